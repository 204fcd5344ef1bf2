using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quellspire.Desktop.Files;

/// <summary>
/// Reads a small file only when it is a regular file: never a folder, a device (an endless one would
/// fill the memory), a FIFO (opening one waits for a writer) or a socket, and never more than a bound.
/// On Linux the file is opened without blocking and its type is checked on the open descriptor, so a
/// path swapped between a check and the read cannot slip through.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes of the file, or null with <paramref name="why"/> saying in a few words why not.</summary>
    public static byte[]? TryRead(string path, int maxBytes, out string why)
    {
        why = "";
        try
        {
            using var handle = OperatingSystem.IsLinux() ? OpenLinux(path, out why) : OpenOther(path, out why);
            if (handle == null) return null;
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            using var stream = new MemoryStream();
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
            return null;
        }
    }

    private static SafeFileHandle? OpenOther(string path, out string why)
    {
        why = "";
        if (Directory.Exists(path)) { why = "a folder, not a file"; return null; }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static SafeFileHandle? OpenLinux(string path, out string why)
    {
        why = "";
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            why = errno == 2 ? "no such file" : $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // struct statx has one layout on every Linux architecture; stx_mode is the u16 at byte 28.
        var stx = new byte[256];
        if (SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE, stx) != 0)
        {
            why = $"cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            handle.Dispose();
            return null;
        }
        int type = BitConverter.ToUInt16(stx, 28) & S_IFMT;
        if (type == S_IFREG) return handle;
        why = type == S_IFDIR ? "a folder, not a file" : "not a regular file (a device, FIFO or socket)";
        handle.Dispose();
        return null;
    }
}
