using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public sealed class SoundBankTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.EffectNames) d.Add(n);
        foreach (var n in new[] { "C4", "F#5", "Bb3", "C6" }) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_sound_is_short_mono_pcm_that_is_audible_and_never_clips(string name)
    {
        var clip = SoundBank.Create(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, 0.05f, 3f);
        float peak = clip.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        // Starts and ends near silence, so a play never clicks.
        Assert.True(MathF.Abs(clip.samples[0]) < 0.05f && MathF.Abs(clip.samples[^1]) < 0.05f, $"{name} starts or ends with a click");
    }

    [Theory]
    [InlineData("")]
    [InlineData("Beep")]
    [InlineData("H4")]
    [InlineData("C9")]
    [InlineData("ring ")]
    public void Unknown_names_give_no_clip(string name) => Assert.Null(SoundBank.Create(name));

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("A5", 880f)]
    public void Note_names_map_to_equal_tempered_pitch(string name, float hz)
    {
        Assert.True(SoundBank.TryNoteFrequency(name, out var f));
        Assert.Equal(hz, f, 0.05f);
    }

    [Fact]
    public void A_piano_note_sounds_at_its_pitch()
    {
        var clip = SoundBank.Create("A4")!;
        // The strongest self-similarity between 300 and 700 Hz is one period of the fundamental.
        int bestLag = 0;
        double best = double.MinValue;
        for (int lag = clip.frequency / 700; lag <= clip.frequency / 300; lag++)
        {
            double sum = 0;
            for (int i = 0; i < 8192; i++) sum += clip.samples[i] * clip.samples[i + lag];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        Assert.InRange((float)clip.frequency / bestLag, 430f, 450f);
    }
}
