using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>
/// Every speaker of the story, once: name (the portrait child's and the controller's character name),
/// role line, portrait look and voice (the synthesized babble's settings and the text-to-speech voice:
/// espeak-ng voice and variant, pitch, words per minute). A scene's dialog box takes one of these; the voice
/// of a stored line is its prefix's speaker's (<see cref="ForPrefix"/>).
/// </summary>
public static class Cast
{
    public const string Bureau = "Bureau of Temporal Affairs";

    public static readonly Speaker Hale = new("Director Hale", PortraitArt.Hale, Bureau, new VoiceProfile(118f, 1.0f, speech: new("en-gb+m3", 38, 150)));
    public static readonly Speaker Dispatch = new("Dispatch", PortraitArt.Dispatch, Bureau, new VoiceProfile(205f, 1.12f, speed: 1.05f, speech: new("en-us+f2", 62, 172)));
    public static readonly Speaker Mae = new("Mae", PortraitArt.Mae, "Saloon keeper", new VoiceProfile(190f, 1.1f, speed: 0.92f, speech: new("en-us+f4", 56, 150)));
    public static readonly Speaker CardPlayer = new("Card player", PortraitArt.CardPlayer, "Saloon regular", new VoiceProfile(100f, 0.92f, speed: 0.95f, speech: new("en-us+m7", 28, 145)));
    public static readonly Speaker Tally = new("Tally", PortraitArt.Tally, "Laboratory assistant", new VoiceProfile(96f, 0.95f, robot: true, speech: new("en-us+robosoft", 45, 160)));
    public static readonly Speaker Blackwake = new("Captain Blackwake", PortraitArt.Blackwake, "Terror of the seven seas", new VoiceProfile(165f, 1.05f, speed: 0.95f, speech: new("en-gb-scotland+croak", 30, 140)));
    public static readonly Speaker Wren = new("Professor Wren", PortraitArt.Wren, "Runaway scientist", new VoiceProfile(142f, 0.97f, speed: 1.15f, speech: new("en-gb+m5", 58, 185)));
    public static readonly Speaker Narrator = new("Narrator", PortraitArt.Narrator, Bureau, new VoiceProfile(105f, 0.94f, speed: 0.9f, speech: new("en-gb+m1", 32, 140)));

    /// <summary>Every cast member.</summary>
    public static IReadOnlyList<Speaker> All { get; } = [Hale, Dispatch, Mae, CardPlayer, Tally, Blackwake, Wren, Narrator];

    /// <summary>The speaker of the store lines with a key prefix ("Future", "Poker" …); Director Hale for any other.</summary>
    public static Speaker ForPrefix(string prefix) => prefix switch
    {
        "Demo" => Dispatch,
        "Intro" or "FirstMap" or "FullMap" => Hale,
        "Western" => Mae,
        "Poker" => CardPlayer,
        "Future" => Tally,
        "Pirate" or "Skull" or "SkullError" => Blackwake,
        "Caught" => Wren,
        "Finale" => Narrator,
        _ => Hale,
    };
}
