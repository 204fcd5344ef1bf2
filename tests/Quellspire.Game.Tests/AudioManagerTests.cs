/*
 * Exercises the manager that plays sounds by name and keeps track of the last dialog voice. Scene
 * builds a one-object scene with the given sounds; tests then call the manager and read the
 * harness's record of played clips, the log and the audio sources. Each sound owns a source,
 * created while the scene loads, and replay depends on lastDialog.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Named sounds, the one voice at a time, and the replay of the last voice.</summary>
public sealed class AudioManagerTests
{
    /// <summary>
    /// Sized at 44100 samples for each second, so the 2-second clip has 88200. The length matters
    /// where a sound must still be running when it is played again.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(44100 * seconds)]);

    private static (Harness h, AudioManager am) Scene(params Sound[] sounds)
    {
        // Filled in by the scene builder, which runs on Load, so it is null until then.
        AudioManager? am = null;
        var h = new Harness(new SceneCatalog().Add("Audio", rt =>
        {
            am = new GameObject(rt, "Audio Controller", null).AddComponent<AudioManager>();
            am.sounds = sounds;
        }));
        h.Load("Audio");
        h.Step();
        return (h, am!);
    }

    [Fact]
    public void Of_two_sounds_with_one_name_only_the_first_ever_plays()
    {
        var (h, am) = Scene(new Sound { name = "beep", clip = Clip("first") }, new Sound { name = "beep", clip = Clip("second") });
        am.Play("beep");
        am.PlayDialog("beep");
        // Both clips share a name but differ in their own clip names, which shows that Play and
        // PlayDialog each resolve to the first entry.
        Assert.Equal(["first", "first"], h.Played.Select(p => p.clip));
    }

    [Fact]
    public void A_missing_voice_stops_the_previous_one_warns_and_keeps_it_for_replay()
    {
        var (h, am) = Scene(new Sound { name = "Intro1", clip = Clip("Intro1") });
        am.PlayDialog("Intro1");
        var voice = am.sounds[0].source!;
        Assert.True(voice.isPlaying);
        // The old voice is stopped even though the new name is unknown, while lastDialog still
        // points to the last voice that was found.
        am.PlayDialog("Intro2");
        Assert.False(voice.isPlaying);
        Assert.Contains(h.Logged, e => e.level == LogLevel.Warning && e.message == "Sound: Intro2 not found!");
        Assert.Same(am.sounds[0], am.lastDialog);
        am.playLast(true);
        Assert.True(voice.isPlaying);
        Assert.Equal(2, h.Played.Count(p => p.clip == "Intro1"));
        // Across three calls each of the two lines is logged once, in this order.
        Assert.Equal(["First Dialog in scene", "Beh"], h.LogLines.Where(l => l is "First Dialog in scene" or "Beh"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Replay_or_stop_before_the_first_voice_does_nothing(bool play)
    {
        var (h, am) = Scene(new Sound { name = "Intro1", clip = Clip("Intro1") });
        am.playLast(play);
        Assert.Empty(h.Played);
        Assert.False(am.dialogHasStarted);
    }

    [Fact]
    public void Every_play_restarts_with_volume_and_pitch_spread_around_the_sound_settings()
    {
        var (h, am) = Scene(new Sound { name = "ring", clip = Clip("ring", 2f) });
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            am.Play("ring");
            var src = am.sounds[0].source!;
            // The bounds are 5 % either side of the sound's settings: 0.75 × 0.95 = 0.7125 and
            // 0.75 × 1.05 = 0.7875, and for pitch 0.95 to 1.05 around 1.
            Assert.InRange(src.volume, 0.7125f, 0.7875f);
            Assert.InRange(src.pitch, 0.95f, 1.05f);
            // The 2-second clip is still running from the previous round, so a time of 0 shows a
            // restart.
            Assert.Equal(0f, src.time);
            seen.Add(src.volume);
            h.Step();
        }
        // Asks for more than 10 different values out of 20, which leaves room for chance repeats.
        Assert.True(seen.Count > 10, "volumes vary from play to play");
        Assert.Equal(20, h.Played.Count);
    }

    [Fact]
    public void Each_sound_gets_its_own_source_routed_to_the_manager_group()
    {
        var group = new AudioMixerGroup("Voices");
        AudioManager? am = null;
        var h = new Harness(new SceneCatalog().Add("Audio", rt =>
        {
            am = new GameObject(rt, "Audio Controller", null).AddComponent<AudioManager>();
            am.mixerGroup = group;
            am.sounds = [new Sound { name = "a", clip = Clip("a"), loop = true }, new Sound { name = "b", clip = Clip("b") }];
        }));
        h.Load("Audio");
        // Read straight after Load with no step between, so the sources must exist and be routed
        // by then.
        Assert.All(am!.sounds, s => Assert.Same(group, s.source!.outputAudioMixerGroup));
        Assert.True(am.sounds[0].source!.loop);
        Assert.False(am.sounds[0].source!.playOnAwake);
        Assert.NotSame(am.sounds[0].source, am.sounds[1].source);
    }
}
