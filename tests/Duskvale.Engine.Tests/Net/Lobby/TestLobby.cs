/*
 * Records lobby callbacks for the tests to read, then hands each one to the base class so that the
 * real lobby logic still runs. Recording comes first in every override, so an entry exists before
 * the base call acts on the event. Only the all-ready callback can hold the base call back. Lists
 * keep the order of events, and entries stay for the lifetime of the lobby, so tests compare
 * totals and not changes.
 */
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>A lobby manager that counts its callbacks and keeps the normal handling.</summary>
public sealed class TestLobby : LobbyManager
{
    /// <summary>When false, the all-ready callback only counts (the test switches scenes itself).</summary>
    public bool SwitchWhenAllReady = true;

    public int AllReadyCount;
    public int HostStarts;
    public readonly List<string> ServerScenes = new();
    public readonly List<string> ClientScenes = new();
    public readonly List<int> CreatedSlots = new();
    public readonly List<int> RemovedSlots = new();
    /// <summary>
    /// Holds the connection objects themselves, so a test can check by reference which one left.
    /// </summary>
    public readonly List<NetworkConnection> LeftConnections = new();
    /// <summary>
    /// The reasons as the client received them; tests wait for the first entry as the sign of being
    /// dropped.
    /// </summary>
    public readonly List<string> ClientDisconnects = new();
    public int ClientConnects;
    public int AddPlayerFailures;
    public readonly List<(bool Ok, string Info)> DroppedConnections = new();

    public override void OnStartHost() { HostStarts++; base.OnStartHost(); }

    public override void OnLobbyServerPlayersReady()
    {
        // Counted even when the switch is held back, so the count means rounds completed and not
        // scenes changed.
        AllReadyCount++;
        if (SwitchWhenAllReady) base.OnLobbyServerPlayersReady();
    }

    public override void OnServerSceneChanged(string sceneName)
    {
        ServerScenes.Add(sceneName);
        base.OnServerSceneChanged(sceneName);
    }

    public override void OnClientSceneChanged(NetworkConnection connection)
    {
        // The callback brings no scene name, so it is read from this peer's world, where the new
        // scene is expected to be active already.
        ClientScenes.Add(World!.SceneManager.ActiveScene.Name);
        base.OnClientSceneChanged(connection);
    }

    public override GameObject? OnLobbyServerCreateLobbyPlayer(NetworkConnection connection, int slot)
    {
        // Slots are noted when creation is asked for, whatever the base call returns.
        CreatedSlots.Add(slot);
        return base.OnLobbyServerCreateLobbyPlayer(connection, slot);
    }

    public override void OnLobbyServerPlayerRemoved(NetworkConnection connection, int slot) { RemovedSlots.Add(slot); base.OnLobbyServerPlayerRemoved(connection, slot); }
    public override void OnLobbyServerDisconnect(NetworkConnection connection) { LeftConnections.Add(connection); base.OnLobbyServerDisconnect(connection); }
    public override void OnClientConnect(NetworkConnection connection) { ClientConnects++; base.OnClientConnect(connection); }
    public override void OnClientDisconnect(string reason) { ClientDisconnects.Add(reason); base.OnClientDisconnect(reason); }
    public override void OnDropConnection(bool success, string extendedInfo) { DroppedConnections.Add((success, extendedInfo)); base.OnDropConnection(success, extendedInfo); }
    public override void OnLobbyServerAddPlayerFailed(NetworkConnection connection) { AddPlayerFailures++; base.OnLobbyServerAddPlayerFailed(connection); }
}
