using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Quellspire.Desktop.Files;
using Quellspire.Engine;

namespace Quellspire.Desktop.Audio;

/// <summary>
/// Speech from espeak-ng, rendered one line at a time on a worker thread of its own and kept as WAV
/// files in the cache folder, so a line spoken once is read back the next time. Without espeak-ng
/// every request answers null at once.
/// </summary>
public sealed class EspeakSpeech : ISpeechRenderer, IDisposable
{
    public const string Program = "espeak-ng";
    /// <summary>Bumped when the way lines are rendered changes, so old cache files are not reused.</summary>
    private const string FormatVersion = "1";
    private static readonly TimeSpan RenderTimeout = TimeSpan.FromSeconds(20);

    private readonly string? _executable;
    private readonly string _cacheDir;
    private readonly BlockingCollection<Job> _urgent = new(), _later = new();
    private readonly Thread? _worker;
    private readonly CancellationTokenSource _stop = new();
    private volatile string? _problem;

    private sealed record Job(string text, SpeechVoice voice, bool wantBytes, TaskCompletionSource<byte[]?> done);

    /// <param name="executable">espeak-ng's path; null finds it on PATH.</param>
    /// <param name="cacheDir">where rendered lines are kept; null is the user's cache folder.</param>
    public EspeakSpeech(string? executable = null, string? cacheDir = null)
    {
        _executable = executable ?? FindOnPath(Program);
        if (_executable != null && !File.Exists(_executable)) _executable = null;
        _cacheDir = cacheDir ?? Path.Combine(UserFolders.CacheDirectory(), "voices");
        // Without the program, lines spoken in an earlier run are still read from the cache.
        if (_executable == null) _problem = $"{Program} is not installed";
        _worker = new Thread(Work) { IsBackground = true, Name = "Speech", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    /// <summary>True when espeak-ng can render new lines.</summary>
    public bool available => _executable != null;
    public string? problem => _problem;
    public string cacheDirectory => _cacheDir;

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
            while (!_stop.IsCancellationRequested)
            {
                // The urgent queue first; otherwise wait on both.
                if (!_urgent.TryTake(out Job? job)) BlockingCollection<Job>.TakeFromAny(queues, out job, _stop.Token);
                job!.done.TrySetResult(Render(job.text, job.voice, job.wantBytes));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ArgumentException or InvalidOperationException) { }
        foreach (var q in queues)
            while (q.TryTake(out var left)) left.done.TrySetResult(null);
    }

    /// <summary>The cache file of a line: a hash of the voice and the text.</summary>
    public string CachePath(string text, SpeechVoice voice)
    {
        var key = $"{FormatVersion}\n{voice.voice}\n{voice.pitch}\n{voice.rate}\n{text}";
        return Path.Combine(_cacheDir, Files.CacheKey.Of(key) + ".wav");
    }

    private byte[]? Render(string text, SpeechVoice voice, bool wantBytes)
    {
        var path = CachePath(text, voice);
        try
        {
            if (File.Exists(path)) return wantBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (_executable == null) return null;
        var temp = Path.Combine(Path.GetTempPath(), $"quellspire-speech-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var psi = new ProcessStartInfo(_executable!)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // The text goes through standard input, never the command line.
            foreach (var a in new[] { "-v", voice.voice, "-p", Math.Clamp(voice.pitch, 0, 99).ToString(), "-s", Math.Clamp(voice.rate, 80, 450).ToString(), "-w", temp, "--stdin" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(RenderTimeout))
            {
                p.Kill(entireProcessTree: true);
                _problem = $"{Program} took too long";
                return null;
            }
            if (p.ExitCode != 0 || !File.Exists(temp))
            {
                _problem = $"{Program} failed (exit {p.ExitCode}): {err.Result.Trim()}";
                return null;
            }
            // The finished file moves into the cache whole; a prefetch reads nothing back.
            try
            {
                Directory.CreateDirectory(_cacheDir);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return wantBytes ? File.ReadAllBytes(temp) : null; // speech still plays, uncached
            }
            return wantBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _problem = $"{Program} could not run: {ex.Message}";
            return null;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        _stop.Cancel();
        _urgent.CompleteAdding();
        _later.CompleteAdding();
        _worker?.Join(TimeSpan.FromSeconds(2));
    }
}
