/*
 * Defines typed settings access by string key: getters take the caller's fallback value, setters
 * make changes, and Save writes the pending ones out.
 */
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
