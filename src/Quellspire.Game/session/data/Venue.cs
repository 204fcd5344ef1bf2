namespace Quellspire.Game.Session.Data;

/// <summary>
/// Home-venue configuration: the checkpoint coordinates used until the host chooses a city, and the
/// service base URLs. Uptown Saint John, New Brunswick. Each pair is written as the records store it:
/// the "Lat" member holds the longitude and the "Long" member the latitude.
/// </summary>
public static class Venue
{
    public const string Name = "Saint John";

    public const float IntroLat = -66.0604f, IntroLong = 45.2731f;       // King's Square
    public const float FutureLat = -66.0660f, FutureLong = 45.2740f;     // Market Square
    public const float EgyptLat = -66.0614f, EgyptLong = 45.2738f;       // City Market
    public const float PirateLat = -66.0639f, PirateLong = 45.2697f;     // Harbour Passage
    public const float WesternLat = -66.0589f, WesternLong = 45.2739f;   // Loyalist Burial Ground
    public const float BedroomLat = -66.0607f, BedroomLong = 45.2680f;   // Queen Square

    /// <summary>Production API (secure, trailing slash) and a development server (plain, explicit port, trailing slash).</summary>
    public const string ApiBaseUrl = "https://api.quellspire.example/";
    public const string DevBaseUrl = "http://localhost:8080/";
}
