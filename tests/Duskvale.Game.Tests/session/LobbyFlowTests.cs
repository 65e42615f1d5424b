/*
 * Plays whole matches through LobbySession, an in-process host with its clients, and checks what
 * each peer ends up holding. A test builds the session, joins clients, presses ready and starts,
 * then reads scenes, lobby rows, registries and logged warnings through the helper's static
 * accessors. What one peer does shows on another only after the harness has stepped, so checks on
 * other peers follow a RunFrames or RunUntil. Fixed frame counts let copies settle, while
 * conditions wait out changes whose length the test does not know.
 */
namespace Duskvale.Game.Tests.Session;

/// <summary>A session from the lobby to the map: ready flags, the countdown, the begin message, the players' characters.</summary>
public sealed class LobbyFlowTests
{
    /// <summary>
    /// Counts on the host's copies, so a client's click shows only once it has arrived there. A
    /// host that plays is counted too: with three clients, 2 means the host and one client.
    /// </summary>
    private static int ReadyCount(LobbySession s) => LobbySession.LobbyPlayers(s.Host).Count(p => p.ReadyToBegin);

    [Fact]
    public void A_dedicated_server_and_three_clients_go_from_the_lobby_to_their_characters_in_the_map()
    {
        // A dedicated host has no lobby player of its own, so the lists below hold three entries,
        // not four.
        using var s = new LobbySession(dedicated: true);
        var names = new[] { "Ann", "Bo", "Cy" };
        foreach (var name in names) s.Join(name);
        s.Harness.RunFrames(5);
        foreach (var client in s.Clients)
        {
            Assert.Equal(LobbyScene.Name, LobbySession.SceneOf(client));
            Assert.Equal(new[] { PlayerLobby.WaitingText, PlayerLobby.WaitingText, PlayerLobby.WaitingText },
                LobbySession.LobbyPlayers(client).Select(r => r.Status!.Content));
            Assert.Equal(3, client.World.Registry.GameLobby!.players.Count);
        }
        // A lobby name is the profile name and the count of the list's children (rows and the kept last row) less one.
        Assert.Equal(new[] { "Ann1", "Bo2", "Cy3" }, LobbySession.LobbyPlayers(s.Clients[2]).Select(p => p.playerName));

        // StartRound returns as soon as each client has its own character. The ten frames after it
        // let the copies of the other characters and the registry text arrive as well.
        s.StartRound();
        s.Harness.RunFrames(10);
        var ids = s.Clients.Select(c => LobbySession.Character(c)!.NetID).ToArray();
        Assert.Equal(3, ids.Distinct().Count());
        foreach (var client in s.Clients)
        {
            Assert.Equal(LobbySession.Arena, LobbySession.SceneOf(client));
            Assert.Equal(1, client.Warnings("Game is begin.."));
            Assert.True(LobbySession.Character(client)!.IsLocalPlayer);
            Assert.Equal(LobbySession.Character(client)!.NetID, client.World.Registry.GameManager!.PlayerNetID);
        }
        foreach (var peer in s.Harness.Peers)
        {
            Assert.Equal(3, peer.World.Registry.Members<CharacterSystem>().Count);
            // Both sides are sorted, so this compares only which IDs are listed, not their order.
            Assert.Equal(ids.Order(), LobbySession.Registry(peer)!.PlayerList.Select(p => p.ID).Order());
            // The names come out in join order only if the characters' IDs rise in that order too,
            // so Ann must have the lowest ID and Cy the highest.
            Assert.Equal(names, LobbySession.Registry(peer)!.PlayerList.OrderBy(p => p.ID).Select(p => p.Name));
        }
        // The server must have moved each connection's player object on from the lobby player to
        // the character.
        foreach (var connection in s.Host.Net.Connections)
            Assert.NotNull(connection.PlayerObject!.GetComponent<CharacterSystem>());
    }

