namespace Duskvale.Engine;

/// <summary>
/// A key-value store of integers, floats and texts that survives restarts. An absent key reads as
/// 0, 0.0 or the empty text. Writes are kept in memory until <see cref="Save"/>.
/// </summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to durable storage, all together or none: a group of keys set between two saves is never found half written.</summary>
    void Save();
}
