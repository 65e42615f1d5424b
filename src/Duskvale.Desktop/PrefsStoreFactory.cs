using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Makes the preferences store of a profile.</summary>
internal static class PrefsStoreFactory
{
    // In memory until the file-backed store lands; then this is the one line that changes.
    public static IPrefsStore Create(string profile) => new MemoryPrefsStore();
}
