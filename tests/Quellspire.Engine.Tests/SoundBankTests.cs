/*
 * Checks that the sound bank makes usable clips from registered effects and note names, refuses
 * other names, and tunes notes correctly. The static constructor registers a test effect that the
 * name list then includes, and SoundChecks returns null for a clip without problems.
 */
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public sealed class SoundBankTests
{
    /// <summary>A registered effect: a quiet, click-edged square burst that the bank must level and fade.</summary>
    private const string TestEffect = "bank test burst";

    /// <summary>
    /// Runs before the first use of Names or an instance, so the effect is registered when the
    /// cases ask for it.
    /// </summary>
    static SoundBankTests() => SoundBank.Register(TestEffect, () =>
    {
        var s = SoundBank.Buffer(0.2f);
        // Switches sign every 50 samples, a period of 100, and starts at full level without a
        // fade.
        for (int i = 0; i < s.Length; i++) s[i] = (i / 50) % 2 == 0 ? 0.05f : -0.05f;
        return s;
    });

    public static TheoryData<string> Names() => new() { TestEffect, "C4", "F#5", "Bb3", "C6" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_sound_is_short_mono_pcm_that_is_audible_and_never_clips(string name) => Assert.Null(SoundChecks.Problem(SoundBank.Create(name), name));

    [Theory]
    [InlineData("")]
    [InlineData("Beep")]
    [InlineData("H4")]
    [InlineData("C9")]
    [InlineData("ring ")]
    [InlineData(TestEffect + " ")]
    public void Unknown_names_give_no_clip(string name) => Assert.Null(SoundBank.Create(name));

    [Fact]
    public void A_registered_effect_is_listed_and_a_new_registration_replaces_it()
    {
        const string name = "bank test replaced";
        SoundBank.Register(name, () => new float[100]);
        Assert.Contains(name, SoundBank.EffectNames);
        Assert.Equal(100, SoundBank.Create(name)!.samples.Length);
        // Create has already run on the first version, so a clip kept from it would still be 100
        // silent samples and fail the check.
        SoundBank.Register(name, () => { var s = SoundBank.Buffer(0.1f); SoundBank.Tone(s, 0, 0.1f, 440f, 440f, 0.5f); return s; });
        Assert.Null(SoundChecks.Problem(SoundBank.Create(name), name));
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("A5", 880f)]
    public void Note_names_map_to_equal_tempered_pitch(string name, float hz)
    {
        Assert.True(SoundBank.TryNoteFrequency(name, out var f));
        // Each semitone is a factor of 2^(1/12): C4 lies nine below A4, 440 / 2^(9/12) = 261.63,
        // and C#4 and Db4 are the same pitch.
        Assert.Equal(hz, f, 0.05f);
    }

    [Fact]
    public void A_piano_note_sounds_at_its_pitch()
    {
        var clip = SoundBank.Create("A4")!;
        // The strongest self-similarity between 300 and 700 Hz is one period of the fundamental.
        int bestLag = 0;
        double best = double.MinValue;
        // Lags are whole samples. At 44100 per second, for example, they run from 63 to 147 and
        // 440 Hz falls near lag 100. The band leaves out 220 and 880 Hz, so an octave cannot win,
        // and the whole-sample steps explain the 430 to 450 tolerance.
        for (int lag = clip.frequency / 700; lag <= clip.frequency / 300; lag++)
        {
            double sum = 0;
            for (int i = 0; i < 8192; i++) sum += clip.samples[i] * clip.samples[i + lag];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        Assert.InRange((float)clip.frequency / bestLag, 430f, 450f);
    }
}
