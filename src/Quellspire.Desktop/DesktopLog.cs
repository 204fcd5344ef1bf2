using System.Collections.Concurrent;
using System.Text;

namespace Quellspire.Desktop;

/// <summary>
/// Diagnostics of the desktop front end. Everything goes to standard error, so that standard output
/// stays free for the stdio bridge. Lines are written by a writer thread through our own stream on
/// the error descriptor (never the console's lock; plain appending writes, see <see cref="Platform.StandardStreams"/>) from a bounded queue: a parent that captures
/// standard error but never reads it costs dropped lines (counted in one notice), never a frame.
/// </summary>
internal static class DesktopLog
{
    public const int Capacity = 2000;

    public static bool verbose { get; set; }

    /// <summary>A writer of the caller's (tests): while set, lines go to it at once instead of through the queue.</summary>
    public static TextWriter? writer { get; set; }

    private static readonly object Gate = new();
    private static LogPump? _pump;

    /// <summary>Where lines go; by default the process's standard error. Tests give a stream of their own.</summary>
    public static void Use(Stream stream)
    {
        lock (Gate)
        {
            _pump?.Complete(500);
            _pump = new LogPump(stream, Capacity);
        }
    }

    private static LogPump Pump
    {
        get
        {
            lock (Gate) return _pump ??= new LogPump(StandardError(), Capacity);
        }
    }

    /// <summary>The error descriptor as a plain stream of ours (the console stream would take the console's lock).</summary>
    public static Stream StandardError() => Platform.StandardStreams.Output(2);

    /// <summary>Lines dropped so far because standard error was not being read.</summary>
    public static long dropped => Pump.dropped;

    public static void Info(string message) { if (verbose) Write("info", message); }
    public static void Notice(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>A line formatted by its source (raylib's log, bench results), cleaned the same way.</summary>
    public static void Raw(string line) => Post(Clean(line));

    /// <summary>Waits a moment for the queued lines to be written (at exit).</summary>
    public static void Flush(int waitMilliseconds = 1000) => Pump.WaitEmpty(waitMilliseconds);

    private static void Write(string level, string message) => Post(Clean($"[quellspire {level}] {message}"));

    private static void Post(string line)
    {
        if (writer is { } w) { lock (w) w.WriteLine(line); return; }
        Pump.Post(line);
    }

    /// <summary>
    /// One entry stays visibly one entry: line breaks inside it become indented continuation lines
    /// (they cannot pose as entries of their own) and terminal escapes, other control characters and
    /// bidirectional overrides are shown as '?'.
    /// </summary>
    public static string Clean(string line)
    {
        var sb = new StringBuilder(line.Length + 8);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\r' && i + 1 < line.Length && line[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\u2028' or '\u2029') { sb.Append("\n    | "); continue; }
            if (c == '\t') { sb.Append(c); continue; }
            var cat = char.GetUnicodeCategory(c);
            bool hidden = char.IsControl(c) || cat == System.Globalization.UnicodeCategory.Format;
            sb.Append(hidden ? '?' : c);
        }
        return sb.ToString();
    }

    private sealed class LogPump
    {
        private readonly BlockingCollection<string> _lines;
        private readonly Stream _stream;
        private readonly Thread _thread;
        private long _dropped;
        private volatile bool _broken;
        private int _busy;

        public LogPump(Stream stream, int capacity)
        {
            _stream = stream;
            _lines = new BlockingCollection<string>(capacity);
            _thread = new Thread(Run) { IsBackground = true, Name = "desktop-log-writer" };
            _thread.Start();
        }

        public long dropped => Interlocked.Read(ref _dropped);

        public void Post(string line)
        {
            if (_broken) return;
            try
            {
                long lost = Interlocked.Read(ref _dropped);
                if (lost > 0 && _lines.Count < _lines.BoundedCapacity / 2
                    && _lines.TryAdd($"[quellspire warning] {Interlocked.Exchange(ref _dropped, 0)} log lines were dropped: standard error was not being read."))
                { }
                if (!_lines.TryAdd(line)) Interlocked.Increment(ref _dropped);
            }
            catch (InvalidOperationException) { }
        }

        private void Run()
        {
            var utf8 = new UTF8Encoding(false);
            try
            {
                foreach (var line in _lines.GetConsumingEnumerable())
                {
                    Volatile.Write(ref _busy, 1);
                    var bytes = utf8.GetBytes(line + "\n");
                    _stream.Write(bytes, 0, bytes.Length);
                    _stream.Flush();
                    Volatile.Write(ref _busy, 0);
                }
            }
            catch (Exception)
            {
                // Standard error is gone: there is nowhere left to say so.
                _broken = true;
            }
        }

        public void WaitEmpty(int waitMilliseconds)
        {
            var until = Environment.TickCount64 + waitMilliseconds;
            while ((_lines.Count > 0 || Volatile.Read(ref _busy) != 0) && !_broken && Environment.TickCount64 < until) Thread.Sleep(5);
        }

        public void Complete(int waitMilliseconds)
        {
            _lines.CompleteAdding();
            _thread.Join(waitMilliseconds);
        }
    }
}
