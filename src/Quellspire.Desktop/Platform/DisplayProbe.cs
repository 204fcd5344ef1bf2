using System.Runtime.InteropServices;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// Looks for what a window needs before raylib is asked for one (its window library crashes the
/// process when there is no display): an X display that opens, and OpenGL on it (the GLX extension and the GL library).
/// While the display is open it also reads the work area of its screen (the desktop minus panels,
/// from the window manager's _NET_WORKAREA; the whole screen without one), for the window's size.
/// </summary>
internal static class DisplayProbe
{
    public enum Outcome { Ready, NoDisplay, NoOpenGl }

    public readonly record struct Area(int x, int y, int width, int height);

    public sealed record Result(Outcome outcome, string detail, Area? workArea);

    public static Result Check()
    {
        // Only Linux is checked; elsewhere the system's own window server is always there.
        if (!OperatingSystem.IsLinux()) return new Result(Outcome.Ready, "", null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return new Result(Outcome.NoDisplay, "DISPLAY is not set", null);
        nint display;
        try { display = X11.XOpenDisplay(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Result(Outcome.NoDisplay, "the X11 client library (libX11.so.6) is not installed", null);
        }
        if (display == 0) return new Result(Outcome.NoDisplay, $"the display \"{name}\" cannot be opened", null);
        try
        {
            var area = WorkArea(display);
            var gl = OpenGl(display);
            return gl == null ? new Result(Outcome.Ready, "", area) : new Result(Outcome.NoOpenGl, gl, area);
        }
        finally { X11.XCloseDisplay(display); }
    }

    /// <summary>
    /// Null when the display has the GLX extension and the OpenGL library loads; otherwise what is
    /// missing. Asked of the X server itself: a GLX call would set up the driver for this display
    /// only for the window library to do it again.
    /// </summary>
    private static string? OpenGl(nint display)
    {
        if (!X11.XQueryExtension(display, "GLX", out _, out _, out _)) return "the display has no OpenGL (GLX) extension";
        // Loaded for good: the window library opens the same library next.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _)) return "the OpenGL library (libGL.so.1) is not installed";
        return null;
    }

    private static unsafe Area WorkArea(nint display)
    {
        int screen = X11.XDefaultScreen(display);
        var whole = new Area(0, 0, X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen));
        nint root = X11.XRootWindow(display, screen);
        nint atom = X11.XInternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
        if (atom == 0) return whole;
        const nint XA_CARDINAL = 6;
        if (X11.XGetWindowProperty(display, root, atom, 0, 4, false, XA_CARDINAL, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
            return whole;
        try
        {
            // 32-bit properties come back as C longs, one per item: x, y, width, height of the first desktop.
            if (format != 32 || items < 4) return whole;
            var v = (nint*)data;
            var area = new Area((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            return area.width > 0 && area.height > 0 ? area : whole;
        }
        finally { X11.XFree(data); }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern nint XOpenDisplay(string? name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern int XDefaultScreen(nint display);
        [DllImport(Lib)] public static extern int XDisplayWidth(nint display, int screen);
        [DllImport(Lib)] public static extern int XDisplayHeight(nint display, int screen);
        [DllImport(Lib)] public static extern nint XRootWindow(nint display, int screen);
        [DllImport(Lib)] public static extern nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
        [DllImport(Lib)] public static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
            [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
        [DllImport(Lib)] public static extern int XFree(nint data);
        [DllImport(Lib)] [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    }

    /// <summary>The part two areas share; null when they do not meet (a monitor not reported yet, say).</summary>
    public static Area? Intersect(Area a, Area b)
    {
        int x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        int x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return x1 - x0 >= 64 && y1 - y0 >= 64 ? new Area(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>
    /// The default window: the portrait size scaled down, keeping its shape, until it fits the work area
    /// with room for a title bar; never scaled up. Centred in the work area.
    /// </summary>
    public static (int width, int height, int x, int y) Fit(int width, int height, Area area, int decoration = 40)
    {
        double room = Math.Max(1, area.height - decoration);
        double scale = Math.Min(1.0, Math.Min(area.width / (double)width, room / height));
        // No side under 64 px (the smallest window asked for), the shape kept even then.
        scale = Math.Max(scale, 64.0 / Math.Min(width, height));
        int w = (int)Math.Floor(width * scale), h = (int)Math.Floor(height * scale);
        int x = area.x + Math.Max(0, (area.width - w) / 2);
        int y = area.y + Math.Max(0, (area.height - h + decoration) / 2);
        return (w, h, x, y);
    }
}
