using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>The replicated objects of a session that are not characters or items.</summary>
public static class SessionTemplates
{
    public const string RoundManagerName = "NetworkGameplay";
    public const string SpectatorName = "SpectreCamera";
    public const string LobbyPlayerName = "PlayerLobby";
    public const string ConnectorName = "PlayerConnector";

    /// <summary>A connection's player in the lobby scene.</summary>
    public static GameObject LobbyPlayer()
    {
        var root = GameObject.CreateTemplate(LobbyPlayerName);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayerLobby>();
        return root;
    }

    /// <summary>A connection's player in the play scene until its character exists.</summary>
    public static GameObject Connector()
    {
        var root = GameObject.CreateTemplate(ConnectorName);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayerConnector>();
        return root;
    }

    /// <summary>
    /// The session manager on the core object: the lobby scene, the default map as the play scene,
    /// and the lobby player, connector and round manager templates.
    /// </summary>
    public static GameNetwork AddSessionManager(GameObject core)
    {
        var session = core.AddComponent<GameNetwork>();
        session.LobbyScene = LobbyScene.Name;
        session.PlayScene = DuskvaleMap.Name;
        session.LobbyPlayerTemplate = LobbyPlayer();
        session.GamePlayerTemplate = Connector();
        session.NetworkGamePlay = RoundManager(battle: false); // the open map; the battle scene brings its own round
        core.AddComponent<GameLobbyHook>();
        return session;
    }

    /// <summary>
    /// The round manager the server creates when a map loads, with the round's player registry; with
    /// <paramref name="battle"/> it runs the plane, the shrinking area and the win.
    /// </summary>
    public static GameObject RoundManager(bool battle = true)
    {
        var root = GameObject.CreateTemplate(RoundManagerName);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayersManager>();
        root.AddComponent<ScoreManager>();
        var round = root.AddComponent<NetworkGameplayManager>();
        round.BattleRound = battle;
        BattleTemplates.Furnish(round);
        return root;
    }

    /// <summary>A map's spectator camera, off until the local character dies.</summary>
    public static GameObject AddSpectator(Scene scene)
    {
        var go = scene.CreateObject(SpectatorName);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        camera.Depth = 10f; // over the map's own camera while it watches
        camera.Enabled = false;
        go.AddComponent<AudioListener>().Enabled = false;
        go.AddComponent<SpectreCamera>();
        return go;
    }
}
