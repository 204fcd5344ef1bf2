using Quellspire.Engine;
using Quellspire.Desktop.Platform;
using Raylib_cs;

namespace Quellspire.Desktop.Audio;

/// <summary>
/// Plays the engine's clips on raylib's audio device. Each clip's PCM becomes one sound; each
/// voice plays an alias of it, so voices of one clip overlap. Used only when the device opened
/// (an alias of an invalid sound would crash the process); without a device the game is silent.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice { public Sound sound; public bool alias; public bool loop; public float volume, pitch; public AudioClip? clip; }

    private readonly Dictionary<AudioClip, (Sound sound, int length)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _done = new();
    private readonly List<Sound> _retired = new();

    /// <summary>Opens the device; null (with one log line) when there is none.</summary>
    public static RaylibAudio? Open()
    {
        try
        {
            AlsaQuiet.Install();
            // raylib's own warning about the missing device gives way to the line below.
            RaylibLog.WhileQuiet(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            DesktopLog.Notice("No audio device: the game runs silent.");
        }
        catch (Exception ex)
        {
            DesktopLog.Notice($"No audio device ({ex.Message}): the game runs silent.");
        }
        return null;
    }

    public int voiceCount => _voices.Count;

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c) && c.length == clip.samples.Length) return c.sound;
        // A replaced clip's old sound may still feed playing aliases: free it at shutdown.
        if (c.sound.FrameCount > 0) _retired.Add(c.sound);
        var sound = FromSamples(clip.samples, 0, clip.samples.Length, clip.channels, clip.frequency);
        _clips[clip] = (sound, clip.samples.Length);
        return sound;
    }

    /// <summary>A sound from float samples, converted to 16-bit PCM.</summary>
    private static unsafe Sound FromSamples(float[] samples, int start, int count, int channels, int frequency)
    {
        count = Math.Max(channels, count - count % channels);
        var pcm = (short*)Raylib.MemAlloc((uint)(count * sizeof(short)));
        for (int i = 0; i < count; i++)
        {
            int k = start + i;
            float s = k < samples.Length ? samples[k] : 0f;
            pcm[i] = (short)(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        var wave = new Wave { SampleCount = (uint)(count / channels), SampleRate = (uint)frequency, SampleSize = 16, Channels = (uint)channels, Data = pcm };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        Stop(voice);
        if (clip.samples.Length == 0) return;
        var baseSound = SoundFor(clip);
        if (!Raylib.IsSoundValid(baseSound)) return;
        Voice v;
        int startSample = (int)(Math.Max(0, startSeconds) * clip.frequency) * clip.channels;
        if (startSample > 0 && startSample < clip.samples.Length)
            v = new Voice { sound = FromSamples(clip.samples, startSample, clip.samples.Length - startSample, clip.channels, clip.frequency), alias = false };
        else
            v = new Voice { sound = Raylib.LoadSoundAlias(baseSound), alias = true };
        v.loop = loop; v.volume = volume; v.pitch = pitch; v.clip = clip;
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.sound, Math.Max(0.01f, MathF.Abs(pitch)));
        Raylib.PlaySound(v.sound);
        _voices[voice] = v;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Release(v);
    }

    public void Update(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.volume = volume; v.pitch = pitch;
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.sound, Math.Max(0.01f, MathF.Abs(pitch)));
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and frees finished ones.</summary>
    public void Pump()
    {
        _done.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (!v.loop) { _done.Add(id); continue; }
            if (!v.alias && v.clip != null)
            {
                // A loop started part-way through goes on with the whole clip.
                Release(v);
                v.sound = Raylib.LoadSoundAlias(SoundFor(v.clip));
                v.alias = true;
                Raylib.SetSoundVolume(v.sound, Math.Clamp(v.volume, 0f, 1f));
                Raylib.SetSoundPitch(v.sound, Math.Max(0.01f, MathF.Abs(v.pitch)));
            }
            Raylib.PlaySound(v.sound);
        }
        foreach (var id in _done) Stop(id);
    }

    private static void Release(Voice v)
    {
        if (v.alias) Raylib.UnloadSoundAlias(v.sound);
        else Raylib.UnloadSound(v.sound);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) { Raylib.StopSound(v.sound); Release(v); }
        _voices.Clear();
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.sound);
        _clips.Clear();
        foreach (var s in _retired) Raylib.UnloadSound(s);
        _retired.Clear();
        Raylib.CloseAudioDevice();
    }
}
