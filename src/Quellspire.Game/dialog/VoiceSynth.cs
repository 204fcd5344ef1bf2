using System.Collections.Concurrent;
using System.Text;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Dialog;

/// <summary>
/// How one speaker sounds: for the synthesized babble a base pitch in Hz, a formant scale (voice size)
/// and a flat robotic mode; for spoken lines a text-to-speech voice.
/// </summary>
public readonly record struct VoiceProfile(float pitch, float formantScale, bool robot = false, float speed = 1f, SpeechVoice? speech = null)
{
    /// <summary>The voice of a store key's speaker, from its scene prefix (<see cref="Cast.ForPrefix"/>).</summary>
    public static VoiceProfile ForKey(string key) => Cast.ForPrefix(key.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9')).voice;
}

/// <summary>
/// The voice clip of a story line: a recorded file named like the key in the content folder
/// ("voices/KEY.wav" or "KEY.wav") when there is one, otherwise a speech-like babble synthesized
/// from the line's text, one syllable-ish sound per letter group, as long as the text.
/// </summary>
public static class VoiceSynth
{
    public const int Rate = 44100;
    /// <summary>Longest synthesized voice, in speakable characters (about a quarter of a minute of babble, twice the longest built-in line); a longer line's voice stops there.</summary>
    public const int MaxSpokenCharacters = 200;
    // One clip per key, for the key's current text: an override replaces it, so the cache never grows past the store.
    private static readonly ConcurrentDictionary<string, (string text, AudioClip clip)> Cache = new(StringComparer.Ordinal);

    /// <summary>Recorded voice if present, else the synthesized one.</summary>
    public static AudioClip ClipFor(Runtime? runtime, string key, string text) => ClipFor(runtime, key, text, out _);

    private static string[] RecordingPaths(string key) => ["voices/" + key + ".wav", key + ".wav"];

    /// <summary>True when the content folder holds a recorded file for the key.</summary>
    public static bool HasRecording(Runtime runtime, string key) =>
        runtime.Services.Content is { } content && RecordingPaths(key).Any(content.Exists);

    /// <summary>Recorded voice if present (<paramref name="recorded"/>), else the synthesized one.</summary>
    public static AudioClip ClipFor(Runtime? runtime, string key, string text, out bool recorded)
    {
        recorded = false;
        var content = runtime?.Services.Content;
        if (content != null)
        {
            foreach (var path in RecordingPaths(key))
            {
                if (!content.Exists(path)) continue;
                var bytes = content.ReadBytes(path);
                var clip = bytes == null ? null : WavReader.Decode(key, bytes, out _);
                if (clip != null) { recorded = true; return clip; }
                runtime!.Log.Warning($"Voice file '{path}' could not be read; using the synthesized voice.");
            }
        }
        if (Cache.TryGetValue(key, out var cached) && string.Equals(cached.text, text, StringComparison.Ordinal)) return cached.clip;
        var made = Synthesize(key, text, VoiceProfile.ForKey(key));
        Cache[key] = (text, made);
        return made;
    }

    /// <summary>A voice sound for every line of a scene prefix that the store holds now (prefix + 1, 2, … gapless).</summary>
    public static List<Sound> SoundsForPrefix(Runtime? runtime, string prefix)
    {
        var list = new List<Sound>();
        for (int n = 1; Data.dialogEN.TryGetValue(prefix + n, out var text); n++)
        {
            string key = prefix + n;
            var sound = new Sound { name = key, clip = ClipFor(runtime, key, text, out bool recorded) };
            if (!recorded && runtime != null) SpeechVoices.Attach(runtime, sound, text, VoiceProfile.ForKey(key));
            list.Add(sound);
        }
        if (runtime != null) SpeechVoices.Prefetch(runtime);
        return list;
    }

    /// <summary>The speakable letters of a line: control prefixes and inline commands removed.</summary>
    public static string Speakable(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool inCommand = false;
        foreach (char c in text)
        {
            if (c == '/') { inCommand = !inCommand; continue; }
            if (inCommand || c is '@' or '^' or '&' or '*') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private readonly record struct Segment(float seconds, float f1, float f2, float voiced, float noise, float noiseCutoff, float pitchMul);

    public static AudioClip Synthesize(string key, string text, VoiceProfile voice)
    {
        var speakable = Speakable(text);
        if (speakable.Length > MaxSpokenCharacters) speakable = speakable[..MaxSpokenCharacters];
        var segments = Plan(speakable, voice);
        float total = 0.05f;
        foreach (var s in segments) total += s.seconds;
        int seed = StableSeed(key);
        // The length is known from the plan; the samples are rendered off the frame.
        return AudioClip.Filled(key, (int)(total * Rate) + 1, 1, Rate, samples =>
        {
            Render(samples, segments, voice, seed);
            float max = 0;
            foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
            if (max > 0) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.7f / max;
        });
    }

    private static int StableSeed(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }

    private static (float f1, float f2) Vowel(char c) => char.ToLowerInvariant(c) switch
    {
        'a' or 'à' or 'â' => (730, 1090),
        'e' or 'é' or 'è' or 'ê' => (530, 1840),
        'i' or 'y' or 'î' => (300, 2250),
        'o' or 'ô' => (570, 840),
        'u' or 'û' or 'ù' => (320, 900),
        _ => (0, 0),
    };

    private static List<Segment> Plan(string text, VoiceProfile voice)
    {
        var list = new List<Segment>();
        float k = 1f / MathF.Max(0.3f, voice.speed);
        int sentenceStart = 0;
        // The sentence end after each character, found in one pass from the end.
        var ends = new char[text.Length];
        char next = '.';
        for (int i = text.Length - 1; i >= 0; i--)
        {
            if (text[i] is '.' or '!' or '?') next = text[i];
            ends[i] = next;
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var (f1, f2) = Vowel(c);
            // Intonation: a gentle fall across a sentence, a rise before a question mark.
            float along = Math.Clamp((i - sentenceStart) / 60f, 0, 1);
            float pitch = 1.08f - 0.16f * along + (ends[i] == '?' ? 0.12f * along : 0f);
            if (f1 > 0)
                list.Add(new Segment(0.085f * k, f1, f2, 1f, 0f, 0f, pitch));
            else if (char.IsLetter(c))
            {
                char l = char.ToLowerInvariant(c);
                if ("mnlrwvzbdgj".Contains(l))
                    list.Add(new Segment(0.045f * k, 300, 1500, 0.55f, 0.05f, 0.3f, pitch));
                else if ("sxzcç".Contains(l))
                    list.Add(new Segment(0.06f * k, 0, 0, 0f, 0.45f, 0.85f, pitch));
                else
                    list.Add(new Segment(0.04f * k, 0, 0, 0f, 0.3f, 0.45f, pitch));
            }
            else if (char.IsDigit(c))
                list.Add(new Segment(0.12f * k, 600, 1500, 1f, 0f, 0f, pitch));
            else if (c is '.' or '!' or '?' or ';' or ':')
            {
                list.Add(new Segment(0.28f * k, 0, 0, 0, 0, 0, pitch));
                sentenceStart = i + 1;
            }
            else if (c is ',' or '—' or '–')
                list.Add(new Segment(0.16f * k, 0, 0, 0, 0, 0, pitch));
            else if (char.IsWhiteSpace(c))
                list.Add(new Segment(0.035f * k, 0, 0, 0, 0, 0, pitch));
        }
        if (list.Count == 0) list.Add(new Segment(0.2f, 0, 0, 0, 0, 0, 1));
        return list;
    }

    /// <summary>A glottal pulse train through two resonators (the vowel's formants), plus shaped noise for consonants.</summary>
    private static void Render(float[] output, List<Segment> segments, VoiceProfile voice, int seed)
    {
        var rng = new Random(seed);
        double phase = 0;
        float f1 = 500, f2 = 1500, voiced = 0, noise = 0, cutoff = 0.5f, pitchMul = 1;
        float y1a = 0, y1b = 0, y2a = 0, y2b = 0, nLow = 0;
        int pos = (int)(0.02f * Rate);
        foreach (var seg in segments)
        {
            int n = (int)(seg.seconds * Rate);
            float tf1 = seg.f1 > 0 ? seg.f1 * voice.formantScale : f1;
            float tf2 = seg.f2 > 0 ? seg.f2 * voice.formantScale : f2;
            float vibrato = voice.robot ? 0f : 0.03f;
            for (int i = 0; i < n && pos < output.Length; i++, pos++)
            {
                // Glide toward the segment's targets so syllables blend.
                const float glide = 0.0025f;
                f1 += (tf1 - f1) * glide;
                f2 += (tf2 - f2) * glide;
                voiced += (seg.voiced - voiced) * 0.004f;
                noise += (seg.noise - noise) * 0.01f;
                cutoff += (seg.noiseCutoff - cutoff) * 0.01f;
                pitchMul += (seg.pitchMul - pitchMul) * 0.0005f;

                float t = (float)pos / Rate;
                float f0 = voice.pitch * (voice.robot ? 1f : pitchMul) * (1 + vibrato * MathF.Sin(2 * MathF.PI * 5.2f * t));
                phase += f0 / Rate;
                if (phase >= 1) phase -= 1;
                // Robot: square source; human: a soft sawtooth-like glottal pulse.
                float src = voice.robot ? (phase < 0.5 ? 0.6f : -0.6f) : (float)(1 - 2 * phase) * (float)(1 - phase);

                float v1 = Resonate(src, f1, 90, ref y1a, ref y1b);
                float v2 = Resonate(src, f2, 120, ref y2a, ref y2b);
                float sample = voiced * (v1 + 0.55f * v2);

                float x = (float)(rng.NextDouble() * 2 - 1);
                nLow += cutoff * (x - nLow);
                sample += noise * (x - nLow) * 0.6f + noise * nLow * 0.2f;
                output[pos] += sample;
            }
        }
        // Soft edges.
        int fade = Math.Min(output.Length / 4, (int)(0.03f * Rate));
        for (int i = 0; i < fade; i++) { output[i] *= (float)i / fade; output[^(i + 1)] *= (float)i / fade; }
    }

    private static float Resonate(float x, float freq, float bandwidth, ref float ya, ref float yb)
    {
        float r = MathF.Exp(-MathF.PI * bandwidth / Rate);
        float b1 = 2 * r * MathF.Cos(2 * MathF.PI * freq / Rate);
        float b2 = -r * r;
        float y = (1 - r) * x + b1 * ya + b2 * yb;
        yb = ya;
        ya = y;
        return y;
    }
}

/// <summary>Reads RIFF WAVE files: PCM 8/16/24/32-bit or 32-bit float.</summary>
public static class WavReader
{
    public static AudioClip? Decode(string name, byte[] data, out string error)
    {
        error = "";
        try
        {
            if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            { error = "not a RIFF WAVE file"; return null; }
            int format = 0, channels = 0, rate = 0, bits = 0;
            int pos = 12;
            while (pos + 8 <= data.Length)
            {
                string id = Encoding.ASCII.GetString(data, pos, 4);
                int size = BitConverter.ToInt32(data, pos + 4);
                int body = pos + 8;
                if (size < 0 || body + size > data.Length) size = data.Length - body;
                if (id == "fmt " && size >= 16)
                {
                    format = BitConverter.ToUInt16(data, body);
                    channels = BitConverter.ToUInt16(data, body + 2);
                    rate = BitConverter.ToInt32(data, body + 4);
                    bits = BitConverter.ToUInt16(data, body + 14);
                    if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(data, body + 24);
                }
                else if (id == "data")
                {
                    if (channels <= 0 || rate <= 0 || bits <= 0) { error = "data before format"; return null; }
                    var samples = Samples(data, body, size, format, bits);
                    if (samples == null) { error = $"unsupported format {format} with {bits} bits"; return null; }
                    return new AudioClip(name, samples, channels, rate);
                }
                pos = body + size + (size & 1);
            }
            error = "no data chunk";
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static float[]? Samples(byte[] d, int start, int size, int format, int bits)
    {
        int bytes = bits / 8;
        if (bytes == 0) return null;
        int n = size / bytes;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            int p = start + i * bytes;
            s[i] = (format, bits) switch
            {
                (1, 8) => (d[p] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(d, p) / 32768f,
                (1, 24) => ((d[p] | d[p + 1] << 8 | (sbyte)d[p + 2] << 16)) / 8388608f,
                (1, 32) => BitConverter.ToInt32(d, p) / 2147483648f,
                (3, 32) => Math.Clamp(BitConverter.ToSingle(d, p), -1f, 1f),
                _ => float.NaN,
            };
            if (float.IsNaN(s[i])) return null;
        }
        return s;
    }
}
