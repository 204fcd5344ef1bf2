namespace Quellspire.Desktop;

/// <summary>
/// Diagnostics of the desktop front end. Everything goes to standard error, so that standard
/// output stays free for the stdio bridge.
/// </summary>
internal static class DesktopLog
{
    public static bool verbose { get; set; }
    public static TextWriter writer { get; set; } = Console.Error;

    public static void Info(string message) { if (verbose) Write("info", message); }
    public static void Notice(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        lock (writer) writer.WriteLine($"[quellspire {level}] {message}");
    }
}
