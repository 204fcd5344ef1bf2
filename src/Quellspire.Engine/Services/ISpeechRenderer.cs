namespace Quellspire.Engine;

/// <summary>A text-to-speech voice: a voice name (language and variant, e.g. "en-gb+m3"), pitch 0–99 and words per minute.</summary>
public readonly record struct SpeechVoice(string voice, int pitch, int rate);

/// <summary>Speaks text into WAV files off the game thread; a frame never waits on it.</summary>
public interface ISpeechRenderer
{
    /// <summary>
    /// The WAV file of the text spoken by the voice (from a cache when it was spoken before), or null
    /// when speech cannot be made; urgent requests go before the others.
    /// </summary>
    Task<byte[]?> RenderAsync(string text, SpeechVoice voice, bool urgent);
    /// <summary>Renders the text into the cache only, after every urgent request; nothing is read back.</summary>
    Task PrefetchAsync(string text, SpeechVoice voice);
    /// <summary>Why speech is unavailable or the last render failed, if it did; read on the game thread.</summary>
    string? problem { get; }
}
