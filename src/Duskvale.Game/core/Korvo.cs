using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The one instance of each manager, published for the whole game. Entries belong to the current
/// world; without a world every entry reads as empty. The registry owns nothing: an entry whose
/// object has been destroyed reads as empty.
/// </summary>
public static class Korvo
{
    private static KorvoRegistry? Current => World.Current?.GetOrAddSystem<KorvoRegistry>();

    private static KorvoRegistry Writable =>
        Current ?? throw new InvalidOperationException("the registry needs a current world");

    public static GameManager? gameManager
    {
        get => KorvoRegistry.Live(Current?.GameManager);
        set => Writable.GameManager = value;
    }

    public static ItemManager? itemManager
    {
        get => KorvoRegistry.Live(Current?.ItemManager);
        set => Writable.ItemManager = value;
    }

    public static LevelManager? levelManager
    {
        get => KorvoRegistry.Live(Current?.LevelManager);
        set => Writable.LevelManager = value;
    }

    /// <summary>The in-game screen; a map scene's HUD replaces the entry when it is created.</summary>
    public static PlayerHUDCanvas? Hud
    {
        get => KorvoRegistry.Live(Current?.Hud);
        set => Writable.Hud = value;
    }

    /// <summary>The application's version text, sent with the player's name and team.</summary>
    public static string GameKeyVersion
    {
        get => Current?.GameKeyVersion ?? "";
        set => Writable.GameKeyVersion = value ?? "";
    }
}
