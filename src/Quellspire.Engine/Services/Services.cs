namespace Quellspire.Engine;

/// <summary>Persistent key/value settings.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}

/// <summary>Measures text for layout: widths and line height of the font in use.</summary>
public interface ITextLayout
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Reads the frame as the game drew it.</summary>
public interface IScreenCapture
{
    Texture2D? ReadScreen();
}

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

public readonly record struct LocationInfo(double latitude, double longitude, double altitude, float horizontalAccuracy, double timestamp);

/// <summary>Device position (GPS or a simulation).</summary>
public interface ILocationProvider
{
    bool isEnabledByUser { get; }
    LocationServiceStatus status { get; }
    LocationInfo lastData { get; }
    void Start(float desiredAccuracyMeters = 10f, float updateDistanceMeters = 10f);
    void Stop();
}

/// <summary>Device heading in degrees clockwise from north.</summary>
public interface ICompass
{
    bool enabled { get; set; }
    float trueHeading { get; }
    float magneticHeading { get; }
}

/// <summary>Runtime permissions by name.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);
    /// <summary>Asks the user; the callback gets the answer (maybe frames later).</summary>
    void RequestUserPermission(string permission, Action<bool>? answered = null);
}

/// <summary>Saves pictures to the user's picture gallery.</summary>
public interface IGallery
{
    /// <summary>Saves a PNG into an album; returns false (with a reason) when it could not.</summary>
    bool SaveImage(byte[] png, string album, string fileName, out string detail);
}

/// <summary>Reads content files (city list, recorded voices) by relative path.</summary>
public interface IContentStore
{
    bool Exists(string relativePath);
    /// <summary>The text of a file, or null when it is missing or unreadable.</summary>
    string? ReadText(string relativePath);
    byte[]? ReadBytes(string relativePath);
}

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

/// <summary>Settings held in memory only.</summary>
public sealed class MemorySettings : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int saves { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int d = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public float GetFloat(string key, float d = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : d;
    public string GetString(string key, string d = "") => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => saves++;
    public IReadOnlyDictionary<string, object> values => _values;
}

/// <summary>Width of every character as a fixed share of the font size; good enough without a font.</summary>
public sealed class ApproximateTextLayout : ITextLayout
{
    public float advance { get; init; } = 0.5f;
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * advance;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>Grants every permission at once.</summary>
public sealed class GrantAllPermissions : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;
    public void RequestUserPermission(string permission, Action<bool>? answered = null) => answered?.Invoke(true);
}

/// <summary>The platform services a runtime uses; null means the device has none.</summary>
public sealed class ServiceSet
{
    public ISettingsStore Settings { get; set; } = new MemorySettings();
    public ITextLayout TextLayout { get; set; } = new ApproximateTextLayout();
    public IPermissions Permissions { get; set; } = new GrantAllPermissions();
    public IAudioBackend? Audio { get; set; }
    public IScreenCapture? ScreenCapture { get; set; }
    public ILocationProvider? Location { get; set; }
    public ICompass? Compass { get; set; }
    public IGallery? Gallery { get; set; }
    public IInputSource? Input { get; set; }
    public IContentStore? Content { get; set; }
    public ISpeechRenderer? Speech { get; set; }
    /// <summary>A real camera for the AR scenes; null: the practice room.</summary>
    public AR.IARCameraFeed? CameraFeed { get; set; }
}
