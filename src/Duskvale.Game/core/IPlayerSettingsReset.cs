namespace Duskvale.Game.Core;

/// <summary>The player manager as the profile reaches it when the player leaves a game.</summary>
public interface IPlayerSettingsReset
{
    /// <summary>Back to the respawn and save settings the game started with.</summary>
    void Reset();
}
