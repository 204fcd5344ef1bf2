using System.Runtime.CompilerServices;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Dialog;

/// <summary>
/// Spoken voices for story lines. A scene's voice sounds start with the synthesized babble, so a line
/// is never late; each line is sent to the speech renderer (the scene's own lines first, then every
/// other line of the store) and, once its speech is ready, the sound takes it between frames unless
/// it is playing. Without a renderer, or when it cannot speak, the babble stays, with one log line.
/// </summary>
public static class SpeechVoices
{
    private static readonly ConditionalWeakTable<Runtime, State> PerRuntime = new();

    private sealed class State
    {
        public readonly List<(Sound sound, Task<AudioClip?> clip)> waiting = new();
        /// <summary>Lines already asked for by a scene, which the prefetch leaves out.</summary>
        public readonly HashSet<(string text, SpeechVoice voice)> asked = new();
        public bool prefetched, reported;
    }

    /// <summary>The text the renderer speaks: no control marks, inline commands or rich-text tags.</summary>
    public static string SpeakableText(string line) => RichText.StripTags(VoiceSynth.Speakable(line)).Trim();

    /// <summary>Sends a voice sound's line to the renderer; the sound takes the speech once it is ready.</summary>
    public static void Attach(Runtime runtime, Sound sound, string line, VoiceProfile voice)
    {
        var renderer = runtime.Services.Speech;
        if (renderer == null || voice.speech is not { } speech) return;
        var state = StateOf(runtime);
        var text = SpeakableText(line);
        if (text.Length == 0) return;
        state.asked.Add((text, speech));
        var clip = Clip(renderer, sound.name, text, speech);
        if (clip.IsCompletedSuccessfully && clip.Result != null) sound.clip = clip.Result;
        else state.waiting.Add((sound, clip));
    }

    /// <summary>
    /// Once per runtime, after a scene's own lines: every other line of the store is rendered,
    /// unhurried, into the renderer's cache, so later scenes find theirs ready. Only the lines of the
    /// scene being played are held decoded in memory.
    /// </summary>
    public static void Prefetch(Runtime runtime)
    {
        var renderer = runtime.Services.Speech;
        if (renderer == null) return;
        var state = StateOf(runtime);
        if (state.prefetched) return;
        state.prefetched = true;
        foreach (var (key, value) in Data.dialogEN)
            if (VoiceProfile.ForKey(key).speech is { } v && SpeakableText(value) is { Length: > 0 } t && !VoiceSynth.HasRecording(runtime, key) && state.asked.Add((t, v)))
                _ = renderer.PrefetchAsync(t, v);
    }

    /// <summary>How many sounds still wait for their speech (tests, diagnostics).</summary>
    public static int Waiting(Runtime runtime) => PerRuntime.TryGetValue(runtime, out var s) ? s.waiting.Count : 0;

    /// <summary>The decoded speech of a line, decoded off the game thread.</summary>
    private static Task<AudioClip?> Clip(ISpeechRenderer renderer, string name, string text, SpeechVoice voice) =>
        renderer.RenderAsync(text, voice, urgent: true)
            .ContinueWith(t => t.IsCompletedSuccessfully && t.Result is { } wav ? WavReader.Decode(name, wav, out _) : null, TaskScheduler.Default);

    private static State StateOf(Runtime runtime) => PerRuntime.GetValue(runtime, rt =>
    {
        var s = new State();
        rt.FrameEnded += r => Swap(r, s);
        return s;
    });

    /// <summary>Between frames: ready speech replaces the babble of sounds that are not playing.</summary>
    private static void Swap(Runtime rt, State s)
    {
        for (int i = s.waiting.Count - 1; i >= 0; i--)
        {
            var (sound, clip) = s.waiting[i];
            if (!clip.IsCompleted) continue;
            if (sound.source is { isPlaying: true } && !sound.source.destroyed) continue;
            s.waiting.RemoveAt(i);
            var result = clip.IsCompletedSuccessfully ? clip.Result : null;
            if (result == null)
            {
                if (!s.reported)
                {
                    s.reported = true;
                    rt.Log.Info($"Speech unavailable ({rt.Services.Speech?.problem ?? "no speech"}): story lines keep the synthesized voice.");
                }
                continue;
            }
            sound.clip = result;
            if (sound.source != null && !sound.source.destroyed) sound.source.clip = result;
        }
    }
}
