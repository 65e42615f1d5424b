using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The registry entries of one world. <see cref="Korvo"/> reads the current world's copy, so a host
/// and its clients in one test process never see each other's managers.
/// </summary>
public sealed class KorvoRegistry : WorldSystem
{
    public GameManager? GameManager;
    public ItemManager? ItemManager;
    public LevelManager? LevelManager;
    public PlayerHUDCanvas? Hud;
    public string GameKeyVersion = "";

    /// <summary>The entry as a live reference: a destroyed manager reads as empty, also through <c>?.</c>.</summary>
    internal static T? Live<T>(T? entry) where T : EngineObject => entry ? entry : null;
}
