/*
 * Keeps preferences in one dictionary of kind-tagged values, which derived stores share. Getters
 * return the caller's default when the key is absent or holds another kind. Setters all go through
 * Put, so overriding it catches each write.
 */
namespace Duskvale.Engine;

/// <summary>A preferences store held in memory; tests and headless tools use it.</summary>
public class MemoryPrefsStore : IPrefsStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.OfFloat(value));
    /// <summary>
    /// Null is stored as empty text, so HasKey is true afterwards.
    /// </summary>
    public void SetString(string key, string value) => Put(key, PrefValue.OfText(value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void DeleteAll() => Values.Clear();

    public virtual void Save() { }

    protected virtual void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
    }
}