    [Fact]
    public void The_host_is_ready_at_once_and_starts_only_when_every_client_is_ready_with_one_countdown()
    {
        using var s = new LobbySession();
        for (int i = 0; i < 3; i++) s.Join("P" + i);
        s.Harness.RunFrames(5);
        foreach (var peer in s.Harness.Peers)
            Assert.Equal(new[] { PlayerLobby.ReadyText, PlayerLobby.WaitingText, PlayerLobby.WaitingText, PlayerLobby.WaitingText },
                LobbySession.LobbyPlayers(peer).Select(r => r.Status!.Content));

        // The host is ready from the start, so one click makes two of four.
        LobbySession.Lobby(s.Clients[0])!.OnReadyClicked();
        s.RunUntil(() => ReadyCount(s) == 2);
        var host = LobbySession.Session(s.Host);
        host.StartServerGame();
        // A single refused start is expected to log two warnings, as many as there are players
        // still waiting: four less the two that are ready.
        Assert.Equal(2, s.Host.Warnings("Can't Start!, Some one not ready"));
        Assert.False(host.startingServer);
        // A countdown started by mistake would get these frames to run and would show as a changed
        // scene.
        s.Harness.RunFrames(90);
        Assert.All(s.Harness.Peers, p => Assert.Equal(LobbyScene.Name, LobbySession.SceneOf(p)));

        foreach (var client in s.Clients.Skip(1)) LobbySession.Lobby(client)!.OnReadyClicked();
        s.RunUntil(() => ReadyCount(s) == 4);
        host.StartServerGame();
        // The second call arrives while startingServer is already set. The single begin message
        // per client, checked after the switch, shows that it started nothing more.
        host.StartServerGame();
        Assert.True(host.startingServer);
        s.Harness.RunFrames(2);
        Assert.All(LobbySession.LobbyPlayers(s.Clients[1]), p => Assert.Equal(0, p.Countdown));
        // A peer without a connector yields null, and null > 0 is false, so the wait goes on until
        // each peer is in the arena and its connector has an ID.
        s.RunUntil(() => s.Harness.Peers.All(p => LobbySession.SceneOf(p) == LobbySession.Arena && LobbySession.Own<PlayerConnector>(p)?.ConnectID > 0));
        s.RunUntil(() => LobbySession.Registry(s.Host)?.PlayerList.Count == 4);
        Assert.False(host.startingServer);
        // One countdown: one begin message per client, one switch.
        Assert.All(s.Clients, c => Assert.Equal(1, c.Warnings("Game is begin..")));
        // Four connects are the three clients and the host's own player.
        Assert.Equal(4, s.Host.Warnings("has connect to the server"));
        s.Harness.RunFrames(10);
        Assert.All(s.Harness.Peers, p => Assert.Equal(4, LobbySession.Registry(p)!.PlayerList.Count));
        // The connectors ask for their characters on their own, the host's too, in the middle of a frame.
        s.RunUntil(() => s.Players.All(p => LobbySession.Character(p) != null));
        s.Harness.RunFrames(10);
        Assert.All(s.Harness.Peers, p => Assert.Equal(4, p.World.Registry.Members<CharacterSystem>().Count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_waiting_for_its_character_is_still_loading_until_it_is_asked_for(bool autoSpawn)
    {
        // The change goes in through setUp, which runs while each world is furnished, so the host
        // and the client both have the altered template before the session starts.
        using var s = new LobbySession(dedicated: true, setUp: g => g.GamePlayerTemplate!.GetComponent<PlayerConnector>()!.AutoSpawn = autoSpawn);
        var client = s.Join("Ann");
        LobbySession.Lobby(client)!.OnReadyClicked();
        s.RunUntil(() => LobbySession.LobbyPlayers(s.Host).All(p => p.ReadyToBegin));
        LobbySession.Session(s.Host).StartServerGame();
        // StartRound cannot be used here: it waits for characters, and without AutoSpawn none
        // comes, so its wait would run out.
        s.RunUntil(() => LobbySession.SceneOf(client) == LobbySession.Arena && LobbySession.Own<PlayerConnector>(client)?.ConnectID > 0);
        var loading = client.World.GetOrAddSystem<Duskvale.Engine.LoadingProgress>();
        // Seen each frame until the character is asked for (automatic) or for a second (the player picks a team).
        var stages = new List<string>();
        // The stage is noted before the frame is stepped, so the state in which the connector was
        // found is the first entry. The loop ends early only when the connector has gone.
        for (int frame = 0; frame < 120 && LobbySession.Own<PlayerConnector>(client) != null; frame++)
        {
            stages.Add(loading.IsLoading ? loading.Stage : "");
            s.Harness.RunFrames(1);
        }

        if (autoSpawn)
        {
            // Assert.All passes on an empty list, so the list must first be shown to have entries.
            Assert.NotEmpty(stages);
            Assert.All(stages, stage => Assert.Equal("Bringing in your character", stage));
            s.RunUntil(() => LobbySession.Character(client) != null);
            Assert.False(loading.IsLoading);
        }
        else
        {
            // All 120 entries mean that the connector was still there in each pass, as its
            // disappearance would have ended the loop sooner.
            Assert.Equal(120, stages.Count);
            Assert.DoesNotContain("Bringing in your character", stages);
            Assert.Null(LobbySession.Character(client));
        }
    }

    [Fact]
    public void A_late_joiner_goes_straight_to_the_map_and_gets_its_character()
    {
        using var s = new LobbySession(dedicated: true);
        s.Join("Ann");
        s.StartRound();
        var late = s.Join("Late");
        // Join is content with a connector, which can exist before the character does, so the
        // character needs a wait of its own.
        s.RunUntil(() => LobbySession.Character(late) != null);
        s.Harness.RunFrames(5);
        Assert.Equal(LobbySession.Arena, LobbySession.SceneOf(late));
        Assert.Equal(2, late.World.Registry.Members<CharacterSystem>().Count);
        Assert.Equal(2, s.Clients[0].World.Registry.Members<CharacterSystem>().Count);
        Assert.Contains(LobbySession.Registry(s.Clients[0])!.PlayerList, p => p.Name == "Late");
    }

    [Fact]
    public void A_client_leaving_mid_round_leaves_no_character_or_record_behind()
    {
        using var s = new LobbySession(dedicated: true);
        s.Join("Ann");
        var leaving = s.Join("Bo");
        s.StartRound();
        // Read before leaving, because the character can no longer be asked for its ID afterwards.
        int id = LobbySession.Character(leaving)!.NetID;
        LobbySession.Session(leaving).LeaveMatch();
        // The dedicated host has only remote connections, so the count falls from two to Ann's
        // one.
        s.RunUntil(() => s.Host.Net.Connections.Count == 1);
        s.Harness.RunFrames(10);
        Assert.False(leaving.Net.IsActive);
        foreach (var peer in new[] { s.Host, s.Clients[0] })
        {
            Assert.Equal(1, peer.World.Registry.Members<CharacterSystem>().Count);
            Assert.DoesNotContain(LobbySession.Registry(peer)!.PlayerList, p => p.ID == id);
        }
    }

    [Fact]
    public void The_host_kicks_a_player_from_the_lobby_and_the_others_stay()
    {
        using var s = new LobbySession();
        s.Join("Ann");
        var kicked = s.Join("Bo");
        s.Harness.RunFrames(5);
        // Slots count from the host: host 0, Ann 1, Bo 2. The click goes to the host's copy of
        // Bo's row.
        var row = LobbySession.LobbyPlayers(s.Host).Single(p => p.Slot == 2);
        Assert.True(row.RemoveButton!.GameObject.ActiveSelf); // the host may remove the others
        row.OnRemovePlayerClick();
        s.RunUntil(() => !kicked.Net.IsActive);
        s.Harness.RunFrames(5);
        Assert.Equal(1, kicked.Warnings("Kicked by Server"));
        // The host's own local connection is counted here, unlike on a dedicated server, so the
        // host and Ann make two.
        Assert.Equal(2, s.Host.Net.Connections.Count);
        Assert.Equal(2, LobbySession.LobbyPlayers(s.Clients[0]).Count);
        Assert.Equal(2, s.Clients[0].World.Registry.GameLobby!.players.Count);
        // A client sees no kick button on another's row.
        Assert.False(LobbySession.LobbyPlayers(s.Clients[0]).Single(p => p.Slot == 0).RemoveButton!.GameObject.ActiveSelf);
    }
}
