/*
 * Compares the server's player registry and characters with the copies that each client holds.
 * Tests either enter players through SessionPeers or call PlayersManager on the host directly,
 * then step a few frames before reading a client, because its copy is filled from the text the
 * server sends. Whole PlayerData records are often compared, which checks ID, score, team, deaths
 * and name together.
 */
using System.Numerics;

namespace Duskvale.Game.Tests.Session;

/// <summary>Players entering a round: their characters at the spawn areas, the registry text on every peer, leaving.</summary>
public sealed class PlayerSessionTests
{
    /// <summary>
    /// Keeps the list's own order, so a comparison with these IDs checks the order as well.
    /// </summary>
    private static int[] Ids(PlayersManager players) => players.PlayerList.Select(p => p.ID).ToArray();

    [Fact]
    public void Each_client_gets_its_own_character_at_a_spawn_area_and_every_peer_lists_every_player()
    {
        using var s = new SessionPeers(clients: 3);
        var names = new[] { "Ann", "Bo", "Cy" };
        // Players enter one at a time, which fixes the order of records that the comparisons below
        // expect.
        for (int i = 0; i < 3; i++) s.Enter(s.Clients[i], names[i]);
        s.Harness.RunFrames(5);

        var ids = s.Clients.Select(s.PlayerId).ToArray();
        foreach (var peer in s.Harness.Peers)
        {
            var players = SessionPeers.Players(peer)!;
            Assert.Equal(ids, Ids(players));
            Assert.Equal(names, players.PlayerList.Select(p => p.Name));
            // The raw text must match too, not only the records read from it.
            Assert.Equal(SessionPeers.Players(s.Host)!.PlayersData, players.PlayersData);
        }
        for (int i = 0; i < 3; i++)
        {
            var client = s.Clients[i];
            var own = SessionPeers.Manager(client).PlayingCharacter!;
            Assert.Equal(ids[i], own.NetID);
            Assert.True(own.IsLocalPlayer);
            Assert.Equal(names[i], own.UserName);
            Assert.Equal("key" + ids[i], own.CharacterKey);
            // the server's copy is the connection's player object and stands in a spawn area
            var onHost = SessionPeers.Find<CharacterSystem>(s.Host, own)!;
            // Compares references: it must be the very object the server has assigned to this
            // connection, not merely an equal one.
            Assert.Same(onHost.Identity, s.ConnectionOf(client).PlayerObject);
            Assert.True(SessionPeers.InASpawnArea(onHost.Transform.Position), $"{onHost.Transform.Position} is in no spawn area");
            // every other client sees it and takes it for somebody else's
            foreach (var other in s.Clients.Where(c => c != client))
            {
                var copy = SessionPeers.Find<CharacterSystem>(other, own);
                Assert.NotNull(copy);
                Assert.False(copy!.IsMine);
                // Seeing another player's character must not make it the one this client plays.
                Assert.NotSame(copy, SessionPeers.Manager(other).PlayingCharacter);
            }
        }
    }

    [Fact]
    public void A_late_joiner_reads_the_registry_and_sees_the_characters_already_there()
    {
        using var s = new SessionPeers(clients: 1);
        var first = s.Enter(s.Clients[0], "Ann");
        // Scored before the late client exists, so that client can know the 4 points and 1 death
        // only from the state it receives on joining.
        SessionPeers.Players(s.Host)!.AddScore(s.PlayerId(s.Clients[0]), 4, 1);
        s.Harness.RunFrames(3);

        var late = s.Harness.AddClient();
        s.Harness.RunUntilConnected();
        s.RunUntil(() => SessionPeers.Players(late) != null);
        // One record only: being connected does not list a player, entering does.
        var record = Assert.Single(SessionPeers.Players(late)!.PlayerList);
        Assert.Equal(new PlayerData(s.PlayerId(s.Clients[0]), 4, "", 1, "Ann"), record);
        Assert.NotNull(SessionPeers.Find<CharacterSystem>(late, first));

        s.Enter(late, "Bo");
        s.Harness.RunFrames(3);
        Assert.Equal(2, SessionPeers.Players(s.Clients[0])!.PlayerList.Count);
    }

