using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>The local player's profile and the play-state flags; its object outlives scene loads.</summary>
public sealed class GameManager : Component
{
    /// <summary>Preferences key of the player's display name.</summary>
    public const string UserNameKey = "user_name";

    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public int PlayerNetID = -1;
    public int BotNumber = 1;
    public int BotMax = 20;
    [NotCloned] public SceneLoadOperation? loadingScene;
    public bool IsPlaying;
    public bool IsBattleStart;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => UserName = World!.Prefs.GetString(UserNameKey);

    /// <summary>Stores the display name so the next run of the game starts with it.</summary>
    public void UpdateProfile()
    {
        var prefs = World!.Prefs;
        prefs.SetString(UserNameKey, UserName);
        prefs.Save();
    }

    /// <summary>Starts loading <paramref name="level"/> in place of the current scene.</summary>
    public void StartLoadLevel(string level) => loadingScene = World!.SceneManager.LoadAsync(level);

    /// <summary>
    /// Puts the player manager's respawn settings back after a round. The player manager is not part
    /// of the game yet; without one this does nothing, as it must.
    /// </summary>
    public void RestartGame()
    {
    }

    /// <summary>The scene a player who leaves a game comes back to.</summary>
    public string MenuScene = "mainmenu";

    /// <summary>
    /// Leaves the session, skipping every step whose manager is absent: empty the round's chat,
    /// reset the player manager, disconnect the session manager, forget the AI's target lists, then
    /// go back to the menu.
    /// </summary>
    public void QuitGame()
    {
        var world = World!;
        var registry = world.Registry;
        registry.Get<IChatLog>()?.Clear();
        registry.Get<IPlayerSettingsReset>()?.Reset();
        registry.Get<ISessionConnection>()?.Disconnect();
        // The persistent manager would otherwise keep the last map's players and bots as targets.
        registry.Get<ITargetTags>()?.Clear();
        // Nothing else takes the player out of the map: the session manager keeps no offline scene.
        if (world.SceneManager.IsRegistered(MenuScene)) StartLoadLevel(MenuScene);
    }
}
