using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellspire.Desktop.Platform;

/// <summary>Sends raylib's own log lines to standard error (never standard output), at warning level unless verbose.</summary>
internal static unsafe class RaylibLog
{
    private static TraceLogLevel _threshold = TraceLogLevel.Warning;

    public static void Install(bool verbose)
    {
        _threshold = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(_threshold);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Runs an action with raylib's warnings held back (errors still show), unless verbose.</summary>
    public static void WhileQuiet(Action action)
    {
        // Info ranks below Warning, so a verbose run keeps its full output.
        if (_threshold < TraceLogLevel.Warning) { action(); return; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The level is restored even when the action throws.
        try { action(); }
        finally { Raylib.SetTraceLogLevel(_threshold); }
    }

    /// <summary>
    /// While set (around the window's opening), a window-library failure ends the process at once with
    /// this one line and exit code: raylib would go on without a context and crash.
    /// </summary>
    public static Func<string, (string line, int code)?>? fatalWhileOpening { get; set; }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)_threshold && fatalWhileOpening == null) return;
        try
        {
            const int size = 2048;
            byte* buffer = stackalloc byte[size];
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size, text, args) : UnixFormat(buffer, size, text, args);
            string message = n > 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
            if (fatalWhileOpening?.Invoke(message) is { } fatal)
            {
                DesktopLog.Flush(500);
                Console.Error.WriteLine(fatal.line);
                Console.Error.Flush();
                ExitNow(fatal.code);
            }
            if (level < (int)_threshold) return;
            string lvl = level switch { >= 5 => "error", 4 => "warning", _ => "info" };
            DesktopLog.Raw($"[raylib {lvl}] {message}");
        }
        catch (Exception)
        {
            // A log line must never take the process down.
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
