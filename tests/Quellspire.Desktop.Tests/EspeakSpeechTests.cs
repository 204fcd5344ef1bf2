/*
 * Checks that EspeakSpeech renders text to WAV bytes, keeps them in a cache folder and answers
 * null when it cannot speak. Tests that need real speech are skipped when the program is
 * unavailable; the others point the executable at a path that does not exist. Each test has its
 * own cache folder, which Dispose removes.
 */
using Quellspire.Desktop.Audio;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Desktop.Tests;

/// <summary>espeak-ng voices: real speech whose length follows the text, kept in the cache folder; none without the program.</summary>
public sealed class EspeakSpeechTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests apart. The folder may never be created; deleting a missing one
    /// throws DirectoryNotFoundException, an IOException that Dispose swallows.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "quellspire-speech-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;
    private static readonly SpeechVoice Voice = Cast.Hale.voice.speech!.Value;

    public EspeakSpeechTests(ITestOutputHelper output) => _out = output;
    public void Dispose() { try { Directory.Delete(_cache, true); } catch (IOException) { } }

    /// <summary>Share of 20 ms frames quieter than 1/30 of the loudest one: the pauses between words.</summary>
    private static float QuietShare(AudioClip c)
    {
        // A fiftieth of a second in samples, for example 441 at 22050 Hz. A last partial frame is
        // left out.
        int frame = c.frequency / 50;
        var rms = new List<double>();
        for (int i = 0; i + frame <= c.samples.Length; i += frame)
        {
            double sum = 0;
            for (int k = i; k < i + frame; k++) sum += c.samples[k] * c.samples[k];
            rms.Add(Math.Sqrt(sum / frame));
        }
        // Measuring against the loudest frame makes the share independent of overall volume. A
        // clip shorter than one frame leaves the list empty, and Max would throw.
        double peak = rms.Max();
        return rms.Count(r => r < peak / 30) / (float)rms.Count;
    }

    [Fact]
    public async Task A_line_is_spoken_as_long_as_its_text_and_read_back_from_the_cache()
    {
        using var speech = new EspeakSpeech(cacheDir: _cache);
        Assert.SkipUnless(speech.available, $"no speech: {speech.problem}");
        const string shortLine = "Good luck, agent.";
        const string longLine = "Hello agent. Thank you for coming on such short notice. The professor has slipped through a rift in time, and we need you to follow him.";
        var a = WavReader.Decode("short", (await speech.RenderAsync(shortLine, Voice, urgent: true))!, out _)!;
        // Prefetching must leave the file in the cache by the time its task ends; the render that
        // follows asks for the same line.
        await speech.PrefetchAsync(longLine, Voice);
        Assert.True(File.Exists(speech.CachePath(longLine, Voice)));
        var b = WavReader.Decode("long", (await speech.RenderAsync(longLine, Voice, urgent: false))!, out _)!;
        _out.WriteLine($"short {a.length:0.00} s, long {b.length:0.00} s, quiet {QuietShare(b):0.00}");
        Assert.InRange(a.length, 0.5f, 3f);
        // The long line has 136 characters and the short one 17, a ratio of 8, so the spoken
        // lengths may differ by a factor of 4 to 12.8.
        Assert.InRange(b.length / a.length, longLine.Length / (float)shortLine.Length * 0.5f, longLine.Length / (float)shortLine.Length * 1.6f);
        // Words with pauses between them, unlike the babble of the same line, which has none that long.
        var babble = VoiceSynth.Synthesize("long", longLine, Cast.Hale.voice);
        Assert.InRange(QuietShare(b), 0.05f, 0.6f);
        Assert.NotEqual(babble.frequency, b.frequency);
        Assert.NotEqual(Math.Round(babble.length, 1), Math.Round(b.length, 1));

        Assert.True(File.Exists(speech.CachePath(longLine, Voice)));
        // This instance cannot run any program, so matching bytes can only have come from the
        // shared cache folder.
        using var noProgram = new EspeakSpeech(executable: "/nonexistent/espeak-ng", cacheDir: _cache);
        var again = await noProgram.RenderAsync(longLine, Voice, urgent: true);
        Assert.Equal(File.ReadAllBytes(speech.CachePath(longLine, Voice)), again);
    }

    [Fact]
    public async Task Without_espeak_every_request_answers_nothing_at_once()
    {
        using var speech = new EspeakSpeech(executable: "/nonexistent/espeak-ng", cacheDir: _cache);
        Assert.False(speech.available);
        Assert.Contains("not installed", speech.problem);
        var tasks = Enumerable.Range(0, 50).Select(i => speech.RenderAsync("Line number " + i, Voice, urgent: i % 2 == 0)).ToList();
        // Checked before any await: without the program the tasks must already be complete when
        // returned, urgent or not.
        Assert.All(tasks, t => Assert.True(t.IsCompleted));
        Assert.All(await Task.WhenAll(tasks), Assert.Null);
        Assert.False(Directory.Exists(_cache) && Directory.EnumerateFiles(_cache).Any());
    }

    [Fact]
    public async Task A_voice_espeak_does_not_know_fails_the_render_with_a_reason()
    {
        using var speech = new EspeakSpeech(cacheDir: _cache);
        Assert.SkipUnless(speech.available, $"no speech: {speech.problem}");
        Assert.Null(await speech.RenderAsync("Hello.", new SpeechVoice("xx-nowhere", 50, 150), urgent: true));
        Assert.Contains("espeak-ng", speech.problem);
        // A failed voice must not disable the instance; the next request with a known voice still
        // succeeds.
        Assert.NotNull(await speech.RenderAsync("Hello.", Voice, urgent: true));
    }
}
