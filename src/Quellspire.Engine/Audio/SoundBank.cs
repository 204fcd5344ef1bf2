using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Quellspire.Engine;

/// <summary>
/// Synthesized sounds, so a game sounds without audio files: 44.1 kHz mono float PCM, short, peaks
/// normalised below full scale. The bank knows piano notes in scientific pitch ("C4", "F#5", "Bb3");
/// a game registers its named effects with <see cref="Register"/>, built from the synth blocks below.
/// </summary>
public static partial class SoundBank
{
    public const int Rate = 44100;
    private const float Peak = 0.85f;

    private static readonly ConcurrentDictionary<string, Func<float[]>> Effects = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a named effect: <paramref name="synth"/> returns fresh samples at <see cref="Rate"/>.</summary>
    public static void Register(string name, Func<float[]> synth)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(synth);
        Effects[name] = synth;
    }

    /// <summary>The registered effect names, sorted.</summary>
    public static IReadOnlyList<string> EffectNames => Effects.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>A fresh clip for a registered effect or a note name, or null.</summary>
    public static AudioClip? Create(string name)
    {
        if (name == null) return null;
        float[]? s = Effects.TryGetValue(name, out var synth) ? synth() : TryNoteFrequency(name, out var hz) ? Piano(hz) : null;
        if (s == null || s.Length == 0) return null;
        Normalise(s, Peak);
        FadeEdges(s);
        return new AudioClip(name, s, 1, Rate);
    }

    [GeneratedRegex(@"^([A-G])(#|b)?([0-8])$")]
    private static partial Regex NotePattern();

    /// <summary>Equal-tempered frequency of a note name, A4 = 440 Hz.</summary>
    public static bool TryNoteFrequency(string name, out float hz)
    {
        hz = 0;
        var m = NotePattern().Match(name ?? "");
        if (!m.Success) return false;
        int semitone = m.Groups[1].Value[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        if (m.Groups[2].Value == "#") semitone++;
        else if (m.Groups[2].Value == "b") semitone--;
        int octave = m.Groups[3].Value[0] - '0';
        int midi = 12 * (octave + 1) + semitone;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    // ---- Building blocks --------------------------------------------------------------------

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Attack-release envelope (linear attack, exponential-ish release) at time t of a sound lasting len.</summary>
    public static float Env(float t, float len, float attack, float release)
    {
        if (t < 0 || t > len) return 0;
        float a = attack > 0 ? MathF.Min(1, t / attack) : 1;
        float r = release > 0 ? MathF.Min(1, (len - t) / release) : 1;
        return a * r * r;
    }

    /// <summary>Adds a tone with a frequency that glides from f0 to f1; harmonics soften the colour.</summary>
    public static void Tone(float[] s, float start, float len, float f0, float f1, float gain, float attack = 0.005f, float release = 0.05f, float[]? harmonics = null)
    {
        harmonics ??= [1f];
        int i0 = (int)(start * Rate), n = (int)(len * Rate);
        double phase = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = f0 + (f1 - f0) * (t / len);
            phase += 2 * Math.PI * f / Rate;
            float v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * MathF.Sin((float)(phase * (h + 1)));
            s[i0 + i] += gain * v * Env(t, len, attack, release);
        }
    }

    /// <summary>Adds low-passed noise (one-pole filter; cutoff 0..1 of the band) with an envelope function.</summary>
    public static void Noise(float[] s, float start, float len, float gain, float cutoff, Func<float, float> env, int seed)
    {
        var rng = new Random(seed);
        int i0 = (int)(start * Rate), n = (int)(len * Rate);
        float y = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y += cutoff * (x - y);
            s[i0 + i] += gain * y * env((float)i / Rate);
        }
    }

    /// <summary>A few milliseconds of fade at both ends, so no play starts or stops with a click.</summary>
    private static void FadeEdges(float[] s)
    {
        int fadeIn = Math.Min(s.Length / 2, Rate / 500), fadeOut = Math.Min(s.Length / 2, Rate / 200);
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) s[^(i + 1)] *= (float)i / fadeOut;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private static float[] Piano(float hz)
    {
        const float len = 1.6f;
        var s = Buffer(len);
        float[] partials = [1f, 0.5f, 0.3f, 0.18f, 0.1f, 0.06f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float v = 0;
            for (int h = 0; h < partials.Length; h++)
            {
                // Higher partials fade faster; slight stretch like a real string.
                float f = hz * (h + 1) * (1 + 0.0004f * h * h);
                v += partials[h] * MathF.Exp(-t * (2.2f + 1.5f * h)) * MathF.Sin(2 * MathF.PI * f * t);
            }
            s[i] = v * MathF.Min(1, t / 0.003f) * MathF.Min(1, (len - t) / 0.1f);
        }
        return s;
    }
}
