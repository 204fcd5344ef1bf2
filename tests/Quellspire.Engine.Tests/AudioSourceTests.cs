/*
 * Checks AudioSource timing against a backend that only records play requests, so a clip's
 * position and end must come from the engine's own count of frame time. Setup builds a runtime
 * with a loaded scene and a source holding a silent clip, and Run ticks it at 60 frames a second.
 * The last test needs neither: it checks how AudioClip.Filled shares samples between the thread
 * that fills them and one that reads them.
 */
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

/// <summary>Audio source timing: pause / resume and scaled time.</summary>
public class AudioSourceTests
{
    /// <summary>Records which voice the engine asks to play, and from where in its clip.</summary>
    private sealed class TimedDevice : IAudioBackend
    {
        public readonly List<(int voice, float start)> plays = new();
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => plays.Add((voice, startSeconds));
        public void Stop(int voice) { }
        public void Update(int voice, float volume, float pitch) { }
    }

    private const float Dt = 1f / 60f;

    /// <summary>
    /// The scene is loaded before the GameObject is made, so the object has a scene to live in. The
    /// clip gets 44100 samples per second of length, so Setup(1f) holds one second of silence.
    /// </summary>
    private static (Runtime rt, TimedDevice device, AudioSource src) Setup(float clipSeconds)
    {
        var device = new TimedDevice();
        var rt = new Runtime(new SceneCatalog().Add("A", _ => { }), new ServiceSet { Audio = device });
        rt.Scenes.LoadSceneImmediate("A");
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("line", new float[(int)(44100 * clipSeconds)]);
        return (rt, device, src);
    }

    private static void Run(Runtime rt, float seconds)
    {
        // Rounds before the cast because a float quotient can land just under a whole number: 0.9
        // s must give 54 ticks, and plain truncation could give 53.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) rt.Tick(Dt);
    }

    [Fact]
    public void Resuming_a_paused_source_plays_on_from_where_it_was_paused()
    {
        var (rt, device, src) = Setup(1f);
        src.Play();
        Run(rt, 0.5f);
        src.Pause();
        Run(rt, 2f); // longer than the rest of the clip: a device voice left running has ended by now
        // Counted after the pause, so only a request made by UnPause can raise it.
        int before = device.plays.Count;
        src.UnPause();
        Assert.True(src.isPlaying);
        Assert.True(device.plays.Count > before, "the device was not asked to play again");
        // 30 ticks of 1/60 s put the pause at 0.5 s. The margin of 0.01 s is less than one frame,
        // so being a frame off fails.
        Assert.InRange(device.plays[^1].start, 0.49f, 0.51f);
        Assert.Equal(device.plays[0].voice, device.plays[^1].voice);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_clip_plays_for_its_length_in_real_time_whatever_the_time_scale(float timeScale)
    {
        var (rt, _, src) = Setup(1f);
        rt.Clock.timeScale = timeScale;
        src.Play();
        // 54 frames leave the one-second clip playing and 12 more pass its end. If scaled time
        // were used, scale 2 would end it near 0.5 s and scale 0 would never end it.
        Run(rt, 0.9f);
        Assert.True(src.isPlaying);
        Run(rt, 0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_source_configured_before_it_is_attached_keeps_its_settings()
    {
        var (_, _, src) = Setup(1f);
        // Hands over a ready-made instance instead of using the generic AddComponent, so attaching
        // must not reset the values set in the initializer.
        var made = src.gameObject.AddComponent(new AudioSource { volume = 0.5f, pitch = 2f, loop = true });
        Assert.Equal(0.5f, made.volume);
        Assert.Equal(2f, made.pitch);
    }

    [Fact]
    public void An_endless_frame_time_does_not_corrupt_a_looping_source()
    {
        var (rt, _, src) = Setup(1f);
        src.loop = true;
        src.Play();
        // Wrapping an infinite position by the clip length gives NaN in float arithmetic, which
        // would then stick in every later position.
        rt.Tick(float.PositiveInfinity);
        Assert.True(src.isPlaying);
        Assert.True(float.IsFinite(src.time) && src.time < 1f, $"time {src.time}");
    }

    [Fact]
    public async Task A_clip_filled_off_the_frame_knows_its_length_at_once_and_hands_out_only_finished_samples()
    {
        using var gate = new ManualResetEventSlim();
        // The length of 1 s follows from the numbers passed in, so it is known while the filler is
        // still blocked on the gate.
        var clip = AudioClip.Filled("line", 100, 1, 100, b => { gate.Wait(); Array.Fill(b, 0.5f); });
        Assert.Equal(1f, clip.length);
        Assert.False(clip.ready);
        var ct = TestContext.Current.CancellationToken;
        // Read on another thread because samples blocks until the filler ends; reading it here
        // would hang, as this thread opens the gate later.
        var read = Task.Run(() => clip.samples, ct);
        await Task.Delay(50, ct);
        Assert.False(read.IsCompleted);         // a reader waits for the filler
        gate.Set();
        Assert.All(await read, v => Assert.Equal(0.5f, v));
        Assert.True(clip.ready);

        // A filler that fails leaves silence, never half a sound.
        var failed = AudioClip.Filled("broken", 10, 1, 10, b => { b[0] = 1f; throw new InvalidOperationException("no"); });
        // The 1 written before the exception is discarded, and the reader gets ten zeros instead
        // of the exception.
        Assert.All(failed.samples, v => Assert.Equal(0f, v));
    }
}
