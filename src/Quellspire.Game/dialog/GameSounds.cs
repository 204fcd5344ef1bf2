using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>
/// The game's named effects, synthesized with the engine's sound bank: registered once, then made by
/// name like any bank sound. Piano notes ("C4", "F#5") need no registration.
/// </summary>
public static class GameSounds
{
    /// <summary>Every effect name the game plays.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["beep", "error", "close", "detect", "pickup", "static", "ring", "gear", "grind", "crunch", "endRiser", "alarm!", "cardSlide", "curtain", "plug", "surf", "crackle", "clink"];

    static GameSounds()
    {
        var synths = new Dictionary<string, Func<float[]>>
        {
            ["beep"] = Beep, ["error"] = Error, ["close"] = Close, ["detect"] = Detect, ["pickup"] = Pickup,
            ["static"] = Static, ["ring"] = Ring, ["gear"] = Gear, ["grind"] = Grind, ["crunch"] = Crunch,
            ["endRiser"] = EndRiser, ["alarm!"] = Alarm, ["cardSlide"] = CardSlide, ["curtain"] = Curtain, ["plug"] = Plug,
            ["surf"] = Surf, ["crackle"] = Crackle, ["clink"] = Clink,
        };
        foreach (var n in Names) SoundBank.Register(n, synths[n]);
    }

    /// <summary>Makes sure the effects are in the bank (idempotent).</summary>
    public static void Register() { }

    /// <summary>A fresh clip for an effect or a note name, or null for an unknown name.</summary>
    public static AudioClip? Create(string name)
    {
        Register();
        return SoundBank.Create(name);
    }

    /// <summary>
    /// A recorded file "sounds/NAME.wav" from the content folder when there is one, else the synthesized
    /// clip; null for an unknown name.
    /// </summary>
    public static AudioClip? Create(string name, Runtime? runtime)
    {
        var content = runtime?.Services.Content;
        var path = "sounds/" + name + ".wav";
        if (content != null && content.Exists(path))
        {
            var bytes = content.ReadBytes(path);
            var clip = bytes == null ? null : WavReader.Decode(name, bytes, out _);
            if (clip != null) return clip;
            runtime!.Log.Warning($"Sound file '{path}' could not be read; using the synthesized sound.");
        }
        return Create(name);
    }

    /// <summary>Audio-manager sounds for the known names among <paramref name="names"/>, in order (files first, see <see cref="Create(string, Runtime?)"/>).</summary>
    public static List<Sound> Sounds(IEnumerable<string> names, Runtime? runtime = null)
    {
        var list = new List<Sound>();
        foreach (var n in names)
        {
            var clip = Create(n, runtime);
            if (clip != null) list.Add(new Sound { name = n, clip = clip, loop = false });
        }
        return list;
    }

    private static float[] Beep()
    {
        var s = SoundBank.Buffer(0.12f);
        SoundBank.Tone(s, 0, 0.12f, 1046.5f, 1046.5f, 0.6f, 0.004f, 0.08f, [1f, 0.25f, 0.08f]);
        return s;
    }

    private static float[] Error()
    {
        var s = SoundBank.Buffer(0.42f);
        SoundBank.Tone(s, 0, 0.18f, 233f, 233f, 0.5f, 0.005f, 0.04f, [1f, 0.5f, 0.33f, 0.2f]);
        SoundBank.Tone(s, 0.21f, 0.21f, 185f, 175f, 0.5f, 0.005f, 0.08f, [1f, 0.5f, 0.33f, 0.2f]);
        return s;
    }

    private static float[] Close()
    {
        var s = SoundBank.Buffer(0.2f);
        SoundBank.Tone(s, 0, 0.2f, 740f, 330f, 0.6f, 0.004f, 0.12f, [1f, 0.2f]);
        return s;
    }

