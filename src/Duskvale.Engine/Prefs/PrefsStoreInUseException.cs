namespace Duskvale.Engine;

/// <summary>Another running copy of the game holds this profile's preferences; nothing was opened or changed.</summary>
public sealed class PrefsStoreInUseException : IOException
{
    public PrefsStoreInUseException(string databasePath, Exception? inner = null)
        : base($"This profile is already in use by another running copy of Duskvale ({databasePath}). " +
               "Close the other copy, or start this one with a different profile.", inner)
    {
        DatabasePath = databasePath;
    }

    public string DatabasePath { get; }
}
