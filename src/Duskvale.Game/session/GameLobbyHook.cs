using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>The game's lobby hook: lobby names and teams are reported again by the connector, so nothing is carried over.</summary>
public sealed class GameLobbyHook : LobbyHook
{
    public override void OnLobbyServerSceneLoadedForPlayer(GameNetwork manager, GameObject lobbyPlayer, GameObject gamePlayer)
    {
    }
}
