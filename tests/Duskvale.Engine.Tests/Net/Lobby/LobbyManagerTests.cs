/*
 * Drives the lobby through slot assignment, ready flags, the switch to play and back, late
 * joining, leaving and refusal. Tests build a host with clients through LobbyPeers, act through a
 * peer's own lobby player, then step frames so that messages cross the in-process link before
 * anything is asserted. Host-side facts come from the lists and counters of TestLobby, and
 * client-side facts from the objects present in each peer's world. Peer 0 is the host, so with
 * everyone joined in order a peer's index equals its slot.
 */
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>A host and three clients in one process going through the lobby.</summary>
public sealed class LobbyManagerTests
{
    /// <summary>
    /// The host's own player counts towards the four, so three clients fill the lobby and the next
    /// connection is the fifth.
    /// </summary>
    [Fact]
    public void SlotsFillInOrderAndAFifthConnectionIsRefused()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(3);
        TestLobby host = peers.Host.Lobby;
        Assert.Equal(new[] { 0, 1, 2, 3 }, host.CreatedSlots);
        for (int slot = 0; slot < 4; slot++)
        {
            LobbyPlayer player = host.LobbySlots[slot]!;
            Assert.Equal(slot, player.Slot);
            // Slot n belongs to the n-th arrival: the host's own connection first, then the clients in order.
            Assert.Same(peers.Host.Net.Connections[slot], player.ConnectionToClient);
            Assert.Same(player.Identity, player.ConnectionToClient!.PlayerObject);
        }
        foreach (LobbyPeers.Peer peer in peers.Peers)
        {
            // Each world must hold all four lobby players, not just its own, with the slot numbers
            // replicated from the host.
            Assert.Equal(new byte[] { 0, 1, 2, 3 }, peer.LobbyPlayers().ConvertAll(p => p.Slot).ToArray());
            Assert.Equal(peers.Peers.ToList().IndexOf(peer), peer.OwnLobbyPlayer!.Slot);
            Assert.Equal(LobbyPeers.LobbySceneName, peer.Scene);
        }

