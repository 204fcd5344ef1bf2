using Quellspire.Engine;
namespace Quellspire.Game.Location;

/// <summary>
/// A checkpoint record, shared by reference between the checkpoint table, the active list and the map
/// markers. As everywhere in the records, the names are swapped: <see cref="longitude"/> holds the
/// latitude and <see cref="latitude"/> the longitude.
/// </summary>
public sealed class CData
{
    public string title = "";
    /// <summary>The latitude.</summary>
    public float longitude;
    /// <summary>The longitude.</summary>
    public float latitude;

    public override string ToString() => $"CData({title})";
}

/// <summary>The six checkpoints of the hunt, in stage order. Rebuilt whole when the host chooses a city.</summary>
public static class Coordinate
{
    public static CData coord_start = null!;
    public static CData coord_1a = null!;
    public static CData coord_2a = null!;
    public static CData coord_1b = null!;
    public static CData coord_2b = null!;
    public static CData coord_finish = null!;

    static Coordinate()
    {
        Initialise();
        ProcessState.Register(nameof(Coordinate), Initialise);
    }

    /// <summary>The home venue with its default titles. The game calls it once; tests call it to start clean.</summary>
    internal static void Initialise()
    {
        coord_start = Make("tarnbury_start", Session.Data.Venue.IntroLong, Session.Data.Venue.IntroLat);
        coord_1a = Make("tarnbury1a", Session.Data.Venue.FutureLong, Session.Data.Venue.FutureLat);
        coord_2a = Make("tarnbury2a", Session.Data.Venue.EgyptLong, Session.Data.Venue.EgyptLat);
        coord_1b = Make("tarnbury1b", Session.Data.Venue.PirateLong, Session.Data.Venue.PirateLat);
        coord_2b = Make("tarnbury2b", Session.Data.Venue.WesternLong, Session.Data.Venue.WesternLat);
        coord_finish = Make("tarnbury_end", Session.Data.Venue.BedroomLong, Session.Data.Venue.BedroomLat);
    }

    /// <summary>A record from a stage's pair: <paramref name="stageLong"/> holds the latitude, <paramref name="stageLat"/> the longitude.</summary>
    internal static CData Make(string title, float stageLong, float stageLat) => new() { title = title, longitude = stageLong, latitude = stageLat };

    /// <summary>The six entries in table order: start, 1a, 2a, 1b, 2b, end.</summary>
    public static CData[] All => [coord_start, coord_1a, coord_2a, coord_1b, coord_2b, coord_finish];
}
