/*
 * Keeps typed settings in memory and touches the disk at two points only: the constructor loads
 * the file, and Save writes the whole set back. Between them, getters and setters work on one
 * dictionary whose boxed values carry their own type. Set and DeleteKey raise the dirty flag on a
 * real change, and a successful Save lowers it, so the caller decides when to write. Read and
 * write failures handled here become log lines, and the store stays usable.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quellspire.Engine;

namespace Quellspire.Desktop.Files;

/// <summary>
/// Settings kept in one JSON file ({"int": {...}, "float": {...}, "string": {...}}), written
/// atomically on <see cref="Save"/>. A missing or unreadable file logs one line and starts empty;
/// a key holds one type at a time, like the in-memory store.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Each value is a boxed int, float or string, and its runtime type picks the section it is
    /// saved in. Keys differ by case.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private bool _dirty;

    public string path { get; }
    public bool dirty => _dirty;

    public FileSettingsStore(string path, Action<string>? log = null)
    {
        this.path = path;
        // Must be set before Load, which reports through it.
        _log = log ?? (m => DesktopLog.Warning(m));
        Load();
    }

    /// <summary>Largest settings file read; a bigger one is unreadable.</summary>
    public const int MaxFileBytes = (int)RegularFile.Limit.Settings;

    /// <summary>
    /// A repeated key makes the parse throw, so the whole file is refused instead of one of the two
    /// values winning silently.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    private void Load()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            // Runs before the existence check, so leftovers go even when the first save never
            // finished and no settings file exists.
            int stale = UserFolders.DeleteStaleTemporaries(dir, Path.GetFileName(path));
            if (stale > 0) _log($"Removed {stale} temporary settings file(s) left by an interrupted save.");
        }
        if (!RegularFile.AnythingAt(path))
        {
            _log($"No settings file yet at {path}; starting with defaults.");
            return;
        }
        var bytes = RegularFile.TryRead(path, MaxFileBytes, out var why);
        if (bytes == null)
        {
            _log($"Settings file {path} is unreadable ({why}); starting with defaults.");
            return;
        }
        // A leading byte-order mark is valid UTF-8 text, not a fault.
        var text = RegularFile.Utf8Text(bytes, out why);
        if (text == null)
        {
            _log($"Settings file {path} is unreadable ({why}); starting with defaults.");
            return;
        }
        try
        {
            // An array, a bare number or the literal null fails the cast and takes the same path
            // as malformed JSON.
            var root = JsonNode.Parse(text, null, ReadOptions) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            // Sections are read int, float, string, so a key "a" found in both "int" and "float"
            // ends as the float. A missing section is skipped.
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) parsed[k] = v!.GetValue<int>();
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats) parsed[k] = v!.GetValue<float>();
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) parsed[k] = v!.GetValue<string>();
            foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever is wrong with the text (bad JSON, a repeated key, a wrong type), none of it is used.
            _values.Clear();
            _log($"Settings file {path} is unreadable ({ex.GetType().Name}: {ex.Message}); starting with defaults.");
        }
    }


    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// No conversion between types: after SetInt("a", 1), GetFloat("a", 2f) returns 2.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        // Equals on boxed values compares type too: replacing int 1 with float 1 is a change,
        // while setting int 1 again leaves the store clean.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void Save()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        // Sorted so that equal contents give the same text, whatever order the keys were set in.
        foreach (var kv in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (kv.Value)
            {
                case int i: ints[kv.Key] = i; break;
                // JSON has no NaN or infinity, so these are written as 0; the value in memory
                // stays as it was until the next load.
                case float f: floats[kv.Key] = float.IsFinite(f) ? f : 0f; break;
                case string s: strings[kv.Key] = s; break;
            }
        }
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            // User-only, whatever mode the file it replaces had.
            UserFolders.WriteAtomically(path, Encoding.UTF8.GetBytes(json), UserFolders.UserOnly);
            // Reached only after the write succeeds; a failed save leaves the store dirty, so a
            // later Save can try again.
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Settings could not be saved to {path}: {ex.Message}");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"FileSettingsStore({path}, {_values.Count} keys)");
}
