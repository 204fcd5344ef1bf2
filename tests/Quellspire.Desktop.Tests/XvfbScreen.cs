using System.Buffers.Binary;
using System.Diagnostics;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// An Xvfb server of a test's own (a given screen size, GLX on or off), its screen kept in a file
/// (-fbdir) so a test can read what the server really shows. Null from <see cref="TryStart"/> when
/// Xvfb is not installed or does not start.
/// </summary>
public sealed class XvfbScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _dir;
    public string display { get; }
    public int width { get; }
    public int height { get; }

    private XvfbScreen(Process server, string dir, string display, int width, int height)
    {
        _server = server; _dir = dir; this.display = display; this.width = width; this.height = height;
    }

    public static XvfbScreen? TryStart(int width, int height, bool glx = true)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var dir = Path.Combine(Path.GetTempPath(), "quellspire-xvfb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var args = new List<string> { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-br", "-fbdir", dir };
        if (!glx) args.AddRange(["-extension", "GLX"]);
        var p = Process.Start(new ProcessStartInfo(xvfb, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n) && !p.HasExited)
            return new XvfbScreen(p, dir, $":{n}", width, height);
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
        return null;
    }

    /// <summary>The bounding box of the screen's pixels that are not black, read from the server's frame buffer file.</summary>
    public (int x, int y, int width, int height)? LitArea()
    {
        var xwd = File.ReadAllBytes(Path.Combine(_dir, "Xvfb_screen0"));
        // XWD: a big-endian header of 32-bit fields, then the colour map, then the pixels.
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(i * 4));
        int headerSize = (int)F(0), w = (int)F(4), h = (int)F(5), msbFirst = (int)F(7), bitsPerPixel = (int)F(11), bytesPerLine = (int)F(12), colours = (int)F(19);
        // The colour bytes of a 32-bit pixel: the low three in memory order (the fourth is padding).
        int c0 = msbFirst == 1 ? 1 : 0;
        Assert.Equal(32, bitsPerPixel);
        int start = headerSize + colours * 12;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int o = start + y * bytesPerLine + x * 4;
            if ((xwd[o + c0] | xwd[o + c0 + 1] | xwd[o + c0 + 2]) == 0) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>The screen file, for a person to look at (ImageMagick reads XWD).</summary>
    public string screenFile => Path.Combine(_dir, "Xvfb_screen0");

    public void Dispose()
    {
        if (!_server.HasExited) { Terminate(_server.Id, 15); if (!_server.WaitForExit(5000)) _server.Kill(); }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);
}
