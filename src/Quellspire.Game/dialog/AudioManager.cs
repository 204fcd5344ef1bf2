using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>One named sound of a scene's audio manager; for a voice clip the name is the line's store key.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 0.75f;
    public float volumeVariance = 0.1f;
    public float pitch = 1f;
    public float pitchVariance = 0.1f;
    public bool loop;
    public AudioMixerGroup? mixerGroup;
    public AudioSource? source;

    public override string ToString() => $"Sound({name})";
}

/// <summary>
/// The scene's sounds: effects played by name (they may overlap) and one voice clip at a time.
/// Every play varies volume and pitch a little.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    static AudioManager() => ProcessState.Register(nameof(AudioManager), () => instance = null);

    public AudioMixerGroup? mixerGroup;
    public Sound[] sounds = [];
    public Sound? lastDialog;
    public bool dialogHasStarted;

    protected override void Awake()
    {
        instance = this;
        foreach (var s in sounds)
        {
            var src = gameObject.AddComponent<AudioSource>();
            src.clip = s.clip;
            src.loop = s.loop;
            src.playOnAwake = false;
            src.outputAudioMixerGroup = mixerGroup;
            s.source = src;
        }
    }

    /// <summary>The first sound of the list with exactly this name.</summary>
    public Sound? Find(string name) => Array.Find(sounds, s => s.name == name);

    /// <summary>Plays an effect from its start.</summary>
    public void Play(string sound)
    {
        var s = Find(sound);
        if (s == null) { Debug.Warning("Sound: " + sound + " not found!"); return; }
        RandomisedStart(s);
    }

    /// <summary>Stops the current voice clip and plays the one named like a line's key.</summary>
    public void PlayDialog(string sound)
    {
        if (dialogHasStarted)
        {
            Debug.Log("Beh");
            lastDialog?.source?.Stop();
        }
        else
        {
            Debug.Log("First Dialog in scene");
            dialogHasStarted = true;
        }
        var s = Find(sound);
        if (s == null) { Debug.Warning("Sound: " + sound + " not found!"); return; }
        RandomisedStart(s);
        lastDialog = s;
    }

    /// <summary>Replays the current voice clip from its start, or stops it.</summary>
    public void playLast(bool play)
    {
        if (!dialogHasStarted || lastDialog?.source == null) return;
        if (play) lastDialog.source.Play();
        else lastDialog.source.Stop();
    }

    private void RandomisedStart(Sound s)
    {
        if (s.source == null) { Debug.Warning("Sound: " + s.name + " has no source"); return; }
        s.source.volume = s.volume * (1 + Random.Range(-s.volumeVariance / 2f, s.volumeVariance / 2f));
        s.source.pitch = s.pitch * (1 + Random.Range(-s.pitchVariance / 2f, s.pitchVariance / 2f));
        s.source.Play();
    }
}
