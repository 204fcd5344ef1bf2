/*
 * Checks the distance and needle maths in Geo, and how CityManager reads its list, selects a city
 * and takes one from the host. WithCities gives a bare manager a made-up list for the edge cases,
 * while the host tests send named messages to the full game. A selected city ends up in the static
 * Data and Coordinate, so the session is reset before each harness. Throughout, the fields called
 * Long or longitude hold the latitude and those called Lat or latitude hold the longitude, and new
 * test data has to follow that.
 */
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>Checkpoint distance and bearing, the city list and the city choice.</summary>
[Collection(SessionCollection.Name)]
public class LocationTests
{
    /// <summary>The haversine in float, operation by operation, as this test's own reading of the formula.</summary>
    private static double FloatSteps(float lat1, float lon1, float lat2, float lon2)
    {
        // Each step is stored in a float and the order is fixed, multiplying by pi before dividing
        // by 180, because the result is compared without a tolerance. Regrouping the steps could
        // change the last bits and break the match.
        float pi = 3.1415927f;
        float a1 = lat1 * pi; a1 /= 180f;
        float o1 = lon1 * pi; o1 /= 180f;
        float a2 = lat2 * pi; a2 /= 180f;
        float o2 = lon2 * pi; o2 /= 180f;
        float dLat = a2 - a1, dLon = o2 - o1;
        float h1 = dLat / 2f; float s1 = MathF.Sin(h1); float sq1 = s1 * s1;
        float h2 = dLon / 2f; float s2 = MathF.Sin(h2); float sq2 = s2 * s2;
        float cc = MathF.Cos(a1) * MathF.Cos(a2);
        float a = sq1 + cc * sq2;
        float c = 2f * MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1f - a));
        // Only the end is done in double: the angle is widened, multiplied by the Earth's radius
        // in kilometres and then by 1000 to get metres.
        double widened = c;
        return widened * 6378.137 * 1000;
    }

    /// <summary>
    /// The pairs range from a hundred-thousandth of a degree to opposite points of the globe. From
    /// 179.9 to -179.9 the longitudes differ by -359.8 degrees; nothing wraps this, but the squared
    /// sine of half of it is as small as for the true 0.2 degrees.
    /// </summary>
    [Theory]
    [InlineData(45.2731f, -66.0604f, 45.2740f, -66.0660f)]
    [InlineData(45.2731f, -66.0604f, 45.27311f, -66.0604f)]
    [InlineData(44.6488f, -63.5752f, 44.6426f, -63.5818f)]
    [InlineData(-33.8568f, 151.2153f, 51.5007f, -0.1246f)]
    [InlineData(0f, 179.9f, 0f, -179.9f)]
    [InlineData(89.9f, 10f, -89.9f, -170f)]
    public void Distance_is_the_single_precision_haversine(float lat1, float lon1, float lat2, float lon2)
    {
        Assert.Equal(FloatSteps(lat1, lon1, lat2, lon2), Geo.Haversine(lat1, lon1, lat2, lon2));
    }

    /// <summary>
    /// One degree on a circle of radius 6378.137 km is about 111319.5 m, so 0.001 degree is about
    /// 111.32 m. Identical points must give exactly 0, hence the zero tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.001f, 0f, 111.32, 0.01)]
    [InlineData(0f, 0f, 0f, 1f, 111319.5, 1.0)]
    [InlineData(45.2731f, -66.0604f, 45.2731f, -66.0604f, 0.0, 0.0)]
    public void Distance_matches_known_values(float lat1, float lon1, float lat2, float lon2, double metres, double tolerance)
    {
        Assert.InRange(Geo.Haversine(lat1, lon1, lat2, lon2), metres - tolerance, metres + tolerance);
    }

    /// <summary>
    /// The needle is 360 minus the bearing once that lies in 0 to 360: east is 90 and gives 270,
    /// west is 270 and gives 90. North therefore comes out as 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f, 360f)]   // due north: bearing 0, the needle at 360
    [InlineData(0f, 0.01f, 270f)]   // due east
    [InlineData(-0.01f, 0f, 180f)]  // due south
    [InlineData(0f, -0.01f, 90f)]   // due west: bearing -90 normalised to 270
    public void Needle_angle_counts_counter_clockwise_from_north(float dLat, float dLon, float expected)
    {
        float lat = 45.27f, lon = -66.06f;
        Assert.Equal(expected, Geo.NeedleAngle(lat, lon, lat + dLat, lon + dLon), 0.05f);
    }

    /// <summary>
    /// The numbers tell where a value came from. The first "alpha" uses 1 to 6 in stage order and
    /// the second 11 to 16, Tarnbury uses 9 and "new town" 8; Lat values are negative and Long
    /// values positive, so a swapped pair shows as well.
    /// </summary>
    private const string Cities = """
        {"cities":[
          {"name":"alpha","introLat":-1,"introLong":1,"futureLat":-2,"futureLong":2,"egyptLat":-3,"egyptLong":3,"pirateLat":-4,"pirateLong":4,"westernLat":-5,"westernLong":5,"bedroomLat":-6,"bedroomLong":6},
          {"name":"Tarnbury","introLat":-9,"introLong":9,"futureLat":-9,"futureLong":9,"egyptLat":-9,"egyptLong":9,"pirateLat":-9,"pirateLong":9,"westernLat":-9,"westernLong":9,"bedroomLat":-9,"bedroomLong":9},
          {"name":"new town","introLat":-8,"introLong":8,"futureLat":-8,"futureLong":8,"egyptLat":-8,"egyptLong":8,"pirateLat":-8,"pirateLong":8,"westernLat":-8,"westernLong":8,"bedroomLat":-8,"bedroomLong":8},
          {"name":"alpha","introLat":-11,"introLong":11,"futureLat":-12,"futureLong":12,"egyptLat":-13,"egyptLong":13,"pirateLat":-14,"pirateLong":14,"westernLat":-15,"westernLong":15,"bedroomLat":-16,"bedroomLong":16}
        ]}
        """;

    /// <summary>
    /// A null json stands for a missing file. The content and the expected error are set up before
    /// the component exists, because the list is read from that path once the manager runs.
    /// </summary>
    private static (Harness h, CityManager cm) WithCities(string? json, bool broken = false)
    {
        SessionReset.Reset();
        var h = Harness.Empty();
        if (broken) h.ExpectError(CityManager.ContentPath);
        if (json != null) h.Content.Files[CityManager.ContentPath] = json;
        else h.Content.Files.Remove(CityManager.ContentPath);
        var cm = new GameObject(h.Runtime, "CityManager", null).AddComponent<CityManager>();
        h.Step();
        return (h, cm);
    }

    [Fact]
    public void Titles_are_the_defaults_until_a_city_is_set_then_the_checkpoint_keys_in_stage_order()
    {
        var (_, cm) = WithCities(Cities);
        Assert.Equal(["tarnbury_start", "tarnbury1a", "tarnbury2a", "tarnbury1b", "tarnbury2b", "tarnbury_end"], Coordinate.All.Select(c => c.title));
        // Held to show that choosing a city makes new coordinate objects: the old one keeps its
        // title, so code that stored a reference would go on seeing the former city.
        var before = Coordinate.coord_1b;
        cm.SetCity("Alpha");
        Assert.Equal(["start", "1a", "2a", "1b", "2b", "end"], Coordinate.All.Select(c => c.title));
        // The later "alpha" wins; "1b" takes the pirate pair and "2a" the egypt pair, latitude in the Long field.
        Assert.Equal(14f, Coordinate.coord_1b.longitude);
        Assert.Equal(-14f, Coordinate.coord_1b.latitude);
        Assert.Equal(13f, Coordinate.coord_2a.longitude);
        Assert.Equal(-16f, Data.bedroomLat);
        Assert.NotSame(before, Coordinate.coord_1b);
        Assert.Equal("tarnbury1b", before.title);
    }

    /// <summary>
    /// The request loses its spaces and capitals, but list names are compared as they stand.
    /// "Tarnbury" is looked up as "tarnbury" and misses the stored "Tarnbury", so the start stays
    /// at 45.2731.
    /// </summary>
    [Theory]
    [InlineData(" AL pha ", 11f)]        // spaces and case are normalised away
    [InlineData("alpha", 11f)]
    [InlineData("Tarnbury", 45.2731f)]   // a stored name with a capital is never selected
    [InlineData("new town", 45.2731f)]   // nor one with a space
    [InlineData("nowhere", 45.2731f)]
    public void SetCity_normalises_the_request_but_not_the_list(string request, float startLatitude)
    {
        var (h, cm) = WithCities(Cities);
        cm.SetCity(request);
        Assert.Equal(startLatitude, Data.introLong);
        // The titles change to the checkpoint keys even when no city matched the request.
        Assert.Equal("start", Coordinate.coord_start.title);
        Assert.Contains("CityManager.setCity(name: \"" + request + "\")", h.LogLines);
    }

    /// <summary>
    /// The cases cover a missing file, bad syntax, a wrong shape, a wrong type, a number too large
    /// for a float and half of a surrogate pair in a name. Several hold an "alpha" entry, and none
    /// of it may be left for SetCity to find.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"cities":[{"name":"alpha","introLat":"west"}]}""")]
    [InlineData("""{"cities":[{"name":"alpha","introLat":1e300}]}""")]
    [InlineData("""{"cities":[{"name":"\ud800","introLat":1}]}""")]
    [InlineData("""{"cities":"alpha"}""")]
    [InlineData("deep nesting")]
    public void A_missing_or_broken_city_list_logs_one_error_and_selects_nothing(string? json)
    {
        // The short text is swapped here for 10,000 nested arrays, which would be too long to
        // write in the attribute.
        if (json == "deep nesting") json = "{\"cities\":[" + new string('[', 10_000) + new string(']', 10_000) + "]}";
        var (h, cm) = WithCities(json, broken: true);
        Assert.Single(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("mapData"));
        cm.SetCity("alpha");
        Assert.Equal(Session.Data.Venue.IntroLong, Data.introLong);
        Assert.Equal(["start", "1a", "2a", "1b", "2b", "end"], Coordinate.All.Select(c => c.title));
    }

    /// <summary>A city entry as a host sends it, with the start checkpoint at the given latitude and longitude.</summary>
    private static string CityJson(string name, double startLat, double startLon, string extra = "") =>
        "{\"name\":\"" + name + "\"," + string.Join(",", new[] { "intro", "future", "egypt", "pirate", "western", "bedroom" }
            .Select((s, i) => FormattableString.Invariant($"\"{s}Lat\":{startLon + i * 0.001},\"{s}Long\":{startLat + i * 0.0007}"))) + extra + "}";

    /// <summary>
    /// Names sent by the host are normalised, unlike those in the list file: "Port Quell" is found
    /// as "port quell", and "portquell" counts as the same city. The second sending thus leaves the
    /// list at one more than shipped while the coordinates change.
    /// </summary>
    [Fact]
    public void A_city_the_host_sends_is_chosen_by_SetCity_and_a_second_sending_replaces_it()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        var cities = h.Runtime.FindObjectOfType<CityManager>()!;
        int shipped = cities.CityArrayList.cities.Count;
        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "AddCity", CityJson("Port Quell", -33.9249, 18.4241));
        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "SetCity", "port quell");
        h.Step();
        Assert.Equal(shipped + 1, cities.CityArrayList.cities.Count);
        Assert.Equal((-33.9249f, 18.4241f), (Coordinate.coord_start.longitude, Coordinate.coord_start.latitude));
        // The finish is the sixth place, index 5 in CityJson, so it lies 5 * 0.0007 = 0.0035 from
        // the start in latitude and 5 * 0.001 = 0.005 in longitude.
        Assert.Equal((-33.9249f + 0.0035f, 18.4241f + 0.005f), (Coordinate.coord_finish.longitude, Coordinate.coord_finish.latitude));
        Assert.Equal("start", Coordinate.coord_start.title);

        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "AddCity", CityJson("portquell", 60.1699, 24.9384));
        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "SetCity", "PortQuell");
        h.Step();
        Assert.Equal(shipped + 1, cities.CityArrayList.cities.Count);
        Assert.Equal((60.1699f, 24.9384f), (Coordinate.coord_start.longitude, Coordinate.coord_start.latitude));
    }

    /// <summary>
    /// Each case spoils one thing in an otherwise good entry. The replacements rely on the numbers
    /// CityJson produces: 10.0035 is 10 + 5 * 0.0007 and belongs to bedroomLong alone. If the steps
    /// in CityJson change, these texts no longer match and the entry stays good. Latitudes are
    /// tested just past 90 and longitudes just past -180.
    /// </summary>
    public static TheoryData<string, string> RefusedCities => new()
    {
        { "{ not json", "not JSON" },
        { "[1, 2]", "one JSON object" },
        { CityJson("", 10, 10), "\"name\" must be" },
        { CityJson("far", 10, 10).Replace(",\"bedroomLong\":10.0035", ""), "missing bedroomLong" },
        { CityJson("far", 10, 10, ",\"introLat\":1"), "\"introLat\" is repeated" },
        { CityJson("far", 10, 10, ",\"colour\":1"), "unknown member \"colour\"" },
        { CityJson("far", 91, 10), "\"introLong\" (91) is outside" },
        { CityJson("far", 10, -181), "\"introLat\" (-181) is outside" },
        { CityJson("far", 10, 10).Replace("10.0035", "1e400"), "finite number" },
        { CityJson("far", 10, 10).Replace("10.0035", "\"north\""), "finite number" },
        { CityJson("far", 10, 10).Replace("\"futureLat\":10.001,\"futureLong\":10.0007", "\"futureLat\":10,\"futureLong\":10"), "share one place" },
        { CityJson("saintjohn", 10, 10), "built-in list" },
    };

    /// <summary>Anything but one whole, sound city entry is refused with one warning line, and nothing changes.</summary>
    [Theory]
    [MemberData(nameof(RefusedCities))]
    public void A_city_that_is_not_a_sound_entry_is_refused_with_one_line(string json, string reason)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        var cities = h.Runtime.FindObjectOfType<CityManager>()!;
        // Copied, because the manager's own list could change and would then be compared with
        // itself.
        var before = cities.CityArrayList.cities.ToList();
        var start = (Coordinate.coord_start.longitude, Coordinate.coord_start.latitude);
        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "AddCity", json);
        // Asking for the refused name is the second check: had the entry slipped in, the start
        // coordinate would move.
        h.SendHost(Scenes.Flow.BootScene.CityManagerObject, "SetCity", "far");
        h.Step();
        var refused = Assert.Single(h.Logged, e => e.message.Contains("AddCity refused"));
        Assert.Equal(LogLevel.Warning, refused.level);
        Assert.Contains(reason, refused.message);
        Assert.Equal(before, cities.CityArrayList.cities);
        Assert.Equal(start, (Coordinate.coord_start.longitude, Coordinate.coord_start.latitude));
    }

    [Fact]
    public void The_shipped_city_list_holds_the_home_venue_and_three_more_cities_each_walkable()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        var list = CityManager.Read(h.Runtime.Services.Content, h.Runtime.Log).cities;
        Assert.True(list.Count >= 4);
        // The venue's name has to be stored without spaces or capitals, since SetCity could not
        // match it otherwise.
        Assert.Contains(list, c => c.name == Session.Data.Venue.Name.Replace(" ", "").ToLowerInvariant() && c.introLong == Session.Data.Venue.IntroLong);
        foreach (var c in list)
        {
            (float lat, float lon)[] pts = [(c.introLong, c.introLat), (c.futureLong, c.futureLat), (c.egyptLong, c.egyptLat), (c.pirateLong, c.pirateLat), (c.westernLong, c.westernLat), (c.bedroomLong, c.bedroomLat)];
            // Each checkpoint is measured from the one before it in stage order, and each leg must
            // be 30 to 2500 m long. The pairs above put the Long field first because it holds the
            // latitude.
            for (int i = 1; i < pts.Length; i++)
                Assert.InRange(Geo.Haversine(pts[i - 1].lat, pts[i - 1].lon, pts[i].lat, pts[i].lon), 30, 2500);
        }
    }

    [Fact]
    public void The_host_reaches_SetCity_on_the_kept_city_manager()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        // Loading the map replaces the active scene, so the message below arrives only if the
        // manager object outlives the change.
        h.Load(SceneNames.Map);
        // The space and the capital also check the normalising on this path; the expected 44.6488
        // is Halifax's latitude, read from the Long field.
        h.SendHost("CityManager", "SetCity", "Hali Fax");
        h.Step();
        Assert.Equal(44.6488f, Data.introLong);
        Assert.Equal("start", Coordinate.coord_start.title);
    }
}
