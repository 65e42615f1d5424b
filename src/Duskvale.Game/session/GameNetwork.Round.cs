using System.Collections;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

public sealed partial class GameNetwork
{
    /// <summary>Seconds from the start to the switch into the play scene.</summary>
    public const float CountdownSeconds = 1f;

    [NotCloned] private Dictionary<NetworkConnection, double> _kicked = new();
    [NotCloned] private Dictionary<NetworkConnection, double> _notReadySince = new();
    [NotCloned] private List<NetworkConnection> _dropScratch = new();

    /// <summary>
    /// Server: starts the countdown when every lobby player is ready, logging one line for each that
    /// is not. Does nothing while a countdown runs.
    /// </summary>
    public void StartServerGame()
    {
        if (!Network.IsServer) return;
        bool allReady = true;
        var slots = LobbySlots;
        for (int i = 0; i < slots.Count; i++)
        {
            var player = slots[i];
            if (player == null || player.ReadyToBegin) continue;
            World!.Log.Info("Can't Start!, Some one not ready");
            allReady = false;
        }
        if (!allReady || startingServer) return;
        startingServer = true;
        Screens?.ShowProcessing(true);
        StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        startingServer = true;
        float remaining = CountdownSeconds;
        int lastSecond = (int)CountdownSeconds;
        while (remaining > 0f)
        {
            yield return null;
            remaining -= World!.Clock.DeltaTime;
            int second = (int)MathF.Floor(remaining);
            if (second != lastSecond && second >= 0)
            {
                lastSecond = second;
                SendCountdown(second);
            }
        }
        if (!Network.IsServer)
        {
            startingServer = false;
            yield break; // the host stopped during the countdown
        }
        var slots = LobbySlots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not PlayerLobby player) continue;
            player.RpcUpdateCountdown(0);
            var connection = player.ConnectionToClient;
            if (connection != null) Begin(connection);
        }
        startingServer = false;
        Screens?.ShowProcessing(false);
        ServerChangeScene(PlayScene);
    }

    private void SendCountdown(int second)
    {
        var slots = LobbySlots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] is PlayerLobby player) player.RpcUpdateCountdown(second);
    }

    /// <summary>Closes the connections of kicked clients that did not leave on their own.</summary>
    private void CloseKickedConnections()
    {
        if (_kicked.Count == 0) return;
        double now = World!.Clock.UnscaledTime;
        _dropScratch.Clear();
        foreach (var (connection, deadline) in _kicked)
            if (!connection.IsConnected || now >= deadline) _dropScratch.Add(connection);
        foreach (var connection in _dropScratch)
        {
            _kicked.Remove(connection);
            if (connection.IsConnected) connection.Disconnect("Kicked by the host");
        }
        _dropScratch.Clear();
    }

    /// <summary>
    /// A client that connected, or was asked to load a scene, has <see cref="LoadTimeoutSeconds"/>
    /// to say it has loaded it; one that never does holds a connection slot for nothing and goes.
    /// </summary>
    private void DropSlowLoaders()
    {
        double now = World!.Clock.UnscaledTime;
        var connections = Network.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            if (connection.IsLocal || connection.IsReady) { _notReadySince.Remove(connection); continue; }
            if (!_notReadySince.TryGetValue(connection, out double since))
            {
                _notReadySince[connection] = now;
                continue;
            }
            if (now - since > LoadTimeoutSeconds) _dropScratch.Add(connection);
        }
        if (_notReadySince.Count > connections.Count) ForgetGoneConnections();
        foreach (var connection in _dropScratch)
        {
            _notReadySince.Remove(connection);
            World.Log.Warning($"Dropped {connection}: it did not load the scene within {LoadTimeoutSeconds:0.#} s");
            connection.Disconnect("Scene not loaded in time");
        }
        _dropScratch.Clear();
    }

    private void ForgetGoneConnections()
    {
        _dropScratch.Clear();
        foreach (var connection in _notReadySince.Keys)
            if (!connection.IsConnected) _dropScratch.Add(connection);
        foreach (var connection in _dropScratch) _notReadySince.Remove(connection);
        _dropScratch.Clear();
    }
}
