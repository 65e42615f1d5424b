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

    /// <summary>
    /// Leaves the session, skipping every step whose manager is absent: clear the round's chat, reset
    /// the player manager, disconnect the session manager, clear the AI target lists. None of those
    /// managers is part of the game yet, so today every step is skipped.
    /// </summary>
    public void QuitGame()
    {
    }
}
