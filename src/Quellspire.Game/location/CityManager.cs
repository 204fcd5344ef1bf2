using System.Text.Json;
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
    /// <summary>The name of the city last chosen that the list holds ("" until then).</summary>
    public string cityName { get; private set; } = "";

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

    /// <summary>The twelve stage fields of a city, in file order; the "Long" ones hold latitudes.</summary>
    private static readonly string[] StageFields =
    [
        "introLat", "introLong", "futureLat", "futureLong", "egyptLat", "egyptLong",
        "pirateLat", "pirateLong", "westernLat", "westernLong", "bedroomLat", "bedroomLong",
    ];

    private readonly HashSet<string> _sent = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a city given as one JSON object with the members of a city list entry (its match name and
    /// the twelve stage fields), so that <see cref="SetCity"/> can choose it. A city sent before under
    /// the same name is replaced; a built-in city's name is refused. Anything else that is not such an
    /// entry (a member missing, unknown or repeated, a coordinate that is not a finite number in range,
    /// two checkpoints on the same spot) is refused with one warning line and changes nothing.
    /// </summary>
    public bool AddCity(string json)
    {
        if (!TryParseCity(json, out var city, out var error))
        {
            Debug.Warning("CityManager.AddCity refused: " + error);
            runtime.Bridge.Refuse(error.TrimEnd('.'));
            return false;
        }
        int existing = CityArrayList.cities.FindIndex(c => c.name == city!.name);
        if (existing >= 0 && !_sent.Contains(city!.name))
        {
            Debug.Warning($"CityManager.AddCity refused: \"{city.name}\" is a city of the built-in list.");
            runtime.Bridge.Refuse($"\"{city.name}\" is a city of the built-in list");
            return false;
        }
        if (existing >= 0) CityArrayList.cities[existing] = city!;
        else CityArrayList.cities.Add(city!);
        _sent.Add(city!.name);
        Debug.Log($"CityManager.AddCity: \"{city.name}\" added; SetCity(\"{city.name}\") chooses it.");
        return true;
    }

    /// <summary>Reads and checks one city entry (see <see cref="AddCity"/>); false with a reason.</summary>
    public static bool TryParseCity(string? json, out CityCoords? city, out string error)
    {
        city = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "the city is empty."; return false; }
        if (json.Length > 16384) { error = "the city is longer than 16384 characters."; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 }); }
        catch (JsonException ex) { error = "the city is not JSON (" + ex.Message.Split('.')[0] + ")."; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the city must be one JSON object."; return false; }
            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            string? name = null;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Name == "name")
                {
                    if (name != null) { error = "the member \"name\" is repeated."; return false; }
                    if (m.Value.ValueKind != JsonValueKind.String) { error = "\"name\" must be a string."; return false; }
                    name = m.Value.GetString() ?? "";
                    continue;
                }
                if (Array.IndexOf(StageFields, m.Name) < 0) { error = $"unknown member \"{HostRequestRouter.Printable(m.Name, 40)}\"."; return false; }
                if (values.ContainsKey(m.Name)) { error = $"the member \"{m.Name}\" is repeated."; return false; }
                if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetDouble(out double v) || !double.IsFinite(v))
                { error = $"\"{m.Name}\" must be a finite number."; return false; }
                bool isLatitude = m.Name.EndsWith("Long", StringComparison.Ordinal);
                double limit = isLatitude ? 85.05 : 180;
                if (Math.Abs(v) > limit) { error = $"\"{m.Name}\" ({v}) is outside -{limit}..{limit}."; return false; }
                values[m.Name] = v;
            }
            if (name == null) { error = "the member \"name\" is missing."; return false; }
            var wanted = name.Replace(" ", "").ToLowerInvariant();
            if (wanted.Length == 0 || wanted.Length > 64 || wanted.Any(char.IsControl))
            { error = "\"name\" must be 1 to 64 printable characters."; return false; }
            var missing = StageFields.Where(f => !values.ContainsKey(f)).ToList();
            if (missing.Count > 0) { error = "six checkpoints are needed; missing " + string.Join(", ", missing) + "."; return false; }
            var spots = new HashSet<(double, double)>();
            for (int i = 0; i < StageFields.Length; i += 2)
                if (!spots.Add((values[StageFields[i]], values[StageFields[i + 1]])))
                { error = $"two checkpoints share one place ({StageFields[i]}, {StageFields[i + 1]})."; return false; }
            city = new CityCoords
            {
                // Stored as SetCity matches it, so a host may send "Port Town" and choose "port town".
                name = wanted,
                introLat = (float)values["introLat"], introLong = (float)values["introLong"],
                futureLat = (float)values["futureLat"], futureLong = (float)values["futureLong"],
                egyptLat = (float)values["egyptLat"], egyptLong = (float)values["egyptLong"],
                pirateLat = (float)values["pirateLat"], pirateLong = (float)values["pirateLong"],
                westernLat = (float)values["westernLat"], westernLong = (float)values["westernLong"],
                bedroomLat = (float)values["bedroomLat"], bedroomLong = (float)values["bedroomLong"],
            };
            error = "";
            return true;
        }
    }

    /// <summary>Selects a city by name (spaces removed, lower case; the last match wins) and rebuilds the checkpoint table.</summary>
    public void SetCity(string name)
    {
        Debug.Log("CityManager.setCity(name: \"" + HostRequestRouter.Printable(name, 200) + "\")");
        citySet = true;
        var wanted = (name ?? "").Replace(" ", "").ToLowerInvariant();
        CityCoords? found = null;
        foreach (var c in CityArrayList.cities) if (c.name == wanted) found = c;
        // An unknown name keeps the current places; the host that asked hears so.
        if (found == null)
        {
            Debug.Notice($"SetCity: no city \"{HostRequestRouter.Printable(name, 80)}\" in the city list; the checkpoints stay.");
            runtime.Bridge.Refuse($"no city named \"{HostRequestRouter.Printable(name, 80)}\" in the city list (the checkpoints stay)");
        }
        else
        {
            var c = found;
            cityName = name!;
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
