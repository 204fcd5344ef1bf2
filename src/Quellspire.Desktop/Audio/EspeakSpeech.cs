using System.Collections.Concurrent;
using System.Diagnostics;
using Quellspire.Desktop.Files;
using Quellspire.Desktop.Platform;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Desktop.Audio;

/// <summary>
/// Speech from espeak-ng, rendered one line at a time on a worker thread of its own and kept as WAV
/// files in the cache folder, so a line spoken once is read back the next time. Without espeak-ng
/// every request answers null at once.
/// A line is cut to the babble's length (<see cref="VoiceSynth.MaxSpokenCharacters"/>). espeak-ng's
/// output is drained with a bound and it has <see cref="RenderTimeout"/> to finish; past it, or when the
/// program ends, its process tree is killed. Its file is written in the cache folder (0700), user-only
/// (0600) from the start and removed on every path; the folder holds at most <see cref="CacheLimitBytes"/>,
/// the oldest lines going first. Each new kind of trouble is one log line.
/// </summary>
public sealed class EspeakSpeech : ISpeechRenderer, IDisposable
{
    public const string Program = "espeak-ng";
    /// <summary>Bumped when the way lines are rendered changes, so old cache files are not reused.</summary>
    private const string FormatVersion = "1";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);
    /// <summary>Default size of the voices folder.</summary>
    public const long DefaultCacheLimit = 64L << 20;
    /// <summary>What is kept of espeak-ng's standard output and error (the rest is read and dropped).</summary>
    public const int MaxOutputBytes = 16 * 1024;
    /// <summary>Name stem of the files espeak-ng writes before they move into the cache.</summary>
    private const string TemporaryStem = "speech";

    private readonly string? _executable;
    private readonly string _cacheDir;
    private readonly BlockingCollection<Job> _urgent = new(), _later = new();
    private readonly Thread? _worker;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private Process? _running;
    private string? _runningTemp;
    private volatile string? _problem;
    private string? _told;
    /// <summary>The cache folder's bytes as last listed plus what this run has added since; -1 until listed.</summary>
    private long _cacheBytes = -1;

    public TimeSpan RenderTimeout { get; }
    public long CacheLimitBytes { get; }

    private sealed record Job(string text, SpeechVoice voice, bool wantBytes, TaskCompletionSource<byte[]?> done);

    /// <param name="executable">espeak-ng's path; null finds it on PATH.</param>
    /// <param name="cacheDir">where rendered lines are kept; null is the user's cache folder.</param>
    public EspeakSpeech(string? executable = null, string? cacheDir = null, TimeSpan? timeout = null, long? cacheLimit = null, Action<string>? log = null)
    {
        _executable = executable ?? FindOnPath(Program);
        if (_executable != null && !File.Exists(_executable)) _executable = null;
        _cacheDir = cacheDir ?? Path.Combine(UserFolders.CacheDirectory(), "voices");
        RenderTimeout = timeout ?? DefaultTimeout;
        CacheLimitBytes = cacheLimit ?? DefaultCacheLimit;
        _log = log ?? (m => DesktopLog.Notice(m));
        // Without the program, lines spoken in an earlier run are still read from the cache.
        if (_executable == null) Problem($"{Program} is not installed");
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        _worker = ReaderThread.Start("Speech", Work, _log, priority: ThreadPriority.BelowNormal);
    }

    /// <summary>True when espeak-ng can render new lines.</summary>
    public bool available => _executable != null;
    public string? problem => _problem;
    public string cacheDirectory => _cacheDir;

    /// <summary>The text espeak-ng is given for a line: at most as long as the babble's.</summary>
    public static string Spoken(string text)
    {
        if (text.Length <= VoiceSynth.MaxSpokenCharacters) return text;
        int cut = VoiceSynth.MaxSpokenCharacters;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    public Task<byte[]?> RenderAsync(string text, SpeechVoice voice, bool urgent)
    {
        if (string.IsNullOrWhiteSpace(text) || (_executable == null && !File.Exists(CachePath(text, voice)))) return Task.FromResult<byte[]?>(null);
        return Enqueue(new Job(text, voice, true, new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously)), urgent);
    }

    public Task PrefetchAsync(string text, SpeechVoice voice)
    {
        if (_executable == null || string.IsNullOrWhiteSpace(text)) return Task.CompletedTask;
        return Enqueue(new Job(text, voice, false, new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously)), urgent: false);
    }

    private Task<byte[]?> Enqueue(Job job, bool urgent)
    {
        try { (urgent ? _urgent : _later).Add(job); }
        catch (InvalidOperationException) { return Task.FromResult<byte[]?>(null); }
        return job.done.Task;
    }

    private void Work()
    {
        var queues = new[] { _urgent, _later };
        try
        {
            PrepareCache();
            while (!_stop.IsCancellationRequested)
            {
                // The urgent queue first; otherwise wait on both.
                if (!_urgent.TryTake(out Job? job)) BlockingCollection<Job>.TakeFromAny(queues, out job, _stop.Token);
                byte[]? result = null;
                try { result = Render(Spoken(job!.text), job.voice, job.wantBytes); }
                finally { job!.done.TrySetResult(result); }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ArgumentException or InvalidOperationException) { }
        finally { FailAll(); }
    }

    /// <summary>Every request still queued answers null (the babble plays).</summary>
    private void FailAll()
    {
        foreach (var q in new[] { _urgent, _later })
            while (q.TryTake(out var left)) left.done.TrySetResult(null);
    }

    /// <summary>The cache file of a line: a hash of the voice and the text.</summary>
    public string CachePath(string text, SpeechVoice voice)
    {
        var key = $"{FormatVersion}\n{voice.voice}\n{voice.pitch}\n{voice.rate}\n{Spoken(text)}";
        return Path.Combine(_cacheDir, Files.CacheKey.Of(key) + ".wav");
    }

    private void Problem(string what)
    {
        _problem = what;
        // One line for each new kind of trouble (the text after the first colon varies).
        var kind = what.Split(':')[0];
        if (kind == _told) return;
        _told = kind;
        _log($"Speech: {what}; the line keeps the synthesized voice.");
    }

    /// <summary>The folder user-only, files left by a killed run removed, the size within its limit.</summary>
    private void PrepareCache()
    {
        try
        {
            if (!Directory.Exists(_cacheDir)) return;
            if (!OperatingSystem.IsWindows())
            {
                // The cache holds host text: only the user may read it.
                const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                if (File.GetUnixFileMode(_cacheDir) != Folder) File.SetUnixFileMode(_cacheDir, Folder);
                foreach (var f in Directory.EnumerateFiles(_cacheDir, "*.wav"))
                    if ((File.GetUnixFileMode(f) & ~UserFolders.UserOnly) != 0) File.SetUnixFileMode(f, UserFolders.UserOnly);
            }
            UserFolders.DeleteStaleTemporaries(_cacheDir, TemporaryStem);
            Trim(0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes the oldest lines until the folder, with <paramref name="adding"/> more bytes, fits its limit.
    /// The folder is listed only when the running total says it may be over (another run can add to it too).
    /// </summary>
    private void Trim(long adding)
    {
        if (_cacheBytes >= 0 && _cacheBytes + adding <= CacheLimitBytes) { _cacheBytes += adding; return; }
        try
        {
            var files = new DirectoryInfo(_cacheDir).GetFiles("*.wav");
            long total = adding + files.Sum(f => f.Length);
            if (total > CacheLimitBytes)
                foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
                {
                    if (total <= CacheLimitBytes) break;
                    try { f.Delete(); total -= f.Length; }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                }
            _cacheBytes = total;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _cacheBytes = -1; }
    }

    private byte[]? Render(string text, SpeechVoice voice, bool wantBytes)
    {
        var path = CachePath(text, voice);
        if (File.Exists(path))
        {
            if (!wantBytes) return null;
            var cached = RegularFile.TryRead(path, RegularFile.Limit.Speech, out _);
            if (cached != null)
            {
                try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                return cached;
            }
        }
        if (_executable == null || _stop.IsCancellationRequested) return null;
        string temp = Path.Combine(_cacheDir, $".{TemporaryStem}.{Environment.ProcessId}.{Guid.NewGuid():N}{UserFolders.TemporarySuffix}");
        Process? p = null;
        try
        {
            UserFolders.CreateUserFolder(_cacheDir);
            // Made user-only before espeak-ng writes into it (it truncates the file, keeping its mode).
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserFolders.UserOnly;
            new FileStream(temp, options).Dispose();
            var psi = new ProcessStartInfo(_executable!)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // The text goes through standard input, never the command line.
            foreach (var a in new[] { "-v", voice.voice, "-p", Math.Clamp(voice.pitch, 0, 99).ToString(), "-s", Math.Clamp(voice.rate, 80, 450).ToString(), "-w", temp, "--stdin" })
                psi.ArgumentList.Add(a);
            lock (_gate)
            {
                if (_stop.IsCancellationRequested) return null;
                p = Process.Start(psi)!;
                _running = p;
                _runningTemp = temp;
            }
            _ = Drain(p.StandardOutput.BaseStream); // read so that it never blocks on a full pipe
            var errors = Drain(p.StandardError.BaseStream);
            try
            {
                p.StandardInput.Write(text);
                p.StandardInput.Close();
            }
            catch (IOException) { } // it closed its input: its exit says the rest
            if (!p.WaitForExit(RenderTimeout))
            {
                ProcessTree.Kill(p);
                Problem($"{Program} took longer than {RenderTimeout.TotalSeconds:0} s and was stopped");
                return null;
            }
            if (_stop.IsCancellationRequested) return null;
            // Output a grandchild still holds open is not waited for.
            errors.Wait(TimeSpan.FromSeconds(1));
            if (p.ExitCode != 0)
            {
                Problem($"{Program} failed (exit {p.ExitCode}): {FirstLine(errors)}");
                return null;
            }
            // A prefetch only checks the file's header: the sound is read when the line is spoken.
            long length = 0;
            var bytes = wantBytes ? RegularFile.TryRead(temp, RegularFile.Limit.Speech, out var why) : ReadHeader(temp, out length, out why);
            if (bytes == null || !IsWav(bytes))
            {
                Problem($"{Program} wrote no usable sound: {(bytes == null ? why : "not a WAV file")}");
                return null;
            }
            // The finished file moves into the cache whole; a prefetch reads nothing back.
            try
            {
                Trim(wantBytes ? bytes.Length : length);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // speech still plays, uncached
            return wantBytes ? bytes : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem($"{Program} could not run: {ex.Message}");
            return null;
        }
        finally
        {
            lock (_gate)
            {
                _running = null;
                _runningTemp = null;
                if (p != null)
                {
                    ProcessTree.Kill(p);
                    p.Dispose();
                }
            }
            Delete(temp);
        }
    }

    /// <summary>Reads a stream to its end on the pool, keeping at most <see cref="MaxOutputBytes"/>.</summary>
    private static Task<string> Drain(Stream stream) => Task.Run(async () =>
    {
        var kept = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                if (kept.Length < MaxOutputBytes) kept.Write(buffer, 0, (int)Math.Min(n, MaxOutputBytes - kept.Length));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        return System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    });

    private static string FirstLine(Task<string> text)
    {
        var s = text.IsCompletedSuccessfully ? text.Result : "";
        s = s.Trim().Split('\n')[0].Trim();
        return s.Length > 200 ? s[..200] : s;
    }

    /// <summary>
    /// The first bytes of a rendered file, enough for <see cref="IsWav"/>, with the same size bound as a whole
    /// read, and the file's length; null (with why) when it is refused or shorter than a header.
    /// </summary>
    private static byte[]? ReadHeader(string file, out long length, out string why)
    {
        using var handle = RegularFile.TryOpen(file, RegularFile.Limit.Speech, out length, out why);
        if (handle == null) return null;
        var header = new byte[WavHeaderBytes];
        int got = 0, n;
        while (got < header.Length && (n = RandomAccess.Read(handle, header.AsSpan(got), got)) > 0) got += n;
        if (got == header.Length) return header;
        why = $"{got} bytes, shorter than a WAV header";
        return null;
    }

    private const int WavHeaderBytes = 44;

    private static bool IsWav(byte[] b) =>
        b.Length >= 44 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static void Delete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The render under way is stopped: its process tree killed, its file removed.</summary>
    private void StopRunning()
    {
        // Under the gate: the worker disposes the process only after the kill is done.
        lock (_gate)
        {
            if (_running != null) ProcessTree.Kill(_running);
            if (_runningTemp != null) Delete(_runningTemp);
        }
    }

    private void OnProcessExit(object? sender, EventArgs e)
    {
        _stop.Cancel();
        StopRunning();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _stop.Cancel();
        StopRunning();
        _urgent.CompleteAdding();
        _later.CompleteAdding();
        _worker?.Join(TimeSpan.FromSeconds(3));
    }
}
