using Quellspire.Engine;

namespace Quellspire.Desktop.Files;

/// <summary>
/// Content files under one folder (the output folder's "content"). Paths are relative with '/'
/// separators; anything that would leave the folder (absolute paths, "..") is refused.
/// </summary>
public sealed class FolderContentStore : IContentStore
{
    private readonly string _root;
    private readonly Action<string> _log;

    public FolderContentStore(string root, Action<string>? log = null)
    {
        _root = Path.GetFullPath(root);
        _log = log ?? (m => DesktopLog.Warning(m));
    }

    public string root => _root;

    /// <summary>The full path of a relative content path, or null when it is not inside the folder.</summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0')) return null;
        var rel = relativePath.Replace('\\', '/');
        if (rel.StartsWith('/') || Path.IsPathRooted(rel)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        var prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p);

    public string? ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    public byte[]? ReadBytes(string relativePath)
    {
        var p = Resolve(relativePath);
        if (p == null)
        {
            _log($"Content path refused (outside the content folder): {HostRequestRouter.Printable(relativePath)}");
            return null;
        }
        try { return File.Exists(p) ? File.ReadAllBytes(p) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Content file {relativePath} could not be read: {ex.Message}");
            return null;
        }
    }
}
