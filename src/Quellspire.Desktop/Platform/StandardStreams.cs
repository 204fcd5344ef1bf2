using System.Runtime.InteropServices;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// The process's standard descriptors as a shell or a host hands them over. Output is written with
/// plain write(2) calls on the inherited descriptor (a file written at its end is set to append): a shell writing to the same file
/// before and after us (<c>(echo a; game; echo b) &gt; f 2&gt;&amp;1</c>), or standard output and standard
/// error shared in one file, never write over each other (a FileStream keeps a position of its own and
/// would). A closed standard descriptor is reopened on /dev/null so that no file the game opens later
/// can take its number and receive log lines; one the runtime's start-up already took for a file it
/// reads is left to it, and that stream writes to /dev/null.
/// </summary>
internal static class StandardStreams
{
    private const int F_GETFD = 1, F_GETFL = 3, F_SETFL = 4, O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_ACCMODE = 3, O_APPEND = 0x400, EBADF = 9, EINTR = 4, EAGAIN = 11;

    /// <summary>Where each standard output stream is written: its own descriptor, or /dev/null's when it had none.</summary>
    private static readonly int[] _writeTo = [0, 1, 2];

    /// <summary>The standard descriptors that were closed when the program started (now on /dev/null).</summary>
    public static IReadOnlySet<int> closedAtStart => _closed;
    private static readonly HashSet<int> _closed = new();

    /// <summary>Once at start: closed standard descriptors get /dev/null; output descriptors are set to append.</summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux()) return;
        for (int fd = 0; fd <= 2; fd++)
        {
            if (fcntl(fd, F_GETFD, 0) != -1 || Marshal.GetLastPInvokeError() != EBADF) continue;
            _closed.Add(fd);
            int nul = open("/dev/null", O_RDWR, 0);
            if (nul < 0) continue;
            if (nul != fd) { dup2(nul, fd); close(nul); }
        }
        foreach (int fd in new[] { 1, 2 })
        {
            int flags = fcntl(fd, F_GETFL, 0);
            // Open for reading only: it was closed and the runtime's start-up took its number for a file
            // of its own. That file is left alone; this stream's lines go to /dev/null instead.
            if (flags >= 0 && (flags & O_ACCMODE) == O_RDONLY)
            {
                _closed.Add(fd);
                int nul = open("/dev/null", O_WRONLY, 0);
                if (nul >= 0) _writeTo[fd] = nul;
                continue;
            }
            if (flags >= 0 && (flags & O_APPEND) == 0 && AtEndOfFile(fd)) fcntl(fd, F_SETFL, flags | O_APPEND);
        }
    }

    /// <summary>
    /// True for a file written at its end: append mode then changes nothing about where our next line
    /// lands, and keeps every later one at the end when another descriptor of the file writes too (the
    /// two streams opened apart on one file). A file opened to be written over from its start
    /// (<c>1&lt;&gt; f</c>), a pipe or a terminal is left as it is.
    /// </summary>
    private static bool AtEndOfFile(int fd)
    {
        const int SEEK_CUR = 1;
        long at = lseek(fd, 0, SEEK_CUR);
        if (at < 0) return false;
        try { return at == RandomAccess.GetLength(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return false; }
    }

    /// <summary>A write-only stream on an inherited descriptor (1 or 2); other systems get the console's stream.</summary>
    public static Stream Output(int fd) =>
        OperatingSystem.IsLinux() ? new DescriptorStream(_writeTo[fd])
        : fd == 1 ? Console.OpenStandardOutput() : Console.OpenStandardError();

    /// <summary>Every byte goes out through write(2), which uses (and moves) the descriptor's shared file offset.</summary>
    private sealed class DescriptorStream(int fd) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> bytes)
        {
            fixed (byte* p = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = write(fd, p + done, bytes.Length - done);
                    if (n > 0) { done += (int)n; continue; }
                    int errno = Marshal.GetLastPInvokeError();
                    if (n < 0 && errno == EINTR) continue;
                    // A non-blocking descriptor that is full: wait for the reader instead of losing the line.
                    if (n < 0 && errno == EAGAIN) { Thread.Sleep(2); continue; }
                    throw new IOException($"write to descriptor {fd} failed (errno {errno})", errno);
                }
            }
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern long lseek(int fd, long offset, int whence);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern unsafe nint write(int fd, byte* buffer, nint count);
}
