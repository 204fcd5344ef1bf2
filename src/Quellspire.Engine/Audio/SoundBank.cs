using System.Text.RegularExpressions;

namespace Quellspire.Engine;

/// <summary>
/// Synthesized effects, so the game sounds without audio files: 44.1 kHz mono float PCM, short,
/// peaks normalised below full scale. Piano notes are named in scientific pitch ("C4", "F#5", "Bb3").
/// </summary>
public static partial class SoundBank
{
    public const int Rate = 44100;
    private const float Peak = 0.85f;

    /// <summary>The effect names the bank knows besides piano notes.</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
        ["beep", "error", "close", "detect", "pickup", "static", "ring", "gear", "grind", "crunch", "endRiser", "alarm!"];

    /// <summary>A fresh clip for a known name, or null.</summary>
    public static AudioClip? Create(string name)
    {
        float[]? s = name switch
        {
            "beep" => Beep(),
            "error" => Error(),
            "close" => Close(),
            "detect" => Detect(),
            "pickup" => Pickup(),
            "static" => Static(),
            "ring" => Ring(),
            "gear" => Gear(),
            "grind" => Grind(),
            "crunch" => Crunch(),
            "endRiser" => EndRiser(),
            "alarm!" => Alarm(),
            _ => TryNoteFrequency(name, out var hz) ? Piano(hz) : null,
        };
        if (s == null) return null;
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

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Attack-release envelope (linear attack, exponential-ish release) at time t of a sound lasting len.</summary>
    private static float Env(float t, float len, float attack, float release)
    {
        if (t < 0 || t > len) return 0;
        float a = attack > 0 ? MathF.Min(1, t / attack) : 1;
        float r = release > 0 ? MathF.Min(1, (len - t) / release) : 1;
        return a * r * r;
    }

    /// <summary>Adds a tone with a frequency that glides from f0 to f1; harmonics soften the colour.</summary>
    private static void Tone(float[] s, float start, float len, float f0, float f1, float gain, float attack = 0.005f, float release = 0.05f, float[]? harmonics = null)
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
    private static void Noise(float[] s, float start, float len, float gain, float cutoff, Func<float, float> env, int seed)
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

    // ---- Effects ----------------------------------------------------------------------------

    private static float[] Beep()
    {
        var s = Buffer(0.12f);
        Tone(s, 0, 0.12f, 1046.5f, 1046.5f, 0.6f, 0.004f, 0.08f, [1f, 0.25f, 0.08f]);
        return s;
    }

    private static float[] Error()
    {
        var s = Buffer(0.42f);
        Tone(s, 0, 0.18f, 233f, 233f, 0.5f, 0.005f, 0.04f, [1f, 0.5f, 0.33f, 0.2f]);
        Tone(s, 0.21f, 0.21f, 185f, 175f, 0.5f, 0.005f, 0.08f, [1f, 0.5f, 0.33f, 0.2f]);
        return s;
    }

    private static float[] Close()
    {
        var s = Buffer(0.2f);
        Tone(s, 0, 0.2f, 740f, 330f, 0.6f, 0.004f, 0.12f, [1f, 0.2f]);
        return s;
    }

    private static float[] Detect()
    {
        var s = Buffer(0.5f);
        Tone(s, 0, 0.22f, 1318.5f, 1318.5f, 0.45f, 0.004f, 0.18f, [1f, 0.15f]);
        Tone(s, 0.12f, 0.38f, 1975.5f, 1975.5f, 0.45f, 0.004f, 0.3f, [1f, 0.15f]);
        return s;
    }

    private static float[] Pickup()
    {
        var s = Buffer(0.3f);
        Noise(s, 0, 0.03f, 0.8f, 0.6f, t => 1 - t / 0.03f, 7);
        Tone(s, 0.04f, 0.22f, 520f, 880f, 0.5f, 0.01f, 0.12f, [1f, 0.3f]);
        return s;
    }

    private static float[] Static()
    {
        const float len = 1.2f;
        var s = Buffer(len);
        Noise(s, 0, len, 0.5f, 0.35f, t => 0.6f + 0.4f * MathF.Sin(t * 37f) * MathF.Sin(t * 11f), 11);
        // Crackles: sparse clicks on top of the hiss.
        var rng = new Random(13);
        for (int k = 0; k < 40; k++)
        {
            int at = rng.Next(s.Length - 200);
            float g = (float)rng.NextDouble() * 0.9f;
            for (int i = 0; i < 120; i++) s[at + i] += g * (float)(rng.NextDouble() * 2 - 1) * (1 - i / 120f);
        }
        for (int i = 0; i < s.Length; i++) s[i] *= Env((float)i / Rate, len, 0.05f, 0.4f);
        return s;
    }

    private static float[] Ring()
    {
        // Two bursts of a trilled two-tone ring.
        const float burst = 0.45f, gap = 0.2f;
        var s = Buffer(burst * 2 + gap);
        for (int b = 0; b < 2; b++)
        {
            int i0 = (int)(b * (burst + gap) * Rate), n = (int)(burst * Rate);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                float trill = 0.5f + 0.5f * MathF.Sign(MathF.Sin(2 * MathF.PI * 20 * t));
                float v = 0.5f * MathF.Sin(2 * MathF.PI * 440 * t) + 0.5f * MathF.Sin(2 * MathF.PI * 480 * t);
                s[i0 + i] += v * (0.35f + 0.65f * trill) * Env(t, burst, 0.01f, 0.06f);
            }
        }
        return s;
    }

    private static float[] Gear()
    {
        var s = Buffer(0.6f);
        for (int k = 0; k < 8; k++)
        {
            float at = k * 0.07f;
            Noise(s, at, 0.025f, 0.7f, 0.8f, t => 1 - t / 0.025f, 20 + k);
            Tone(s, at, 0.03f, 1800f, 1400f, 0.25f, 0.001f, 0.02f);
        }
        return s;
    }

    private static float[] Grind()
    {
        const float len = 0.9f;
        var s = Buffer(len);
        Noise(s, 0, len, 0.7f, 0.08f, t => Env(t, len, 0.08f, 0.3f) * (0.7f + 0.3f * MathF.Sin(t * 60f)), 31);
        Tone(s, 0, len, 70f, 55f, 0.3f, 0.08f, 0.3f, [1f, 0.6f, 0.4f, 0.3f]);
        return s;
    }

    private static float[] Crunch()
    {
        const float len = 0.35f;
        var s = Buffer(len);
        Noise(s, 0, len, 0.9f, 0.5f, t => MathF.Exp(-t * 14f), 41);
        Noise(s, 0.05f, 0.2f, 0.5f, 0.9f, t => MathF.Exp(-t * 25f), 43);
        return s;
    }

    private static float[] EndRiser()
    {
        const float len = 2.5f;
        var s = Buffer(len);
        Noise(s, 0, len, 0.35f, 0.2f, t => MathF.Pow(t / len, 2) * Env(t, len, 0, 0.15f), 51);
        Tone(s, 0, len, 220f, 880f, 0.35f, 1.5f, 0.15f, [1f, 0.4f, 0.2f]);
        Tone(s, 0, len, 277f, 1109f, 0.2f, 1.5f, 0.15f, [1f, 0.3f]);
        return s;
    }

    private static float[] Alarm()
    {
        var s = Buffer(1.0f);
        for (int k = 0; k < 4; k++)
            Tone(s, k * 0.125f, 0.08f, 2093f, 2093f, 0.5f, 0.003f, 0.01f, [1f, 0f, 0.3f, 0f, 0.15f]);
        return s;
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