    private static float[] Detect()
    {
        var s = SoundBank.Buffer(0.5f);
        SoundBank.Tone(s, 0, 0.22f, 1318.5f, 1318.5f, 0.45f, 0.004f, 0.18f, [1f, 0.15f]);
        SoundBank.Tone(s, 0.12f, 0.38f, 1975.5f, 1975.5f, 0.45f, 0.004f, 0.3f, [1f, 0.15f]);
        return s;
    }

    private static float[] Pickup()
    {
        var s = SoundBank.Buffer(0.3f);
        SoundBank.Noise(s, 0, 0.03f, 0.8f, 0.6f, t => 1 - t / 0.03f, 7);
        SoundBank.Tone(s, 0.04f, 0.22f, 520f, 880f, 0.5f, 0.01f, 0.12f, [1f, 0.3f]);
        return s;
    }

    private static float[] Static()
    {
        const float len = 1.2f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.5f, 0.35f, t => 0.6f + 0.4f * MathF.Sin(t * 37f) * MathF.Sin(t * 11f), 11);
        // Crackles: sparse clicks on top of the hiss.
        var rng = new Random(13);
        for (int k = 0; k < 40; k++)
        {
            int at = rng.Next(s.Length - 200);
            float g = (float)rng.NextDouble() * 0.9f;
            for (int i = 0; i < 120; i++) s[at + i] += g * (float)(rng.NextDouble() * 2 - 1) * (1 - i / 120f);
        }
        for (int i = 0; i < s.Length; i++) s[i] *= SoundBank.Env((float)i / SoundBank.Rate, len, 0.05f, 0.4f);
        return s;
    }

    private static float[] Ring()
    {
        // Two bursts of a trilled two-tone ring.
        const float burst = 0.45f, gap = 0.2f;
        var s = SoundBank.Buffer(burst * 2 + gap);
        for (int b = 0; b < 2; b++)
        {
            int i0 = (int)(b * (burst + gap) * SoundBank.Rate), n = (int)(burst * SoundBank.Rate);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / SoundBank.Rate;
                float trill = 0.5f + 0.5f * MathF.Sign(MathF.Sin(2 * MathF.PI * 20 * t));
                float v = 0.5f * MathF.Sin(2 * MathF.PI * 440 * t) + 0.5f * MathF.Sin(2 * MathF.PI * 480 * t);
                s[i0 + i] += v * (0.35f + 0.65f * trill) * SoundBank.Env(t, burst, 0.01f, 0.06f);
            }
        }
        return s;
    }

    private static float[] Gear()
    {
        var s = SoundBank.Buffer(0.6f);
        for (int k = 0; k < 8; k++)
        {
            float at = k * 0.07f;
            SoundBank.Noise(s, at, 0.025f, 0.7f, 0.8f, t => 1 - t / 0.025f, 20 + k);
            SoundBank.Tone(s, at, 0.03f, 1800f, 1400f, 0.25f, 0.001f, 0.02f);
        }
        return s;
    }

    /// <summary>A wave rolling in and drawing back over sand: a slow swell of low hiss, silent at both ends so it loops.</summary>
    private static float[] Surf()
    {
        const float len = 2.8f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.8f, 0.06f, t => MathF.Pow(MathF.Sin(MathF.PI * t / len), 2) * (0.8f + 0.2f * MathF.Sin(t * 9f)), 61);
        SoundBank.Noise(s, 0.6f, 1.6f, 0.35f, 0.3f, t => MathF.Pow(MathF.Sin(MathF.PI * t / 1.6f), 3), 63);
        return s;
    }

    /// <summary>A torch burning: a soft roar with sparse pops; silent at both ends so it loops.</summary>
    private static float[] Crackle()
    {
        const float len = 2.4f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.25f, 0.04f, t => SoundBank.Env(t, len, 0.3f, 0.3f), 71);
        var rng = new Random(73);
        for (int k = 0; k < 26; k++)
        {
            float at = 0.15f + (float)rng.NextDouble() * (len - 0.35f);
            SoundBank.Noise(s, at, 0.02f, 0.5f + 0.5f * (float)rng.NextDouble(), 0.7f, t => 1 - t / 0.02f, 80 + k);
        }
        return s;
    }

    /// <summary>A gold coin striking stone: two bright inharmonic partials ringing out.</summary>
    private static float[] Clink()
    {
        const float len = 0.45f;
        var s = SoundBank.Buffer(len);
        SoundBank.Tone(s, 0, len, 2950f, 2950f, 0.5f, 0.001f, 0.4f, [1f]);
        SoundBank.Tone(s, 0, 0.3f, 4720f, 4720f, 0.3f, 0.001f, 0.28f, [1f]);
        SoundBank.Tone(s, 0.09f, 0.3f, 3100f, 3100f, 0.25f, 0.001f, 0.28f, [1f]);
        return s;
    }

    private static float[] Grind()
    {
        const float len = 0.9f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.7f, 0.08f, t => SoundBank.Env(t, len, 0.08f, 0.3f) * (0.7f + 0.3f * MathF.Sin(t * 60f)), 31);
        SoundBank.Tone(s, 0, len, 70f, 55f, 0.3f, 0.08f, 0.3f, [1f, 0.6f, 0.4f, 0.3f]);
        return s;
    }

    private static float[] Crunch()
    {
        const float len = 0.35f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.9f, 0.5f, t => MathF.Exp(-t * 14f), 41);
        SoundBank.Noise(s, 0.05f, 0.2f, 0.5f, 0.9f, t => MathF.Exp(-t * 25f), 43);
        return s;
    }

    private static float[] EndRiser()
    {
        const float len = 2.5f;
        var s = SoundBank.Buffer(len);
        SoundBank.Noise(s, 0, len, 0.35f, 0.2f, t => MathF.Pow(t / len, 2) * SoundBank.Env(t, len, 0, 0.15f), 51);
        SoundBank.Tone(s, 0, len, 220f, 880f, 0.35f, 1.5f, 0.15f, [1f, 0.4f, 0.2f]);
        SoundBank.Tone(s, 0, len, 277f, 1109f, 0.2f, 1.5f, 0.15f, [1f, 0.3f]);
        return s;
    }

    private static float[] Alarm()
    {
        var s = SoundBank.Buffer(1.0f);
        for (int k = 0; k < 4; k++)
            SoundBank.Tone(s, k * 0.125f, 0.08f, 2093f, 2093f, 0.5f, 0.003f, 0.01f, [1f, 0f, 0.3f, 0f, 0.15f]);
        return s;
    }

    /// <summary>A card pushed across felt: a short soft swish.</summary>
    private static float[] CardSlide()
    {
        var s = SoundBank.Buffer(0.28f);
        SoundBank.Noise(s, 0.005f, 0.26f, 0.7f, 0.35f, t => SoundBank.Env(t, 0.26f, 0.03f, 0.15f), 61);
        return s;
    }

    /// <summary>A curtain drawn along its rod: a long swoosh with the rings rattling.</summary>
    private static float[] Curtain()
    {
        var s = SoundBank.Buffer(0.9f);
        SoundBank.Noise(s, 0.005f, 0.85f, 0.6f, 0.2f, t => SoundBank.Env(t, 0.85f, 0.15f, 0.35f), 67);
        for (int k = 0; k < 5; k++)
            SoundBank.Tone(s, 0.05f + k * 0.14f, 0.05f, 2600f + 150f * k, 2500f + 150f * k, 0.18f, 0.002f, 0.04f, [1f, 0.4f]);
        return s;
    }

    /// <summary>A plug pulled from its socket: a click and a low thunk.</summary>
    private static float[] Plug()
    {
        var s = SoundBank.Buffer(0.3f);
        SoundBank.Noise(s, 0.005f, 0.03f, 0.8f, 0.9f, t => SoundBank.Env(t, 0.03f, 0.001f, 0.02f), 71);
        SoundBank.Tone(s, 0.02f, 0.25f, 140f, 90f, 0.7f, 0.004f, 0.2f, [1f, 0.5f, 0.2f]);
        return s;
    }
}
