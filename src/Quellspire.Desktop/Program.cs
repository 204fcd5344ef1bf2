namespace Quellspire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Quellspire.Desktop: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        if (options.printMarker != null) return PrintMarker(options.printMarker);
        if (options.calibrate)
        {
            try { return ARCamera.CameraCalibration.Run(options.camera ?? "auto", Files.UserFolders.ConfigDirectory(options.configDir)); }
            finally { DesktopLog.Flush(); }
        }
        if (!options.bare) WarmStart(options.scene);
        try { return DesktopApp.Run(options); }
        finally { DesktopLog.Flush(); }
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
            var name = string.IsNullOrEmpty(scene) ? "Boot" : new string(scene.Where(char.IsAsciiLetterOrDigit).ToArray());
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile($"start-{(name.Length is > 0 and <= 64 ? name : "other")}.jit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
