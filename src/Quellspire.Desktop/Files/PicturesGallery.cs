using Quellspire.Engine;

namespace Quellspire.Desktop.Files;

/// <summary>Saves pictures into an album folder under the user's Pictures folder, atomically.</summary>
public sealed class PicturesGallery(string picturesRoot) : IGallery
{
    public bool SaveImage(byte[] png, string album, string fileName, out string detail)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            detail = "album and file names must be plain names";
            return false;
        }
        var path = Path.Combine(picturesRoot, album, fileName);
        try
        {
            UserFolders.WriteAtomically(path, png);
            detail = path;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            detail = ex.Message;
            return false;
        }
    }

    private static bool IsPlainName(string s) =>
        !string.IsNullOrWhiteSpace(s) && s != "." && s != ".." && s.IndexOfAny(['/', '\\', '\0', ':']) < 0;
}
