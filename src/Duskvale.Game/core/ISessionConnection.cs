namespace Duskvale.Game.Core;

/// <summary>The session manager as the profile reaches it when the player leaves a game.</summary>
public interface ISessionConnection
{
    /// <summary>Stops whatever runs, host or client.</summary>
    void Disconnect();
}
