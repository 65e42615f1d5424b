using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Makes the preferences store of a profile.</summary>
internal static class PrefsStoreFactory
{
    /// <summary>
    /// The profile's own file. When the folder cannot be written the run keeps its preferences in
    /// memory and says so; another running copy on the same profile is an error the caller reports.
    /// </summary>
    /// <exception cref="PrefsStoreInUseException">another copy of the game uses this profile.</exception>
    public static IPrefsStore Create(string profile)
    {
        try
        {
            return SqlitePrefsStore.ForProfile(profile);
        }
        catch (Exception ex) when (ex is not PrefsStoreInUseException && (ex is IOException or UnauthorizedAccessException))
        {
            Log.Warning($"Preferences of profile \"{profile}\" cannot be stored ({ex.Message}); this run keeps them in memory");
            return new MemoryPrefsStore();
        }
    }
}
