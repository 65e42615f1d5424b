using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// Called by the session manager when a player's lobby player gives way to its game player in the
/// play scene; the place for a game mode to carry lobby choices over. This one changes nothing.
/// </summary>
public class LobbyHook : Component
{
    public virtual void OnLobbyServerSceneLoadedForPlayer(GameNetwork manager, GameObject lobbyPlayer, GameObject gamePlayer)
    {
    }
}