    [Fact]
    public void A_client_that_leaves_mid_round_takes_its_character_and_its_record_with_it()
    {
        using var s = new SessionPeers(clients: 2);
        var leaving = s.Enter(s.Clients[0], "Ann");
        s.Enter(s.Clients[1], "Bo");
        // Both IDs are noted while the characters still exist.
        int leavingId = s.PlayerId(s.Clients[0]), stayerId = s.PlayerId(s.Clients[1]);
        // The references are taken before the client stops, so that the wait below can see these
        // very objects turn false when they are destroyed.
        var onHost = SessionPeers.Find<CharacterSystem>(s.Host, leaving)!;
        var onStayer = SessionPeers.Find<CharacterSystem>(s.Clients[1], leaving)!;

        s.Clients[0].Net.StopClient();
        s.RunUntil(() => !onHost && !onStayer);
        s.Harness.RunFrames(3);

        Assert.Contains($"{leavingId} Removed", s.Host.Log.Lines.Select(l => l.Message));
        foreach (var peer in new[] { s.Host, s.Clients[1] })
        {
            var players = SessionPeers.Players(peer)!;
            Assert.Equal(new[] { stayerId }, Ids(players));
            // The ID must also be gone from the text itself, not just from the records read out of
            // it.
            Assert.DoesNotContain($"{leavingId},", players.PlayersData);
        }
    }

    [Fact]
    public void The_registry_keeps_scores_deaths_and_teams_as_the_server_changes_them()
    {
        using var s = new SessionPeers(clients: 1);
        var players = SessionPeers.Players(s.Host)!;
        // IDs 7 and 8 belong to no connected client. The registry takes them as they are, so its
        // bookkeeping can be tested without characters.
        players.UpdatePlayerInfo(7, 0, 0, "p", "red", "", true);
        players.AddScore(7, 1, 0);
        players.AddScore(7, 1, 0);
        players.AddScore(99, 5, 5); // unknown: nothing changes
        players.UpdatePlayerInfo(8, 0, 0, "q", "blue", "", true);
        s.Harness.RunFrames(3);
        // Two calls of one point each add up to 2, and the unknown 99 has not been added to
        // anyone.
        Assert.Equal(2, SessionPeers.Players(s.Clients[0])!.GetPlayerData(7).Score);

        // a known id reports again: its score starts over, its deaths are the reported ones
        players.UpdatePlayerInfo(7, 50, 3, "p", "red", "", true);
        players.RemovePlayer(8);
        s.Harness.RunFrames(3);
        var copy = SessionPeers.Players(s.Clients[0])!;
        Assert.Equal(new PlayerData(7, 0, "red", 3, "p"), copy.GetPlayerData(7));
        // Asking for an ID that is not listed yields PlayerData.None, not an exception.
        Assert.Equal(PlayerData.None, copy.GetPlayerData(8));
        Assert.Contains("blue", copy.TeamsList); // the team stays listed
    }

    [Fact]
    public void A_name_or_team_that_would_break_the_registry_text_is_cleaned_on_the_server()
    {
        using var s = new SessionPeers(clients: 1);
        // Commas separate pieces and bars separate sections in the registry text, so either one
        // inside a name would shift what peers read. Outer spaces and separators go: "
        // evil|9,9,|x  " becomes "evil99x" and "t,eam" becomes "team".
        SessionPeers.Players(s.Host)!.UpdatePlayerInfo(7, 0, 0, "  evil|9,9,|x  ", "t,eam", "", true);
        s.Harness.RunFrames(3);
        // Read on the client, so the cleaned values have also survived being written and read
        // back.
        var record = Assert.Single(SessionPeers.Players(s.Clients[0])!.PlayerList);
        Assert.Equal(new PlayerData(7, 0, "team", 0, "evil99x"), record);
    }
}
