using Quellspire.Engine;

namespace Quellspire.Testing;

/// <summary>What a playable synthesized sound must be; shared by the engine's and the game's sound tests.</summary>
public static class SoundChecks
{
    /// <summary>Null when the clip is short mono 44.1 kHz PCM, audible, never clipping and silent at both ends; else what is wrong.</summary>
    public static string? Problem(AudioClip? clip, string name)
    {
        if (clip == null) return $"{name}: no clip";
        if (clip.name != name) return $"{name}: named {clip.name}";
        if (clip.channels != 1 || clip.frequency != 44100) return $"{name}: {clip.channels} channels at {clip.frequency} Hz";
        if (clip.length < 0.05f || clip.length > 3f) return $"{name}: {clip.length} s long";
        if (clip.samples.Any(s => !float.IsFinite(s))) return $"{name}: a sample is not finite";
        float peak = clip.samples.Max(MathF.Abs);
        if (peak < 0.3f || peak > 0.95f) return $"{name}: peak {peak}";
        // Starts and ends near silence, so a play never clicks.
        if (MathF.Abs(clip.samples[0]) >= 0.05f || MathF.Abs(clip.samples[^1]) >= 0.05f) return $"{name} starts or ends with a click";
        return null;
    }
}
