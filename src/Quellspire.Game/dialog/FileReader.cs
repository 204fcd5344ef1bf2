using System.Text;

namespace Quellspire.Game.Dialog;

/// <summary>Reads a JSON file of the application's data as text.</summary>
public static class FileReader
{
    public const string Folder = "Assets/Scripts/JSON/";

    /// <summary>The whole UTF-8 text of "Assets/Scripts/JSON/" + file + ".json", relative to the working directory.</summary>
    public static string ReadString(string file)
    {
        using var reader = new StreamReader(Folder + file + ".json", Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
