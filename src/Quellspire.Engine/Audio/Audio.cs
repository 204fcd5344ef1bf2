namespace Quellspire.Engine;

/// <summary>PCM sound: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string name;
    private float[] _samples;
    private Task? _filling;
    public int channels;
    public int frequency;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        this.name = name;
        _samples = samples;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>
    /// A clip of known length whose samples are made on a worker thread; reading <see cref="samples"/>
    /// waits for them (a clip is usually played long after it was asked for). A filler that throws
    /// leaves silence.
    /// </summary>
    public static AudioClip Filled(string name, int sampleCount, int channels, int frequency, Action<float[]> fill)
    {
        var clip = new AudioClip(name, new float[Math.Max(0, sampleCount)], channels, frequency);
        var buffer = clip._samples;
        clip._filling = Task.Run(() =>
        {
            try { fill(buffer); }
            catch (Exception) { Array.Clear(buffer); }
        });
        return clip;
    }

    /// <summary>The samples, interleaved by channel (waits for a clip still being filled).</summary>
    public float[] samples
    {
        get
        {
            if (_filling is { IsCompleted: false } f) f.Wait();
            return _samples;
        }
        set { _filling = null; _samples = value; }
    }

    /// <summary>False while the samples are still being made.</summary>
    public bool ready => _filling is null or { IsCompleted: true };

    public int samplesPerChannel => _samples.Length / channels;
    public float length => (float)samplesPerChannel / frequency;
    public override string ToString() => $"AudioClip({name}, {length:0.00}s)";
}

/// <summary>A named group whose volume scales every source routed to it.</summary>
public sealed class AudioMixerGroup(string name)
{
    public string name { get; } = name;
    public float volume { get; set; } = 1f;
    public AudioMixerGroup? parent { get; init; }
    public float effectiveVolume => volume * (parent?.effectiveVolume ?? 1f);
}

/// <summary>Plays a clip. Playback position is kept by the engine, so "playing" reads the same with or without a device.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;
    internal int voice = -1;
    internal double position;
    internal bool playing;
    internal bool paused;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    public AudioMixerGroup? outputAudioMixerGroup;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float pitch { get => _pitch; set { _pitch = value; Refresh(); } }

    // Settable before the source is attached (AddComponent(new AudioSource { ... })).
    private void Refresh() { if (gameObject != null) runtime.Audio.Refresh(this); }
    public bool isPlaying => playing && !paused;
    public float time { get => (float)position; set => position = Math.Max(0, value); }

    internal float effectiveVolume => mute ? 0f : _volume * (outputAudioMixerGroup?.effectiveVolume ?? 1f);

    protected override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        if (clip == null) { runtime.Log.Warning($"AudioSource on '{name}' has no clip to play."); return; }
        runtime.Audio.Start(this, clip, 0);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => runtime.Audio.OneShot(this, oneShot, volumeScale);

    public void Stop() => runtime.Audio.StopSource(this);
    public void Pause() { if (playing) { paused = true; runtime.Audio.Refresh(this); } }
    public void UnPause() { if (paused) runtime.Audio.Resume(this); }

    protected override void OnDisable() => runtime.Audio.StopSource(this);
}

/// <summary>The device side of audio. Implementations mix voices; the engine owns timing.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) a voice with a clip at a position in seconds.</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    void Stop(int voice);
    /// <summary>Volume 0 while paused.</summary>
    void Update(int voice, float volume, float pitch);
}

public readonly record struct PlayedSound(string clip, string source, float volume, float pitch, bool loop, int frame);

public sealed partial class AudioSystem
{
    private readonly List<AudioSource> _playing = new();
    private readonly List<(int voice, double end)> _oneShots = new();
    private int _nextVoice = 1;
    private const int HistoryLimit = 1000;
    // Its whole room up front: recording a sound never allocates.
    private readonly List<PlayedSound> _history = new(HistoryLimit);

    /// <summary>The last sounds started (bounded), for tests and diagnostics.</summary>
    public IReadOnlyList<PlayedSound> history => _history;

    public float masterVolume { get; set; } = 1f;

    private IAudioBackend? Backend => _rt.Services.Audio;

    private void Record(AudioClip clip, AudioSource src, float vol)
    {
        if (_history.Count >= HistoryLimit) _history.RemoveRange(0, 100);
        _history.Add(new PlayedSound(clip.name, src.name, vol, src.pitch, src.loop, _rt.Clock.frameCount));
    }

    internal void Start(AudioSource src, AudioClip clip, double at)
    {
        if (src.voice < 0) src.voice = _nextVoice++;
        src.position = at;
        src.playing = true;
        src.paused = false;
        if (!_playing.Contains(src)) _playing.Add(src);
        Record(clip, src, src.effectiveVolume);
        Backend?.Play(src.voice, clip, src.effectiveVolume * masterVolume, src.pitch, src.loop, (float)at);
    }

    internal void OneShot(AudioSource src, AudioClip clip, float scale)
    {
        int v = _nextVoice++;
        float vol = src.effectiveVolume * scale;
        Record(clip, src, vol);
        _oneShots.Add((v, _rt.Clock.timeAsDouble + clip.length / MathF.Max(0.01f, MathF.Abs(src.pitch))));
        Backend?.Play(v, clip, vol * masterVolume, src.pitch, false, 0);
    }

    internal void StopSource(AudioSource src)
    {
        if (!src.playing) return;
        src.playing = false;
        src.paused = false;
        src.position = 0;
        _playing.Remove(src);
        Backend?.Stop(src.voice);
    }

    /// <summary>
    /// Plays a paused source on from its kept position: the muted device voice of a one-shot clip may
    /// have run out meanwhile. A looping voice never runs out and is only unmuted (a device may loop
    /// just the rest of a clip that it was asked to start part-way).
    /// </summary>
    internal void Resume(AudioSource src)
    {
        src.paused = false;
        if (src.clip == null) { StopSource(src); return; }
        if (src.loop) { Refresh(src); return; }
        Backend?.Play(src.voice, src.clip, src.effectiveVolume * masterVolume, src.pitch, false, (float)src.position);
    }

    internal void Refresh(AudioSource src)
    {
        if (src.playing) Backend?.Update(src.voice, src.paused ? 0 : src.effectiveVolume * masterVolume, src.pitch);
    }

    partial void UpdateSources(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.paused) continue;
            if (s.isDestroyed || s.clip == null) { StopSource(s); continue; }
            s.position += dt * MathF.Abs(s.pitch);
            float len = s.clip.length;
            if (s.position >= len)
            {
                if (s.loop && len > 0) s.position %= len;
                else StopSource(s);
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].end <= _rt.Clock.timeAsDouble) _oneShots.RemoveAt(i);
    }
}
