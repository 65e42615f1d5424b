/*
 * Runs the client's half of a session and reacts to finished scene loads for both client and
 * server. After connecting, a remote client shows its join token, if it has one, and then waits
 * for the server to name a scene. The scene message stores that name in _clientSceneLoading and
 * starts the load; when the load finishes, OnClientSceneChanged by default tells the server that
 * this client is ready. Handlers act only while _inCharge is set, so sessions started by something
 * else are left alone.
 */
namespace Duskvale.Engine.Net;

public partial class LobbyManager
{
    /// <summary>Client: the token from a matchmaker join, shown to the host right after connecting.</summary>
    public string? JoinTokenToShow { get; set; }

    /// <summary>
    /// The token goes out before OnClientConnect runs, so anything an override sends comes after
    /// it. The host's own connection is local and shows none.
    /// </summary>
    private void HandleClientConnected(NetworkConnection connection)
    {
        if (!_inCharge) return;
        if (!connection.IsLocal && JoinTokenToShow != null)
        {
            var writer = new NetworkWriter(128);
            writer.WriteString(JoinTokenToShow);
            Network.SendToServer(LobbyMessageIds.JoinToken, writer.Written);
        }
        OnClientConnect(connection);
    }

    private void HandleClientDisconnected(string reason)
    {
        if (!_inCharge) return;
        _clientSceneLoading = "";
        OnClientDisconnect(reason);
        if (!Network.IsActive) _inCharge = false; // the server ended this client's session
    }

    private void HandleClientError(int code, string message)
    {
        if (_inCharge) OnClientError(code, message);
    }

    private void HandleChangeSceneMessage(NetworkConnection connection, NetworkReader reader)
    {
        if (!_inCharge) return;
        string? sceneName = reader.ReadString();
        // The message must hold one string and nothing more; leftover bytes count as malformed
        // just as a short read does.
        if (!reader.Ok || !reader.AtEnd || sceneName == null)
        {
            World!.Logger.Warning("Ignored a malformed scene switch from the server");
            return;
        }
        if (Network.IsServer) return; // the host's client follows the server's own load
        if (sceneName.Length == 0)
        {
            OnClientSceneChanged(connection); // the server runs no particular scene
            return;
        }
        if (!World!.SceneManager.IsRegistered(sceneName))
        {
            World.Logger.Warning($"The server asked for scene \"{sceneName}\", which this client does not have");
            return;
        }
        // Stored before Load because HandleSceneLoaded recognises the awaited scene by this name.
        _clientSceneLoading = sceneName;
        World.SceneManager.Load(sceneName);
    }

    private void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!_inCharge) return;
        bool onLobby = scene.Name == LobbyScene;
        // A host is server and client at once: this branch serves both roles and returns, so the
        // client branch below cannot report the same load twice.
        if (Network.IsServer && scene.Name == _serverSceneLoading)
        {
            _serverSceneLoading = "";
            TellLobbyPlayers(onLobby);
            OnServerSceneChanged(scene.Name);
            if (Network.IsHost) OnClientSceneChanged(Network.ClientConnection!);
            return;
        }
        if (Network.IsClient && scene.Name == _clientSceneLoading && Network.ClientConnection != null)
        {
            _clientSceneLoading = "";
            TellLobbyPlayers(onLobby);
            OnClientSceneChanged(Network.ClientConnection);
        }
    }

    /// <summary>Lets every lobby player on this client know whether the lobby scene is now shown.</summary>
    private void TellLobbyPlayers(bool onLobby)
    {
        // The callbacks fire only on a change: reloading the lobby while already in it tells the
        // players nothing. The flag is updated even when no client runs.
        bool wasOnLobby = _wasOnLobbyScene;
        _wasOnLobbyScene = onLobby;
        if (!Network.IsClient || onLobby == wasOnLobby) return;
        _lobbyScratch.Clear();
        foreach (NetworkIdentity identity in Network.Spawned.Values)
            if (identity && identity.GetComponent<LobbyPlayer>() is LobbyPlayer player) _lobbyScratch.Add(player);
        // Players are gathered first, so a callback that spawns or removes objects does not
        // disturb the enumeration of Spawned.
        foreach (LobbyPlayer player in _lobbyScratch)
        {
            if (onLobby) player.OnClientEnterLobby();
            else player.OnClientExitLobby();
        }
        _lobbyScratch.Clear();
    }
}
