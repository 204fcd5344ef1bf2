using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Location;

/// <summary>
/// Holds the city list and lets the host choose the city whose checkpoints the hunt uses
/// (<see cref="SetCity"/>). Made by Boot and kept across scene loads.
/// </summary>
public sealed class CityManager : Component
{
    /// <summary>The JSON file of the city list, under the data folder of the JSON reader.</summary>
    public const string FileName = "mapData";
    public static string ContentPath => Dialog.FileReader.Folder + FileName + ".json";

    /// <summary>One city: its match name and its twelve stage fields (the "Lat" ones hold longitudes).</summary>
    public sealed class CityCoords
    {
        public string name = "";
        public float introLat, introLong;
        public float futureLat, futureLong;
        public float egyptLat, egyptLong;
        public float pirateLat, pirateLong;
        public float westernLat, westernLong;
        public float bedroomLat, bedroomLong;
    }

    public sealed class CityCoordsList
    {
        public List<CityCoords> cities = new();
    }

    public CityCoordsList CityArrayList = new();
    /// <summary>Whether a city was asked for since start (by the host, or by Boot for standalone play).</summary>
    public bool citySet { get; private set; }

    protected override void Awake()
    {
        CityArrayList = Read(runtime.Services.Content, Debug);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        Debug.Log("instantiating CityManager...");
        Data.usingFlutter = true;
    }

    /// <summary>
    /// The city list from the content store. A missing, unreadable or malformed file gives an empty
    /// list and one error line; a city with unusable members is dropped with one warning line.
    /// </summary>
    public static CityCoordsList Read(IContentStore? content, GameLog log)
    {
        var text = content?.ReadText(ContentPath);
        if (text == null)
        {
            log.Error($"City list \"{ContentPath}\" is missing or unreadable; no city can be chosen.");
            return new CityCoordsList();
        }
        var list = JsonRecord.FromJson<CityCoordsList>(text, out var error);
        if (list == null || list.cities == null)
        {
            log.Error($"City list \"{ContentPath}\" does not parse ({error ?? "no cities"}); no city can be chosen.");
            return new CityCoordsList();
        }
        if (error != null)
        {
            // A skipped member would leave a stage at 0,0: such a list is not trusted at all.
            log.Error($"City list \"{ContentPath}\" has unusable entries ({error}); no city can be chosen.");
            return new CityCoordsList();
        }
        list.cities.RemoveAll(c => c == null);
        return list;
    }

    /// <summary>Selects a city by name (spaces removed, lower case; the last match wins) and rebuilds the checkpoint table.</summary>
    public void SetCity(string name)
    {
        Debug.Log("CityManager.setCity(name: \"" + HostRequestRouter.Printable(name, 200) + "\")");
        citySet = true;
        var wanted = (name ?? "").Replace(" ", "").ToLowerInvariant();
        // An unknown name keeps the current places; the host that asked hears so.
        if (!CityArrayList.cities.Any(c => c.name == wanted))
        {
            Debug.Notice($"SetCity: no city \"{HostRequestRouter.Printable(name, 80)}\" in the city list; the checkpoints stay.");
            runtime.Bridge.Refuse($"no city named \"{HostRequestRouter.Printable(name, 80)}\" in the city list (the checkpoints stay)");
        }
        foreach (var c in CityArrayList.cities)
        {
            if (c.name != wanted) continue;
            Data.introLat = c.introLat; Data.introLong = c.introLong;
            Data.futureLat = c.futureLat; Data.futureLong = c.futureLong;
            Data.egyptLat = c.egyptLat; Data.egyptLong = c.egyptLong;
            Data.pirateLat = c.pirateLat; Data.pirateLong = c.pirateLong;
            Data.westernLat = c.westernLat; Data.westernLong = c.westernLong;
            Data.bedroomLat = c.bedroomLat; Data.bedroomLong = c.bedroomLong;
        }
        Coordinate.coord_start = Coordinate.Make("start", Data.introLong, Data.introLat);
        Coordinate.coord_1a = Coordinate.Make("1a", Data.futureLong, Data.futureLat);
        Coordinate.coord_2a = Coordinate.Make("2a", Data.egyptLong, Data.egyptLat);
        Coordinate.coord_1b = Coordinate.Make("1b", Data.pirateLong, Data.pirateLat);
        Coordinate.coord_2b = Coordinate.Make("2b", Data.westernLong, Data.westernLat);
        Coordinate.coord_finish = Coordinate.Make("end", Data.bedroomLong, Data.bedroomLat);
    }
}
