/*
 * Drives joins and commands that the server must turn down, and pairs most of them with an
 * accepted one to show that the refusal is selective. Each test starts a lobby session with a
 * host, adds peers, and runs frames until the network state settles. Results are read from the
 * joining side (refusal text, activity), from the host's connection count, which includes one
 * connection besides the joined clients, and from logged warnings.
 */
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests.Session;

/// <summary>What the server refuses: a wrong password, a client that never loads, a connector speaking for someone else.</summary>
public sealed class SessionRefusalTests
{
    [Fact]
    public void A_direct_join_with_a_wrong_password_is_refused_with_a_clear_message_and_the_right_one_gets_in()
    {
        using var s = new LobbySession(setUp: g => g.HostPassword = "moss");
        var wrong = s.Join("Ann", password: "fern", wait: false);
        s.RunUntil(() => !wrong.Net.IsActive);
        Assert.Equal(GameNetwork.RefusedText, LobbySession.Session(wrong).JoinRefusal);
        Assert.Equal(1, wrong.Warnings(GameNetwork.RefusedText));
        // The client can go inactive before the host has dropped its side, so the host's count is
        // waited for and not asserted at once.
        s.RunUntil(() => s.Host.Net.Connections.Count == 1);

        // A missing password ends in the same refusal text as a wrong one.
        var none = s.Join("Bo", wait: false);
        s.RunUntil(() => !none.Net.IsActive);
        Assert.Equal(GameNetwork.RefusedText, LobbySession.Session(none).JoinRefusal);
        s.RunUntil(() => s.Host.Net.Connections.Count == 1);

        var right = s.Join("Cy", password: "moss");
        Assert.NotNull(LobbySession.Lobby(right));
        Assert.Equal("", LobbySession.Session(right).JoinRefusal);
        // The host's own connection plus Cy's; neither refused peer left one behind.
        Assert.Equal(2, s.Host.Net.Connections.Count);
    }

    [Fact]
    public void A_join_whose_first_connection_fails_ends_with_a_clear_message_and_a_later_join_gets_in()
    {
        using var s = new LobbySession();
        var lost = s.Harness.NewPeer("lost");
        var session = LobbySession.Session(lost);
        session.TransportFactory = () => lost.Transport;
        session.NetworkAddress = "inproc";
        session.NetworkPort = PeerHarness.Port + 1; // nobody hosts there
        session.JoinGame();
        s.RunUntil(() => !lost.Net.IsActive);
        s.Harness.RunFrames(5);

        // The expected text is built from the same address and port the session was given, so the
        // player is told which target failed.
        string expected = GameNetwork.ConnectFailedText("inproc", PeerHarness.Port + 1, "Connection failed");
        Assert.Equal(expected, session.JoinRefusal);
        Assert.Equal(1, lost.Warnings(expected));
        Assert.Empty(s.Host.Net.Connections.Where(c => !c.IsLocal));

        // The failure belongs to that attempt: the next join starts clean and gets in.
        session.NetworkPort = PeerHarness.Port;
        session.JoinGame();
        s.RunUntil(() => LobbySession.Lobby(lost) != null);
        Assert.Equal("", session.JoinRefusal);
        // Still one warning after two joins: the successful attempt logged no failure of its own.
        Assert.Equal(1, lost.Warnings("Could not connect"));
    }

    [Fact]
    public void A_client_that_never_loads_the_scene_is_dropped_after_the_time_out()
    {
        using var s = new LobbySession(setUp: g => g.LoadTimeoutSeconds = 2f);
        var fine = s.Join("Ann");
        // A client that connects and never says it has loaded the server's scene.
        var stuck = s.Harness.NewPeer("stuck");
        // With automatic ready off, the peer connects at transport level but does not report the
        // scene as loaded, which is what the host's timer waits for.
        stuck.Net.Settings.AutoReady = false;
        Assert.True(stuck.Net.StartClient(stuck.Transport, "inproc", PeerHarness.Port));
        // Three connections: the host's own, Ann's and the stuck peer's. The later drop to two,
        // with Ann still active, shows that only the stuck one was removed.
        s.RunUntil(() => s.Host.Net.Connections.Count == 3);
        s.Harness.RunFrames(60);
        Assert.Equal(3, s.Host.Net.Connections.Count); // still within its time
        s.RunUntil(() => s.Host.Net.Connections.Count == 2);
        Assert.Equal(1, s.Host.Warnings("did not load the scene within 2 s"));
        Assert.True(fine.Net.IsActive);
    }

    [Fact]
    public void A_connector_may_speak_only_for_its_own_player_in_the_sessions_teams_with_a_clean_short_name()
    {
        using var s = new LobbySession(dedicated: true, setUp: g =>
        {
            g.Teams = new[] { "red", "blue" };
            // Without this a character could appear by itself, and the later check that the
            // refused request made none would prove nothing.
            g.GamePlayerTemplate!.GetComponent<PlayerConnector>()!.AutoSpawn = false;
        });
        var client = s.Join("Ann");
        LobbySession.Lobby(client)!.OnReadyClicked();
        // The ready click has to reach the host before the game is started there, so the host's
        // copies of the lobby players are polled.
        s.RunUntil(() => LobbySession.LobbyPlayers(s.Host).All(p => p.ReadyToBegin));
        LobbySession.Session(s.Host).StartServerGame();
        s.RunUntil(() => LobbySession.Registry(s.Host)?.PlayerList.Count == 1);
        var connector = LobbySession.Own<PlayerConnector>(client)!;
        int id = connector.ConnectID;

        // The first command carries a foreign id, the second its own id but a team outside the two
        // configured. Each breaks one rule, so each warning can be traced to its cause.
        connector.CmdTellServerMyInfo(id + 1, "Mallory", "", "");
        connector.CmdRequestSpawnWithTeam(System.Numerics.Vector3.Zero, id, "", "Ann", 0, "", 7, -1);
        s.Harness.RunFrames(10);
        Assert.Equal(1, s.Host.Warnings($"claims player id {id + 1}"));
        Assert.Equal(1, s.Host.Warnings("team 7 is not a team of this session"));
        Assert.Null(LobbySession.Character(client));
        Assert.DoesNotContain(LobbySession.Registry(s.Host)!.PlayerList, p => p.Name == "Mallory");

        // Team 2 is accepted with two teams configured. The name carries leading blanks, a bar, a
        // comma and double blanks, and must come out starting "Ann the" and no longer than the
        // limit.
        connector.CmdRequestSpawnWithTeam(System.Numerics.Vector3.Zero, id, "", "  Ann|, the  long-named survivor of the dusk  ", 0, "", 2, -1);
        s.RunUntil(() => LobbySession.Character(client) != null);
        var onHost = s.Host.Net.FindSpawned(LobbySession.Character(client)!.NetId)!.GetComponent<CharacterSystem>()!;
        Assert.Equal(2, onHost.Team);
        Assert.True(onHost.UserName.Length <= PlayersText.MaxNameLength);
        Assert.StartsWith("Ann the", onHost.UserName);
        // The spawned character must also have become the connection's player object on the host,
        // not merely exist in the world.
        Assert.Same(onHost.Identity, s.ConnectionOf(client).PlayerObject);
    }
}
