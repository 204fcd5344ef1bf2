namespace Quellspire.Engine;

/// <summary>Reads content files (city list, recorded voices) by relative path.</summary>
public interface IContentStore
{
    bool Exists(string relativePath);
    /// <summary>The text of a file, or null when it is missing or unreadable.</summary>
    string? ReadText(string relativePath);
    byte[]? ReadBytes(string relativePath);
}
