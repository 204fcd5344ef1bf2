/*
 * Keeps settings as boxed values in one dictionary, so they last only as long as the instance;
 * ServiceSet starts with one of these.
 */
namespace Quellspire.Engine;

/// <summary>Settings held in memory only.</summary>
public sealed class MemorySettings : ISettingsStore
{
    /// <summary>
    /// Ordinal keys are case-sensitive, and a key holds one value, of whichever type was set last.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int saves { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// The stored type must match, with no conversion: after SetFloat("x", 1f), GetInt("x", 5)
    /// returns 5 although HasKey("x") is true.
    /// </summary>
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
