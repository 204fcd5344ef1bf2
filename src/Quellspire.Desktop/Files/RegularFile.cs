using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quellspire.Desktop.Files;

/// <summary>
/// The one way the desktop reads a file: only a regular file (or a link to one), never a folder, a
/// device (an endless one would fill the memory), a FIFO (opening one waits for a writer) or a socket,
/// and never more than the bound of its kind. On Linux the file is opened without blocking and its
/// type and size are checked on the open descriptor, so a path swapped between a check and the read
/// cannot slip through.
/// </summary>
public static class RegularFile
{
    /// <summary>Largest file of each kind that is read; a bigger one is refused whole.</summary>
    public static class Limit
    {
        public const long Settings = 1L << 20;        // 1 MiB
        public const long ContentJson = 4L << 20;     // catalog.json, mapData.json, dialog files
        public const long ContentMedia = 64L << 20;   // recorded sounds and voices
        public const long Gpx = 64L << 20;
        public const long Hunt = 64L << 10;           // one city entry
        public const long MbTiles = 4L << 30;         // 4 GiB: read through SQLite, never whole
        public const long Font = 32L << 20;
        public const long FontAtlas = 64L << 20;
        public const long Speech = 16L << 20;         // one rendered line
    }

    /// <summary>The bytes of the file, or null with <paramref name="why"/> saying in a few words why not.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string why)
    {
        using var handle = TryOpen(path, maxBytes, out long length, out why);
        if (handle == null) return null;
        try
        {
            // The size was checked on the descriptor; a file that grows meanwhile is still cut at the bound.
            var buffer = new byte[(int)Math.Min(Math.Max(length, 0) + 1, 64 * 1024)];
            using var stream = new MemoryStream((int)Math.Min(length, 1 << 20));
            long offset = 0;
            while (true)
            {
                int n = RandomAccess.Read(handle, buffer, offset);
                if (n <= 0) break;
                offset += n;
                if (offset > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
                stream.Write(buffer, 0, n);
            }
            return stream.ToArray();
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> for reading, or null with
    /// <paramref name="why"/>. <paramref name="length"/> is its size when it was opened.
    /// </summary>
    public static SafeFileHandle? TryOpen(string path, long maxBytes, out long length, out string why)
    {
        length = 0;
        why = "";
        SafeFileHandle? handle = null;
        try
        {
            handle = OperatingSystem.IsLinux() ? OpenLinux(path, out length, out why) : OpenOther(path, out length, out why);
            if (handle == null) return null;
            if (length > maxBytes)
            {
                why = $"larger than {maxBytes} bytes";
                handle.Dispose();
                return null;
            }
            return handle;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            handle?.Dispose();
            why = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            return null;
        }
    }

    /// <summary>A stream over a regular file of at most <paramref name="maxBytes"/>, or null with <paramref name="why"/>.</summary>
    public static Stream? TryOpenStream(string path, long maxBytes, out string why)
    {
        var handle = TryOpen(path, maxBytes, out _, out why);
        if (handle == null) return null;
        return new BoundedStream(new FileStream(handle, FileAccess.Read, 64 * 1024), maxBytes);
    }

    /// <summary>Checks without reading that the path is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static bool IsReadable(string path, long maxBytes, out string why)
    {
        using var handle = TryOpen(path, maxBytes, out _, out why);
        return handle != null;
    }

    /// <summary>True when a file, folder or link (even a dangling one) is at the path: "missing" is then not the answer.</summary>
    public static bool AnythingAt(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>UTF-8 text: strict (invalid bytes are null), a leading byte-order mark dropped.</summary>
    public static string? Utf8Text(byte[] bytes, out string why)
    {
        why = "";
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Strict.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
            return null;
        }
    }

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>Errors that mean "this file cannot be read", as opposed to faults of the program.</summary>
    public static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or DllNotFoundException or EntryPointNotFoundException;

    private static SafeFileHandle? OpenOther(string path, out long length, out string why)
    {
        why = "";
        length = 0;
        if (Directory.Exists(path)) { why = "a folder, not a file"; return null; }
        if (!File.Exists(path)) { why = "no such file"; return null; }
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = RandomAccess.GetLength(handle);
        return handle;
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static SafeFileHandle? OpenLinux(string path, out long length, out string why)
    {
        why = "";
        length = 0;
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            why = errno == 2 ? "no such file" : $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // struct statx has one layout on every Linux architecture: stx_mode is the u16 at byte 28, stx_size the u64 at 40.
        var stx = new byte[256];
        if (SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, stx) != 0)
        {
            why = $"cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            handle.Dispose();
            return null;
        }
        int type = BitConverter.ToUInt16(stx, 28) & S_IFMT;
        if (type == S_IFREG)
        {
            length = (long)Math.Min(BitConverter.ToUInt64(stx, 40), long.MaxValue);
            return handle;
        }
        why = type == S_IFDIR ? "a folder, not a file" : "not a regular file (a device, FIFO or socket)";
        handle.Dispose();
        return null;
    }

    /// <summary>Reads at most a bound from its inner stream, then throws: a file that grows past its limit while read.</summary>
    private sealed class BoundedStream(Stream inner, long max) : Stream
    {
        private long _read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            _read += n;
            if (_read > max) throw new IOException($"larger than {max} bytes");
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
