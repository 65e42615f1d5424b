using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// Reads of the preferences store that tell a value stored with the wrong kind (a damaged or
/// hand-edited store) from an absent one: both read as the empty text or 0 through the plain getters.
/// </summary>
internal static class StoredValues
{
    // Compared by reference: no stored text is ever this very instance.
    private static readonly string Missing = new('\0', 1);

    /// <summary>The stored text, or the empty text; false when the key holds something other than a text.</summary>
    public static bool TryGetText(IPrefsStore prefs, string key, out string value)
    {
        value = prefs.GetString(key, Missing);
        if (!ReferenceEquals(value, Missing)) return true;
        value = "";
        return !prefs.HasKey(key);
    }

    /// <summary>The stored integer, or 0; false when the key holds something other than an integer.</summary>
    public static bool TryGetInt(IPrefsStore prefs, string key, out int value)
    {
        // An integer reads back the same whatever the default; any other kind gives the default.
        value = prefs.GetInt(key, 1);
        if (value != 1 || prefs.GetInt(key, 2) == 1) return true;
        value = 0;
        return !prefs.HasKey(key);
    }
}