        LobbyPeers.Peer fifth = peers.AddPeer("client4");
        Assert.True(fifth.Lobby.StartClient());
        peers.RunUntil(() => fifth.Lobby.ClientDisconnects.Count > 0, "the fifth client hears the refusal");
        Assert.Equal("Server is full", fifth.Lobby.ClientDisconnects[0]);
        // The create callback ran for no fifth slot, so the refusal came before any lobby player
        // was made.
        Assert.Equal(4, host.CreatedSlots.Count);
        Assert.Empty(fifth.LobbyPlayers());
        Assert.Equal(4, peers.Host.LobbyPlayers().Count);
    }

    [Fact]
    public void ReadyFlagsReachEveryPeerAndAllReadyFiresOnce()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(3, lobby => lobby.SwitchWhenAllReady = false);
        TestLobby host = peers.Host.Lobby;

        // Three of four are ready, which must not trigger the callback.
        for (int i = 0; i < 3; i++) peers.Peers[i].OwnLobbyPlayer!.SendReadyToBeginMessage();
        peers.Step(5);
        Assert.Equal(0, host.AllReadyCount);
        foreach (LobbyPeers.Peer peer in peers.Peers)
        {
            // LobbyPlayers sorts by slot, so the array reads as slots 0 to 3 and the last peer is
            // the one still missing.
            Assert.Equal(new[] { true, true, true, false }, peer.LobbyPlayers().ConvertAll(p => p.ReadyToBegin).ToArray());
            // The change hook ran on every client for every player that became ready.
            Assert.Equal(new[] { 1, 1, 1, 0 }, peer.LobbyPlayers().ConvertAll(p => p.ReadyStates.Count(r => r)).ToArray());
        }

        peers.Peers[3].OwnLobbyPlayer!.SendReadyToBeginMessage();
        peers.Step(5);
        Assert.Equal(1, host.AllReadyCount);
        foreach (LobbyPeers.Peer peer in peers.Peers)
            Assert.All(peer.LobbyPlayers(), p => Assert.True(p.ReadyToBegin));

        // Asking again changes nothing; a player who steps back and returns makes a new round.
        peers.Peers[2].OwnLobbyPlayer!.SendReadyToBeginMessage();
        peers.Step(5);
        Assert.Equal(1, host.AllReadyCount);
        peers.Peers[1].OwnLobbyPlayer!.SendNotReadyToBeginMessage();
        peers.Step(5);
        // Read in another client's world, to show that stepping back is replicated too and not
        // just kept by the server.
        Assert.False(peers.Peers[3].LobbyPlayers()[1].ReadyToBegin);
        peers.Peers[1].OwnLobbyPlayer!.SendReadyToBeginMessage();
        peers.Step(5);
        // The count goes 1, still 1 after the repeated request, then 2 once slot 1 has left and
        // rejoined the ready set.
        Assert.Equal(2, host.AllReadyCount);
    }

    /// <summary>
    /// The local player is swapped between two objects per connection. Each wait looks for the
    /// component of the expected kind on LocalPlayer, since a plain null check would already pass
    /// with the previous player.
    /// </summary>
    [Fact]
    public void AllReadySwitchesEveryConnectionToPlayWithGamePlayersAndBack()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(3);
        peers.AllReady();
        peers.RunUntil(() => peers.Peers.All(p => p.Net.LocalPlayer?.GetComponent<GamePlayerMarker>() != null), "every peer plays its game player");
        peers.Step(5);

        Assert.Equal(1, peers.Host.Lobby.AllReadyCount);
        // The first entry comes from the host loading the lobby scene at its start, the second
        // from the switch.
        Assert.Equal(new[] { "lobby", "play" }, peers.Host.Lobby.ServerScenes);
        foreach (LobbyPeers.Peer peer in peers.Peers)
        {
            Assert.Equal(LobbyPeers.PlaySceneName, peer.Scene);
            Assert.Equal("play", peer.Lobby.ClientScenes[^1]);
            // Four game players in every world: one per connection, including the host's own.
            Assert.Equal(4, peer.GamePlayerCount());
            Assert.True(peer.Net.LocalPlayer!.IsLocalPlayer);
            // Lobby players stay (for the way back) but every one of them left the lobby once.
            Assert.Equal(4, peer.LobbyPlayers().Count);
            Assert.All(peer.LobbyPlayers(), p => Assert.Equal((1, 1), (p.Entered, p.Exited)));
        }
        // The server's view must agree with the clients': each connection now owns its game player
        // and no longer its lobby player.
        foreach (NetworkConnection connection in peers.Host.Net.Connections)
            Assert.NotNull(connection.PlayerObject!.GetComponent<GamePlayerMarker>());

        peers.Host.Lobby.ServerReturnToLobby();
        peers.RunUntil(() => peers.Peers.All(p => p.Net.LocalPlayer?.GetComponent<TestLobbyPlayer>() != null), "every peer is back on its lobby player");
        peers.Step(5);
        foreach (LobbyPeers.Peer peer in peers.Peers)
        {
            Assert.Equal(LobbyPeers.LobbySceneName, peer.Scene);
            Assert.Equal(0, peer.GamePlayerCount());
            // Ready flags have to be cleared on return, or the lobby would count as all ready
            // again at once.
            Assert.All(peer.LobbyPlayers(), p => Assert.False(p.ReadyToBegin));
            // Entered goes from 1 to 2 because the same lobby players are reused; newly created
            // ones would show 1.
            Assert.All(peer.LobbyPlayers(), p => Assert.Equal(2, p.Entered));
        }
        Assert.Equal(4, peers.Host.Lobby.LobbySlots.Count(s => s != null));
        Assert.DoesNotContain(peers.Peers, p => p.Log.Count(LogLevel.Error) > 0);
    }

    /// <summary>
    /// The late peer is added only once play is running, so it has to be brought to the play scene
    /// and given a game player directly. The totals of 3 are host, first client and late client.
    /// </summary>
    [Fact]
    public void ClientJoiningDuringPlayGetsAGamePlayer()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(1);
        peers.AllReady();
        peers.RunUntil(() => peers.Peers.All(p => p.Net.LocalPlayer?.GetComponent<GamePlayerMarker>() != null), "host and client play");

        LobbyPeers.Peer late = peers.AddPeer("late");
        peers.Connect(late);
        peers.Step(5);
        Assert.Equal(LobbyPeers.PlaySceneName, late.Scene);
        Assert.NotNull(late.Net.LocalPlayer!.GetComponent<GamePlayerMarker>());
        Assert.Equal(3, late.GamePlayerCount());
        Assert.Equal(3, peers.Host.GamePlayerCount());
        Assert.Equal(2, peers.Host.Lobby.LobbySlots.Count(s => s != null)); // no lobby player for a game in progress
    }

    [Fact]
    public void LeavingFreesTheSlotForTheNextArrival()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(3);
        TestLobby host = peers.Host.Lobby;
        // Taken before the client stops, because the slot is null afterwards and its connection
        // could no longer be reached through it.
        NetworkConnection second = host.LobbySlots[2]!.ConnectionToClient!;
        peers.Peers[2].Lobby.StopClient();
        peers.RunUntil(() => host.LobbySlots[2] == null, "the server frees slot 2");
        peers.Step(5);
        Assert.Same(second, Assert.Single(host.LeftConnections));
        // Slots are not closed up: the player in slot 3 keeps its number, which leaves 2 as the
        // gap for the next arrival.
        Assert.Equal(new byte[] { 0, 1, 3 }, peers.Peers[3].LobbyPlayers().ConvertAll(p => p.Slot).ToArray());

        LobbyPeers.Peer next = peers.AddPeer("next");
        peers.Connect(next);
        Assert.Equal(2, next.OwnLobbyPlayer!.Slot);
    }

    [Fact]
    public void RemovedLobbyPlayerFreesItsSlotAndTheConnectionStays()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(2);
        peers.Peers[1].OwnLobbyPlayer!.RemovePlayer();
        peers.RunUntil(() => peers.Host.Lobby.LobbySlots[1] == null, "slot 1 is freed");
        peers.Step(5);
        // Recorded through the player-removed callback, while the client is still connected.
        Assert.Equal(new[] { 1 }, peers.Host.Lobby.RemovedSlots);
        Assert.True(peers.Peers[1].Net.IsClient);
        // Checked in the other client's world, so the removal has reached peers that did not ask
        // for it.
        Assert.Equal(new byte[] { 0, 2 }, peers.Peers[2].LobbyPlayers().ConvertAll(p => p.Slot).ToArray());
        // A client cannot remove somebody else's lobby player: the command is not its own.
        peers.Peers[2].LobbyPlayers()[0].RemovePlayer();
        peers.Step(5);
        // The request came from peer 2 for the host's player, and slot 0 must still be filled.
        Assert.NotNull(peers.Host.Lobby.LobbySlots[0]);
    }

    /// <summary>
    /// Here the limit of 2 is reached by the host and one client. The third gets the lobby's own
    /// reason, "Lobby is full", where the five-peer test hears "Server is full", and the add-player
    /// failure callback runs once.
    /// </summary>
    [Fact]
    public void MoreConnectionsThanSlotsAreDroppedWithAReason()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(1, lobby => lobby.MaxLobbyPlayers = 2);
        LobbyPeers.Peer third = peers.AddPeer("third", lobby => lobby.MaxLobbyPlayers = 2);
        Assert.True(third.Lobby.StartClient());
        peers.RunUntil(() => third.Lobby.ClientDisconnects.Count > 0, "the third connection is dropped");
        Assert.Equal("Lobby is full", third.Lobby.ClientDisconnects[0]);
        Assert.Equal(1, peers.Host.Lobby.AddPlayerFailures);
        Assert.Contains(peers.Host.Log.Lines, l => l.Message.StartsWith("Lobby is full"));
    }

    /// <summary>
    /// Only the template is given scenes and player templates. The active lobby scene and the
    /// filled slot 0 at the end show that Instantiate carried those settings to the copy.
    /// </summary>
    [Fact]
    public void LobbyManagerMadeFromATemplateHostsAndSurvivesSceneLoads()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(1);
        GameObject template = GameObject.CreateTemplate("GameManager");
        TestLobby settings = template.AddComponent<TestLobby>();
        TestLobby original = peers.Host.Lobby;
        settings.LobbyScene = original.LobbyScene;
        settings.PlayScene = original.PlayScene;
        settings.LobbyPlayerTemplate = original.LobbyPlayerTemplate;
        settings.GamePlayerTemplate = original.GamePlayerTemplate;

        using World world = TestWorlds.New(out CapturingLogSink log);
        world.SceneManager.Register(LobbyPeers.LobbySceneName, scene => scene.CreateObject("LobbyRoom"));
        // A network of its own keeps this second host apart from the one run by the peers.
        var network = new InProcessNetwork();
        TestLobby copy = world.Instantiate(template, null, null, null).GetComponent<TestLobby>()!;
        // Set on the copy itself, and before StartHost, which needs a transport to listen on.
        copy.TransportFactory = () => new InProcessTransport(network);
        Assert.True(copy.StartHost());
        world.RunFrames(3);
        Assert.Equal(LobbyPeers.LobbySceneName, world.SceneManager.ActiveScene.Name);
        Assert.NotNull(copy.LobbySlots[0]);
        Assert.True(copy); // kept through the lobby scene load
        Assert.Empty(log.Problems());
    }
}
