namespace Quellspire.Engine;

/// <summary>Game time of one runtime. Frame time is set by <see cref="Runtime.Tick"/>.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the clock accepts; a stall does not make the world jump.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float timeScale { get; set; } = 1f;
    public double timeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    public float fixedTime { get; internal set; }
    public float realtimeSinceStartup { get; internal set; }
    public int frameCount { get; internal set; }

    /// <summary>True while fixed steps run, so <see cref="deltaTime"/> reads the fixed step.</summary>
    public bool inFixedTimeStep { get; internal set; }
}

public enum LogLevel { Info, Warning, Error }

/// <param name="notice">An information line the user sees without asking for more diagnostics (a refused host request, say).</param>
public readonly record struct LogEntry(LogLevel level, string message, int frame, bool notice = false);

/// <summary>
/// Leveled log. Every line is kept for tests and the host panel, bounded in entries and in characters
/// (an entry longer than <see cref="MaxEntryLength"/> is cut, with a marker saying how much), and passed
/// to sinks as kept.
/// </summary>
public sealed class GameLog
{
    /// <summary>Longest entry kept, in characters; the rest is replaced by a marker.</summary>
    public const int MaxEntryLength = 2000;

    private readonly Queue<LogEntry> _entries = new();
    private LogEntry[]? _view;
    private long _characters;
    public int capacity { get; set; } = 10_000;
    /// <summary>Most characters kept over all entries; the oldest entries go first.</summary>
    public long characterCapacity { get; set; } = 2_000_000;
    public event Action<LogEntry>? Written;
    internal Func<int> frame = () => 0;

    public IReadOnlyList<LogEntry> entries => _view ??= _entries.ToArray();

    /// <summary>Characters held by the kept entries.</summary>
    public long characters => _characters;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>An information line shown to the user even without extra diagnostics.</summary>
    public void Notice(string message) => Write(LogLevel.Info, message, notice: true);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>The message as kept: cut at <see cref="MaxEntryLength"/> with a marker of what was left out.</summary>
    public static string Bounded(string? message)
    {
        message ??= "";
        if (message.Length <= MaxEntryLength) return message;
        int keep = MaxEntryLength - 40;
        if (char.IsHighSurrogate(message[keep - 1])) keep--;
        return string.Concat(message.AsSpan(0, keep), $"… [{message.Length - keep} more characters]");
    }

    public void Write(LogLevel level, string message) => Write(level, message, notice: false);

    private void Write(LogLevel level, string message, bool notice)
    {
        var e = new LogEntry(level, Bounded(message), frame(), notice);
        _entries.Enqueue(e);
        _characters += e.message.Length;
        while (_entries.Count > 1 && (_entries.Count > capacity || _characters > characterCapacity))
            _characters -= _entries.Dequeue().message.Length;
        _view = null;
        Written?.Invoke(e);
    }

    public void Clear() { _entries.Clear(); _characters = 0; _view = null; }
}

/// <summary>Seedable random numbers (xorshift128+), one stream per runtime.</summary>
public sealed class GameRandom
{
    private ulong _s0, _s1;

    public GameRandom(int seed = 12345) => InitState(seed);

    public void InitState(int seed)
    {
        // SplitMix64 expands the seed into a non-zero state.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = Mix(ref z);
        _s1 = Mix(ref z);
        if ((_s0 | _s1) == 0) _s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float value => (float)((Next() >> 11) * (1.0 / ((1UL << 53) - 1)));

    /// <summary>Integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return minInclusive + (int)(Next() % (ulong)(maxExclusive - minInclusive));
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Size of the drawing surface in pixels, and its orientation.</summary>
public sealed class Screen
{
    public int width { get; private set; } = 540;
    public int height { get; private set; } = 1170;
    public float dpi { get; set; } = 160f;
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public event Action? Resized;

    public void SetSize(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w; height = h;
        if (orientation != ScreenOrientation.AutoRotation)
            orientation = w > h ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        Resized?.Invoke();
    }

    public bool isLandscape => width > height;
}
