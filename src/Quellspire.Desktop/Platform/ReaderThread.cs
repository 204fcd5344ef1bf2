namespace Quellspire.Desktop.Platform;

/// <summary>
/// Background readers (gpsd, GPX, speech, tiles, …) run their loop inside <see cref="Guard"/>: whatever
/// escapes it is one log line and the reader's fallback, never the end of the program.
/// </summary>
public static class ReaderThread
{
    /// <summary>Starts a background thread running <paramref name="body"/> under <see cref="Guard"/>.</summary>
    public static Thread Start(string name, Action body, Action<string> log, Action<Exception>? fallback = null,
        ThreadPriority priority = ThreadPriority.Normal)
    {
        var thread = new Thread(() => Guard(name, body, log, fallback)) { IsBackground = true, Name = name, Priority = priority };
        thread.Start();
        return thread;
    }

    /// <summary>Runs <paramref name="body"/>; an exception it throws is logged as one line, then <paramref name="fallback"/> runs.</summary>
    public static void Guard(string name, Action body, Action<string> log, Action<Exception>? fallback = null)
    {
        try { body(); }
        catch (Exception ex)
        {
            try { log($"{name} stopped ({ex.GetType().Name}: {OneLine(ex.Message)}); carrying on without it."); }
            catch (Exception) { /* the log itself failed: nothing more can be said */ }
            try { fallback?.Invoke(ex); }
            catch (Exception) { }
        }
    }

    private static string OneLine(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length > 200 ? s[..200] + "…" : s;
    }
}
