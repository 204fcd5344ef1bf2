using Quellspire.Engine;

namespace Quellspire.Desktop.Files;

/// <summary>
/// Content files under one folder (the output folder's "content"). Paths are relative with '/'
/// separators; anything that would leave the folder (absolute paths, "..") is refused. Every file is
/// read as <see cref="RegularFile"/> reads: a regular file within the bound of its kind (JSON text
/// <see cref="RegularFile.Limit.ContentJson"/>, anything else <see cref="RegularFile.Limit.ContentMedia"/>);
/// anything else logs one line and reads as missing.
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
        if (bytes == null) return null;
        var text = RegularFile.Utf8Text(bytes, out var why);
        if (text == null) _log($"Content file {HostRequestRouter.Printable(relativePath)} is not used ({why}).");
        return text;
    }

    public byte[]? ReadBytes(string relativePath)
    {
        var p = Resolve(relativePath);
        if (p == null)
        {
            _log($"Content path refused (outside the content folder): {HostRequestRouter.Printable(relativePath)}");
            return null;
        }
        // A missing file is an ordinary answer (recorded sounds are optional); any other refusal is a line.
        if (!RegularFile.AnythingAt(p)) return null;
        var bytes = RegularFile.TryRead(p, LimitOf(p), out var why);
        if (bytes == null) _log($"Content file {HostRequestRouter.Printable(relativePath)} is not used ({why}).");
        return bytes;
    }

    /// <summary>The size bound of a content file, by its kind.</summary>
    public static long LimitOf(string path) =>
        Path.GetExtension(path).Equals(".json", StringComparison.OrdinalIgnoreCase) ? RegularFile.Limit.ContentJson : RegularFile.Limit.ContentMedia;

}
