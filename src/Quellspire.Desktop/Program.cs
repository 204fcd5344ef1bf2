/*
 * Turns the command line into one run of the program and its exit code. Main prepares the standard
 * streams, parses the options, then takes the first mode that matches: help, version, marker page,
 * font atlas, camera calibration and, last, the game itself. The display probe and the optional
 * JIT warm start come just before the game, so the earlier modes also work without a display.
 * Modes that end in DesktopLog.Flush call it from a finally block, after their exit code is
 * computed and before Main returns it.
 */
using Quellspire.Desktop.Platform;

namespace Quellspire.Desktop;

public static class Program
{
    /// <summary>Exit codes (also in --help and the README).</summary>
    public const int Done = 0, Failed = 1, BadOption = 2, NoDisplay = 3, NoOpenGl = 4;

    public static int Main(string[] args)
    {
        // Comes before the first console write and before options can open files: on Linux, a file
        // opened while descriptor 1 or 2 is closed could take that number and receive output meant
        // for the stream.
        StandardStreams.Prepare();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Quellspire.Desktop: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return BadOption;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Help);
            return Done;
        }
        if (options.version)
        {
            Console.WriteLine($"Quellspire {Version}");
            return Done;
        }
        // Writing the marker page or the font atlas and calibrating the camera need no window.
        if (options.printMarker != null) return PrintMarker(options.printMarker);
        if (options.writeFontAtlas != null)
        {
            try { return Text.FontLibrary.WriteShipped(options.writeFontAtlas); }
            finally { DesktopLog.Flush(); }
        }
        if (options.calibrate)
        {
            try { return ARCamera.CameraCalibration.Run(options.camera ?? "auto", Files.UserFolders.ConfigDirectory(options.configDir)); }
            finally { DesktopLog.Flush(); }
        }
        var display = DisplayProbe.Check();
        if (display.outcome != DisplayProbe.Outcome.Ready)
        {
            // An outcome other than Ready and NoDisplay is reported as missing OpenGL and exits
            // with 4; NoDisplay exits with 3.
            Console.Error.WriteLine(display.outcome == DisplayProbe.Outcome.NoDisplay
                ? $"Quellspire.Desktop: no display ({display.detail}): run it on a desktop, set DISPLAY to a running X server, or run it under Xvfb: xvfb-run -a Quellspire.Desktop …"
                : $"Quellspire.Desktop: no OpenGL ({display.detail}): install Mesa (Debian: libgl1 libglx-mesa0 libgl1-mesa-dri), or run it under xvfb-run -a, whose server has software OpenGL");
            return display.outcome == DisplayProbe.Outcome.NoDisplay ? NoDisplay : NoOpenGl;
        }
        if (!options.bare) WarmStart(options.scene);
        try { return DesktopApp.Run(options, display.workArea); }
        finally { DesktopLog.Flush(); }
    }

    /// <summary>The product version, without the build's source revision.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";
            // Build metadata starts at the first plus sign: "1.4.0+abc" gives "1.4.0". A text
            // without one is returned whole, and a missing attribute has already become "0".
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    private static int PrintMarker(string path)
    {
        try
        {
            if (!ARCamera.MarkerPage.Write(path, out var why)) { DesktopLog.Error($"The marker page could not be written to {path}: {why}"); return 1; }
            DesktopLog.Notice($"Marker page written to {path}: {ARCamera.MarkerPage.Caption}. {ARCamera.MarkerPage.PrintNote}");
            return 0;
        }
        finally { DesktopLog.Flush(); }
    }

    /// <summary>
    /// The runtime's multi-core JIT: the methods a start needed last time are compiled on spare cores
    /// while the window opens. One profile per start scene, in the user's cache folder; without a
    /// writable folder the start is simply not sped up.
    /// </summary>
    private static void WarmStart(string? scene)
    {
        try
        {
            var dir = Path.Combine(Files.UserFolders.CacheDirectory(), "startup");
            Directory.CreateDirectory(dir);
            // Only ASCII letters and digits reach the file name, so a scene cannot add a path
            // separator: "Level 2/b" gives "Level2b". A name left empty or longer than 64
            // characters shares the profile "other".
            var name = string.IsNullOrEmpty(scene) ? "Boot" : new string(scene.Where(char.IsAsciiLetterOrDigit).ToArray());
            // The root has to be set first, because StartProfile resolves its file name against
            // it.
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile($"start-{(name.Length is > 0 and <= 64 ? name : "other")}.jit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
