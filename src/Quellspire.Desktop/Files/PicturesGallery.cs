using Quellspire.Engine;

namespace Quellspire.Desktop.Files;

/// <summary>
/// Saves pictures into an album folder under the user's Pictures folder. A picture never replaces
/// another: a taken name gets a number, as desktop galleries do ("Screenshot (2).png"). Each file
/// appears whole (written beside it, then moved into place).
/// </summary>
public sealed class PicturesGallery(string picturesRoot) : IGallery
{
    /// <summary>How many numbered names are tried before giving up.</summary>
    public const int MaxNumbered = 10_000;

    public bool SaveImage(byte[] png, string album, string fileName, out string detail)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            detail = "album and file names must be plain names";
            return false;
        }
        if (string.IsNullOrWhiteSpace(picturesRoot) || !Path.IsPathRooted(picturesRoot))
        {
            detail = "no pictures folder";
            return false;
        }
        var dir = Path.Combine(picturesRoot, album);
        try
        {
            Directory.CreateDirectory(dir);
            string stem = Path.GetFileNameWithoutExtension(fileName), ext = Path.GetExtension(fileName);
            for (int n = 1; n <= MaxNumbered; n++)
            {
                var path = Path.Combine(dir, n == 1 ? fileName : $"{stem} ({n}){ext}");
                if (File.Exists(path)) continue;
                if (UserFolders.WriteNew(path, png))
                {
                    detail = path;
                    return true;
                }
            }
            detail = $"every name for {fileName} is taken in {dir}";
            return false;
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
