/*
 * Checks the effect clips that GameSounds synthesizes and the recorded WAVE files that can take
 * their place. The first class runs the listed names through a clip check and pins how a requested
 * list is filtered. The second builds WAVE bytes in memory, serves them through a small in-memory
 * content store, and passes a runtime holding that store to GameSounds.Sounds.
 */
using Quellspire.Engine;
using Quellspire.Testing;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Tests;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Names() => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_game_effect_is_short_mono_pcm_that_is_audible_and_never_clips(string name)
    {
        Assert.Null(SoundChecks.Problem(GameSounds.Create(name), name));
        Assert.Contains(name, SoundBank.EffectNames);
    }

    [Fact]
    public void Effect_lists_keep_known_names_in_order_and_drop_unknown_ones() =>
        Assert.Equal(["gear", "A4", "beep"], GameSounds.Sounds(["gear", "no such sound", "A4", "beep"]).Select(s => s.name));
}

public sealed class RecordedSoundTests
{
    private sealed class Files(Dictionary<string, byte[]> files) : IContentStore
    {
        public bool Exists(string relativePath) => files.ContainsKey(relativePath);
        public string? ReadText(string relativePath) => null;
        public byte[]? ReadBytes(string relativePath) => files.TryGetValue(relativePath, out var b) ? b : null;
    }

    /// <summary>A mono 16-bit PCM WAVE file of the given samples.</summary>
    private static byte[] Wav(short[] samples, int rate = 22050)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for
        // the data header make 36, plus 2 per sample. For 2205 samples that is 4446.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_recorded_file_in_the_content_folder_replaces_a_synthesized_effect_and_a_broken_one_does_not()
    {
        var samples = Enumerable.Range(0, 2205).Select(i => (short)(8000 * MathF.Sin(i * 0.3f))).ToArray();
        // Three cases in one request: surf has a readable file, clink has bytes that do not parse,
        // and crackle has no file at all.
        var content = new Files(new() { ["sounds/surf.wav"] = Wav(samples), ["sounds/clink.wav"] = "not a wave"u8.ToArray() });
        var rt = new Runtime(new SceneCatalog(), new ServiceSet { Content = content });
        var sounds = GameSounds.Sounds(["surf", "clink", "crackle"], rt);
        Assert.Equal(["surf", "clink", "crackle"], sounds.Select(s => s.name));
        Assert.Equal(22050, sounds[0].clip!.frequency);
        Assert.Equal(samples.Length, sounds[0].clip!.samples.Length);
        // The fallback is compared sample by sample, so synthesis has to give the same samples on
        // every call.
        Assert.Equal(GameSounds.Create("clink")!.samples, sounds[1].clip!.samples);
        Assert.Single(rt.Log.entries, e => e.level == LogLevel.Warning && e.message.Contains("sounds/clink.wav"));
    }
}
