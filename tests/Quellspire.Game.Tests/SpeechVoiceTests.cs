/*
 * Checks how spoken lines move from the synthetic babble to rendered speech, using a renderer
 * whose answers the test holds back. Open installs the renderer, lets the caller change the
 * services, and only then loads a scene with a dialog box, since loading is what asks for the
 * lines. Tests then release the answers and step frames until the decoded clips are in place. A
 * clip's sample rate tells the two kinds apart: babble has VoiceSynth.Rate, rendered speech 22050.
 */
using System.Text;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Spoken story lines: babble first, the speech once the renderer has it, never while a line plays; one line when there is no speech.</summary>
[Collection(SessionCollection.Name)]
public sealed class SpeechVoiceTests
{
    private const string Bench = "SpeechBench";

    /// <summary>A renderer whose answers the test releases; it records what was asked, urgent first.</summary>
    private sealed class HeldRenderer(bool speaks = true) : ISpeechRenderer
    {
        /// <summary>
        /// Keeps the requests in the order they came, so the test can check that the scene's own
        /// lines were asked before the others.
        /// </summary>
        public readonly List<(string text, SpeechVoice voice, bool urgent, TaskCompletionSource<byte[]?> done)> asked = new();
        public string? problem => speaks ? null : "no voice here";
        public Task<byte[]?> RenderAsync(string text, SpeechVoice voice, bool urgent)
        {
            var tcs = new TaskCompletionSource<byte[]?>();
            asked.Add((text, voice, urgent, tcs));
            // A null result means there is no speech. It is set at once, so the caller need not
            // wait for ReleaseAll.
            if (!speaks) tcs.SetResult(null);
            return tcs.Task;
        }
        public Task PrefetchAsync(string text, SpeechVoice voice)
        {
            // Nobody waits on this completion source; it only gives the entry the same shape, so
            // ReleaseAll can treat the whole list alike.
            asked.Add((text, voice, false, new TaskCompletionSource<byte[]?>()));
            return Task.CompletedTask;
        }
        /// <summary>
        /// Makes 200 samples per character, so a text of 10 characters lasts 2000 samples, about
        /// 0.09 seconds. TrySetResult passes over answers that are already set.
        /// </summary>
        public void ReleaseAll() { foreach (var a in asked) a.done.TrySetResult(Wav(a.text.Length * 200)); }
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then 2 bytes per sample. For 4410 samples
    /// the data size is 8820 and the RIFF size 8856, which leaves out the first 8 bytes of the
    /// file.
    /// </summary>
    private static byte[] Wav(int samples, int rate = 22050)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(8000 * Math.Sin(i * 0.05)));
        return ms.ToArray();
    }

    /// <summary>
    /// Steps frames until a condition holds: speech is decoded on the thread pool, which a loaded
    /// machine may keep waiting for more than a frame or two (the bound only stops a hang).
    /// </summary>
    private static void StepUntilDecoded(Harness h, Func<bool> done)
    {
        // At least one frame runs, even if the condition already holds. Reaching the time limit
        // returns without failing, so callers must assert the outcome themselves.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            h.Step();
            if (done()) return;
            Thread.Sleep(2);
        } while (clock.Elapsed < TimeSpan.FromSeconds(30));
    }

    private static (Harness h, AudioManager am) Open(ISpeechRenderer renderer, Action<Harness>? before = null)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            new GameObject(rt, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
            DialogBoxKit.Build(rt, "Intro", Cast.Hale, []);
        });
        var h = new Harness(catalog);
        h.Runtime.Services.Speech = renderer;
        // Runs before the load because the voices look for recorded files while the scene is being
        // set up.
        before?.Invoke(h);
        h.Load(Bench);
        h.Step();
        return (h, h.Get("Audio Controller").GetComponent<AudioManager>()!);
    }

    [Fact]
    public void Lines_start_with_the_babble_and_take_the_speech_between_frames_once_it_is_ready()
    {
        var r = new HeldRenderer();
        var (h, am) = Open(r);
        var intro1 = am.Find("Intro1")!;
        var babble = intro1.clip!;
        Assert.Equal(VoiceSynth.Rate, babble.frequency);
        // The scene's lines are asked first and urgently, then the rest of the store.
        int sceneLines = am.sounds.Count(s => s.name.StartsWith("Intro"));
        Assert.All(r.asked.Take(sceneLines), a => Assert.True(a.urgent));
        Assert.Contains(r.asked, a => !a.urgent);
        Assert.Equal(SpeechVoices.SpeakableText(Data.dialogEN["Intro1"]), r.asked[0].text);
        Assert.Equal(Cast.Hale.voice.speech, r.asked[0].voice);
        Assert.DoesNotContain(r.asked, a => a.text.Contains('*') || a.text.Contains('/'));
        Assert.Equal(r.asked.Count, r.asked.Select(a => (a.text, a.voice)).Distinct().Count()); // no line asked twice

        // Intro2 is playing when the answers come, so its new clip has to wait while the idle
        // Intro1 changes at once.
        am.PlayDialog("Intro2");
        r.ReleaseAll();
        StepUntilDecoded(h, () => intro1.clip!.frequency == 22050);
        Assert.Equal(22050, intro1.clip!.frequency);
        // The audio source must get the new clip too, or it would go on playing the babble.
        Assert.Same(intro1.clip, intro1.source!.clip);
        var intro2 = am.Find("Intro2")!;
        Assert.True(intro2.source!.isPlaying);
        Assert.Equal(VoiceSynth.Rate, intro2.clip!.frequency); // not swapped under a playing line
        // Once the line stops, a later frame may swap its clip, and the count of waiting lines
        // falls to 0.
        intro2.source.Stop();
        StepUntilDecoded(h, () => SpeechVoices.Waiting(h.Runtime) == 0);
        Assert.Equal(22050, intro2.clip!.frequency);
        Assert.Equal(0, SpeechVoices.Waiting(h.Runtime));
    }

    [Fact]
    public void Without_speech_every_line_keeps_the_babble_and_one_line_says_why()
    {
        var (h, am) = Open(new HeldRenderer(speaks: false));
        StepUntilDecoded(h, () => SpeechVoices.Waiting(h.Runtime) == 0);
        var voices = am.sounds.Where(s => s.name.StartsWith("Intro")).ToList();
        // Guards the next check, which would also pass on an empty list.
        Assert.True(voices.Count > 3);
        Assert.All(voices, s => Assert.Equal(VoiceSynth.Rate, s.clip!.frequency));
        Assert.Single(h.LogLines, l => l.Contains("Speech unavailable") && l.Contains("no voice here"));
        // Loading again in the same runtime asks again, but the reason must not be logged a second
        // time.
        h.Load(Bench);
        h.Step(3);
        Assert.Single(h.LogLines, l => l.Contains("Speech unavailable"));
    }

    [Fact]
    public void A_recorded_file_wins_and_is_never_sent_to_the_renderer()
    {
        var r = new HeldRenderer();
        var (h, am) = Open(r, h => h.Runtime.Services.Content = new BytesContent { ["voices/Intro1.wav"] = Wav(4410, 44100) });
        Assert.DoesNotContain(r.asked, a => a.text == SpeechVoices.SpeakableText(Data.dialogEN["Intro1"]));
        Assert.Contains(r.asked, a => a.text == SpeechVoices.SpeakableText(Data.dialogEN["Intro2"]));
        r.ReleaseAll();
        h.Step(2);
        // Rendered clips have a multiple of 200 samples, so 4410 can only be the recorded file.
        Assert.Equal(4410, am.Find("Intro1")!.clip!.samples.Length);
    }

    private sealed class BytesContent : Dictionary<string, byte[]>, IContentStore
    {
        public bool Exists(string relativePath) => ContainsKey(relativePath);
        public string? ReadText(string relativePath) => TryGetValue(relativePath, out var b) ? Encoding.UTF8.GetString(b) : null;
        public byte[]? ReadBytes(string relativePath) => TryGetValue(relativePath, out var b) ? b : null;
    }
}
