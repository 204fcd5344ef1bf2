using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>
/// The story's own speakers (the Bureau and the narrator), once: name (the portrait child's and the
/// controller's character name), role line, portrait look and voice (the synthesized babble's settings
/// and the text-to-speech voice: espeak-ng voice and variant, pitch, words per minute). The speakers of
/// a themed world are declared with its world (<see cref="Session.Data.WorldRecord.cast"/>). A scene's
/// dialog box takes one of these; the voice of a stored line is its prefix's speaker's (<see cref="ForPrefix"/>).
/// </summary>
public static class Cast
{
    public const string Bureau = "Bureau of Temporal Affairs";

    public static readonly Speaker Hale = new("Director Hale", PortraitArt.Hale, Bureau, new VoiceProfile(118f, 1.0f, speech: new("en-gb+m3", 38, 150)));
    public static readonly Speaker Dispatch = new("Dispatch", PortraitArt.Dispatch, Bureau, new VoiceProfile(205f, 1.12f, speed: 1.05f, speech: new("en-us+f2", 62, 172)));
    public static readonly Speaker Narrator = new("Narrator", PortraitArt.Narrator, Bureau, new VoiceProfile(105f, 0.94f, speed: 0.9f, speech: new("en-gb+m1", 32, 140)));

    /// <summary>Every cast member: the story's own, then each world's.</summary>
    public static IReadOnlyList<Speaker> All => [Hale, Dispatch, Narrator, .. Session.Data.WorldRegistry.All.SelectMany(w => w.cast).Select(v => v.speaker).Distinct()];

    /// <summary>The speaker of the store lines with a key prefix ("Future", "Poker" …): the story's, then the worlds'; Director Hale for any other.</summary>
    public static Speaker ForPrefix(string prefix) => prefix switch
    {
        "Demo" => Dispatch,
        "Intro" or "FirstMap" or "FullMap" => Hale,
        "Finale" => Narrator,
        _ => WorldSpeaker(prefix) ?? Hale,
    };

    /// <summary>The world speaker of a line prefix, found without allocating (the voice of every stored line is looked up in one frame).</summary>
    private static Speaker? WorldSpeaker(string prefix)
    {
        var worlds = Session.Data.WorldRegistry.All;
        for (int w = 0; w < worlds.Count; w++)
        {
            var cast = worlds[w].cast;
            for (int v = 0; v < cast.Count; v++)
                if (Array.IndexOf(cast[v].prefixes, prefix) >= 0) return cast[v].speaker;
        }
        return null;
    }
}
