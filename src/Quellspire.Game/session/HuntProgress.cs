using Quellspire.Engine;
using Quellspire.Game.Location;
using D = Quellspire.Game.Session.Data.Data;

namespace Quellspire.Game.Session;

/// <summary>Where the hunt stands beyond the stage flags: whether its story has reached the end card.</summary>
public static class Hunt
{
    /// <summary>The end card has been shown: the map says the hunt is finished.</summary>
    public static bool finished;

    static Hunt() => ProcessState.Register(nameof(Hunt), Reset);

    /// <summary>Tests only: the state of a fresh process.</summary>
    internal static void Reset() => finished = false;
}

/// <summary>The stage flags, the per-world flags, the chosen city and the finished state, as saved.</summary>
public readonly record struct HuntState(
    bool start, bool oneAComplete, bool oneBComplete, bool completeA, bool completeB,
    bool futureComplete, bool pirateComplete, bool egyptComplete, bool westernComplete,
    bool finished, string city)
{
    /// <summary>The state of the session as it stands.</summary>
    public static HuntState Current(string city) => new(
        D.start, D.oneAComplete, D.oneBComplete, D.completeA, D.completeB,
        D.futureComplete, D.pirateComplete, D.egyptComplete, D.westernComplete,
        Hunt.finished, city);

    /// <summary>A hunt not begun.</summary>
    public static HuntState Fresh(string city) => new(true, false, false, false, false, false, false, false, false, false, city);

    /// <summary>Writes the flags into the session (the city is the caller's to choose).</summary>
    public void Apply()
    {
        D.start = start;
        D.oneAComplete = oneAComplete;
        D.oneBComplete = oneBComplete;
        D.completeA = completeA;
        D.completeB = completeB;
        D.futureComplete = futureComplete;
        D.pirateComplete = pirateComplete;
        D.egyptComplete = egyptComplete;
        D.westernComplete = westernComplete;
        Hunt.finished = finished;
    }
}

/// <summary>
/// Standalone play keeps its progress: made by Boot and kept across loads, it restores the saved hunt
/// when Boot goes on to the map, and saves the settings (the store writes its file atomically)
/// whenever a stage changes. A host owns the progress of a hosted run, so there it stays idle.
/// </summary>
public sealed class HuntProgress : Component
{
    /// <summary>Settings keys (integers 0/1, and a string for the city).</summary>
    public const string Prefix = "hunt.";
    public static readonly string[] FlagKeys =
    [
        "hunt.start", "hunt.oneAComplete", "hunt.oneBComplete", "hunt.completeA", "hunt.completeB",
        "hunt.futureComplete", "hunt.pirateComplete", "hunt.egyptComplete", "hunt.westernComplete", "hunt.finished",
    ];
    public const string CityKey = "hunt.city";

    /// <summary>True once this run keeps its progress in the settings.</summary>
    public bool tracking { get; private set; }
    private HuntState _saved;

    public static HuntProgress? Of(Runtime rt) => rt.FindObjectOfType<HuntProgress>();

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>The saved hunt, or null when none was saved (or a value is not usable: one line, nothing used).</summary>
    public static HuntState? Read(ISettingsStore? settings, GameLog log)
    {
        if (settings == null || !settings.HasKey(FlagKeys[0])) return null;
        var f = new bool[FlagKeys.Length];
        for (int i = 0; i < FlagKeys.Length; i++)
        {
            int v = settings.GetInt(FlagKeys[i], -1);
            if (v is not (0 or 1))
            {
                log.Warning($"Saved hunt ignored: \"{FlagKeys[i]}\" is not 0 or 1; the hunt starts over.");
                return null;
            }
            f[i] = v == 1;
        }
        var city = settings.GetString(CityKey, "");
        return new HuntState(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], city);
    }

    public static void Write(ISettingsStore settings, HuntState s)
    {
        bool[] f = [s.start, s.oneAComplete, s.oneBComplete, s.completeA, s.completeB, s.futureComplete, s.pirateComplete, s.egyptComplete, s.westernComplete, s.finished];
        for (int i = 0; i < FlagKeys.Length; i++) settings.SetInt(FlagKeys[i], f[i] ? 1 : 0);
        settings.SetString(CityKey, s.city);
        settings.Save();
    }

    /// <summary>
    /// Standalone start: picks up the saved hunt (its city unless one was asked for at start) and keeps
    /// saving from here on.
    /// </summary>
    public void Resume(CityManager? cities, string defaultCity)
    {
        _cities = cities;
        var settings = runtime.Services.Settings;
        var saved = Read(settings, Debug);
        if (cities != null && !cities.citySet)
            cities.SetCity(saved is { city.Length: > 0 } s ? s.city : defaultCity);
        string city = cities?.cityName ?? "";
        if (saved is { } st)
        {
            st.Apply();
            Debug.Log($"Hunt resumed from the settings: {st}.");
        }
        tracking = true;
        _saved = saved is { } prev && prev.city == city ? prev : default;
        SaveIfChanged();
    }

    private CityManager? _cities;

    private string CityName
    {
        get
        {
            // Found once: the city manager is kept across loads (a search every frame would make garbage).
            if (_cities == null || _cities.destroyed) _cities = runtime.FindObjectOfType<CityManager>();
            return _cities?.cityName ?? "";
        }
    }

    protected override void LateUpdate()
    {
        if (tracking) SaveIfChanged();
    }

    /// <summary>Saves when anything differs from what was saved last.</summary>
    public void SaveIfChanged()
    {
        var now = HuntState.Current(CityName);
        if (now == _saved) return;
        var settings = runtime.Services.Settings;
        if (settings == null) return;
        try
        {
            Write(settings, now);
            _saved = now;
        }
        catch (Exception ex)
        {
            // One line per failed state; the next change tries again.
            Debug.Warning($"Hunt progress not saved: {ex.Message}");
            _saved = now;
        }
    }

    /// <summary>Starts the hunt over: every stage undone, saved at once, and the map shown.</summary>
    public static void StartOver(Runtime rt)
    {
        rt.Log.Info("A new hunt starts.");
        HuntState.Fresh("").Apply();
        D.currentScene = "";
        D.enableCompass = false;
        Of(rt)?.SaveIfChanged();
        rt.Scenes.LoadScene(D.scenes["map"]);
    }
}
