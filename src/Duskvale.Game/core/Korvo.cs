// The convenience over the current world itself; rules are kept from it by BannedSymbols.txt.
#pragma warning disable RS0030
using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The one instance of each manager, for scene-building and tool code: the registry of the current
/// world (<c>World.Current.Registry</c>). Without a current world every entry reads as empty. Rules
/// read their own world's registry (<c>World.Registry</c>) instead.
/// </summary>
public static class Korvo
{
    /// <summary>The current world's registry; the folders' own entries (<c>Korvo.itemManager</c>, <c>Korvo.Hud</c>) read it.</summary>
    internal static KorvoRegistry Current => World.Current?.Registry ?? KorvoRegistry.Empty;

    internal static KorvoRegistry Writable =>
        KorvoRegistry.Of(World.Current ?? throw new InvalidOperationException("the registry needs a current world"));

    public static GameManager? gameManager
    {
        get => Current.GameManager;
        set => Writable.GameManager = value;
    }

    public static LevelManager? levelManager
    {
        get => Current.LevelManager;
        set => Writable.LevelManager = value;
    }

    /// <summary>The application's version text, sent with the player's name and team.</summary>
    public static string GameKeyVersion
    {
        get => Current.GameKeyVersion;
        set => Writable.GameKeyVersion = value ?? "";
    }
}
