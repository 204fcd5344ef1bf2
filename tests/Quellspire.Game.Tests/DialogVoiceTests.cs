/*
 * Checks where a line's voice clip comes from: synthesis from its text in the speaker's voice, or
 * a WAV file named like its key. The synthesis test needs no game and compares lengths, peaks and
 * profiles. The file test puts an in-memory content store into the runtime's services, then asks
 * VoiceSynth for single clips and for a whole prefix, including one file that cannot be decoded.
 */
using System.Text;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Voice clips: synthesized from the line's text per speaker, or a recorded file with the key's name.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogVoiceTests
{
    [Fact]
    public void Synthesized_voice_follows_the_text_length_and_the_speaker()
    {
        var shortClip = VoiceSynth.Synthesize("Intro8", "*Good luck.", Cast.Hale.voice);
        var longClip = VoiceSynth.Synthesize("Intro1", "Hello agent. Thank you for coming on such short notice.", Cast.Hale.voice);
        Assert.InRange(shortClip.length, 0.4f, 1.6f);
        // The texts have 55 and 10 characters, a ratio of 5.5, and the range leaves room for
        // pauses and other parts that do not grow evenly with length.
        Assert.InRange(longClip.length / shortClip.length, 3f, 8f);
        Assert.Equal(44100, longClip.frequency);
        float peak = longClip.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // Commands and control characters are not spoken.
        Assert.Equal(VoiceSynth.Synthesize("k", "Hi there.", Cast.Hale.voice).samples.Length,
            VoiceSynth.Synthesize("k", "*Hi /color:red/there.", Cast.Hale.voice).samples.Length);
        Assert.NotEqual(VoiceProfile.ForKey("Future3"), VoiceProfile.ForKey("Pirate3"));
        Assert.True(VoiceProfile.ForKey("Future3").robot);
    }

    /// <summary>
    /// Builds a minimal mono 16-bit PCM WAV in memory. The RIFF size is 36 plus the data bytes, as
    /// it leaves out the first 8 bytes of the 44-byte header; four samples give 44 there and 8 in
    /// the data chunk. The byte rate is twice the sample rate because each sample takes two bytes.
    /// </summary>
    private static byte[] Wav(short[] pcm, int rate = 22050)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + pcm.Length * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_recorded_file_named_like_the_key_replaces_the_synthesized_voice()
    {
        SessionReset.Reset();
        var h = new Harness(new SceneCatalog().Add("x", _ => { }));
        // One file lies in the voices folder and the other at the root, so both places are
        // searched. The second holds three bytes, too few for a WAV header, and so forces the
        // fallback.
        var content = new BytesContent { ["voices/Intro1.wav"] = Wav([0, 16384, -16384, 0]), ["Intro2.wav"] = [1, 2, 3] };
        h.Runtime.Services.Content = content;
        var recorded = VoiceSynth.ClipFor(h.Runtime, "Intro1", Data.dialogEN["Intro1"]);
        Assert.Equal(22050, recorded.frequency);
        // Samples are scaled by 32768, so 16384 becomes 0.5.
        Assert.Equal([0f, 0.5f, -0.5f, 0f], recorded.samples);

        var fallback = VoiceSynth.ClipFor(h.Runtime, "Intro2", Data.dialogEN["Intro2"]);
        // The rate of 44100 marks a synthesized clip, as opposed to the 22050 of the recorded
        // file.
        Assert.Equal(44100, fallback.frequency);
        Assert.Single(h.Logged, e => e.level == LogLevel.Warning && e.message.Contains("Intro2.wav"));

        var sounds = VoiceSynth.SoundsForPrefix(h.Runtime, "Intro");
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "Intro" + i), sounds.Select(s => s.name));
        // Four samples show that the recorded file is used for the list of a whole prefix as well.
        Assert.Equal(4, sounds[0].clip!.samples.Length);
    }

    /// <summary>
    /// Content store over a dictionary keyed by the exact relative path; a missing path reads as
    /// null.
    /// </summary>
    private sealed class BytesContent : Dictionary<string, byte[]>, IContentStore
    {
        public bool Exists(string relativePath) => ContainsKey(relativePath);
        public string? ReadText(string relativePath) => TryGetValue(relativePath, out var b) ? Encoding.UTF8.GetString(b) : null;
        public byte[]? ReadBytes(string relativePath) => TryGetValue(relativePath, out var b) ? b : null;
    }
}
