/*
 * Plays whole rounds on a host and its clients in one process, with the plane, countdown and bots
 * set up by BattlePeers. The characters returned by Enter are the clients' own copies, while
 * OnHost finds the server's copy of the same character, where damage is dealt and most of the
 * round's state is read. Since a change on the host needs frames to reach a client, the tests
 * advance with RunUntil or RunFrames before they check the other side.
 */
using System.Numerics;

namespace Duskvale.Game.Tests.Session;

/// <summary>The battle round from the plane to its last survivor: boarding, the jump, the parachute, the landing, ranks and the win.</summary>
public sealed class BattleRoundTests
{
    [Fact]
    public void A_round_from_the_plane_to_one_survivor_gives_every_rank_once_and_the_win()
    {
        using var s = BattlePeers.Create(clients: 3);
        string[] names = { "Ann", "Bob", "Cat" };
        var own = new CharacterSystem[3];
        for (int i = 0; i < 3; i++) own[i] = s.Enter(s.Clients[i], names[i]);
        var round = BattlePeers.Round(s.Host);
        // The players must all be in before the countdown ends, because the maximum of three alive
        // is checked as soon as the battle starts.
        Assert.False(round.IsBattleStart);

        s.RunUntil(() => round.IsBattleStart);
        Assert.True(s.Host.World.Registry.GameManager!.IsBattleStart);
        Assert.Equal(3, round.PlayersAliveMax);
        Assert.Contains("Spawn plane", s.Host.Log.Lines.Select(l => l.Message));
        var plane = round.PlayersPlane!;
        Assert.NotNull(plane);
        var drivers = own.Select(o => BattlePeers.OnHost<CharacterDriver>(s, o)).ToArray();
        s.RunUntil(() => drivers.All(d => d.CurrentVehicle == plane), what: "every player boards the plane");
        // Boarding is decided on the host and reaches the clients later. A client seats its player
        // in its own copy of the plane, so this only asks for some vehicle and does not compare
        // with the host's plane.
        s.RunUntil(() => own.All(o => o.GetComponent<CharacterDriver>()!.CurrentVehicle), what: "every client seats its player");

        // Out at the ejection distance, falling with the parachute closed, then open by itself.
        var sky = own.Select(o => BattlePeers.OnHost<CharacterSkyDriving>(s, o)).ToArray();
        s.RunUntil(() => sky.All(k => k.isJumpped), 300, "the plane lets everybody out");
        Assert.All(drivers, d => Assert.Null(d.CurrentVehicle));
        Assert.All(sky, k => Assert.False(k.Released));
        Assert.All(own, o => Assert.True(o.Transform.Position.Y > BattlePeers.PlaneHeight - 10f, $"{o.Name} left the plane at {o.Transform.Position}"));
        // Taken once the last player is out. The parachutes should open by themselves about five
        // seconds later, and the range checked below allows for whole frames.
        float jumped = s.Host.World.Clock.TimeSinceStart;
        s.RunUntil(() => sky.All(k => k.Released), 400, "the parachutes open");
        Assert.InRange(s.Host.World.Clock.TimeSinceStart - jumped, 4.9f, 5.2f);
        var clientSky = own[0].GetComponent<CharacterSkyDriving>()!;
        s.RunUntil(() => clientSky.Released && clientSky.Parachute!.ActiveSelf, what: "the owner sees the parachute");
        s.RunUntil(() => sky.All(k => k.isGrounded), 60 * 60, "everybody lands");
        // Landing closes the parachute on the host first; these frames let the change reach the
        // owner's copy before it is checked.
        s.Harness.RunFrames(5);
        Assert.All(sky, k => Assert.False(k.Released));
        Assert.False(clientSky.Parachute!.ActiveSelf);
        Assert.Equal(3, round.PlayersAlive);

        // Bob dies first (rank 3), then Ann (rank 2): Cat is the last one standing.
        int cat = s.PlayerId(s.Clients[2]);
        // Kill returns only when the victim's own client has seen the death, so the two deaths are
        // handled one after the other. A rank is the number alive just before the death: Bob falls
        // among three and gets 3, Ann among two and gets 2.
        BattlePeers.Kill(s, own[1], cat);
        BattlePeers.Kill(s, own[0], cat);
        s.RunUntil(() => BattlePeers.Round(s.Clients[2]).EndgameRanked == 1);
        s.Harness.RunFrames(10);

        Assert.Equal(new[] { 2, 3, 1 }, s.Clients.Select(c => BattlePeers.Round(c).EndgameRanked));
        Assert.Equal(1, s.Clients[1].Log.Lines.Count(l => l.Message == "*** You got kill at rank 3"));
        Assert.Equal(1, s.Clients[0].Log.Lines.Count(l => l.Message == "*** You got kill at rank 2"));
        Assert.DoesNotContain(s.Clients[2].Log.Lines, l => l.Message.StartsWith("*** You got kill", StringComparison.Ordinal));
        Assert.True(round.IsBattleEnded);
        Assert.Equal(1, round.PlayersAlive);
        Assert.True(SessionPeers.Pages(s.Clients[2]).IsPanelOpened(NetworkGameplayManager.WinPanel));
        Assert.True(SessionPeers.Pages(s.Clients[1]).IsPanelOpened(NetworkGameplayManager.LosePanel));
        Assert.Equal(1, Reward(s.Clients[2], NetworkGameplayManager.WinPanel));
        // Bob's page gets the same 1 as Cat's although he ranked third, so the value is not the
        // rank.
        Assert.Equal(1, Reward(s.Clients[1], NetworkGameplayManager.LosePanel));
        Assert.Equal(1, s.Host.Log.Lines.Count(l => l.Message == $"Round won by {cat}"));
    }

    [Fact]
    public void Bots_board_with_the_players_and_count_in_the_ranks_and_a_bot_last_standing_ends_the_round_without_a_player_winner()
    {
        using var s = BattlePeers.Create(clients: 2, countdown: 2f, furnish: w => BattlePeers.FurnishBots(w, 2));
        var ann = s.Enter(s.Clients[0], "Ann");
        var bob = s.Enter(s.Clients[1], "Bob");
        var round = BattlePeers.Round(s.Host);
        var filler = s.Host.World.FindObjectOfType<BotFiller>(includeInactive: true)!;
        s.RunUntil(() => round.IsBattleStart, 60 * 3);
        s.Harness.RunFrames(2);

        // All the bots come with the plane, and the filler, which would replace the dead, is off.
        Assert.False(filler.Enabled);
        Assert.Equal(2, round.AIs.Count);
        Assert.Equal(4, round.PlayersAliveMax);
        Assert.Equal(4, round.PlayersAlive);
        var bots = round.AIs.Select(b => b.GetComponent<CharacterSystem>()!).ToArray();
        s.RunUntil(() => bots.All(b => b.GetComponent<CharacterDriver>()!.CurrentVehicle == round.PlayersPlane), what: "the bots board the plane");
        s.RunUntil(() => bots.All(b => b.GetComponent<CharacterSkyDriving>()!.isJumpped), 300, "the bots jump");

        // The players die first: their ranks count the bots still alive, and the round goes on.
        BattlePeers.Kill(s, ann, -1);
        // The rank stays 0 on a client until its result arrives, so any other value means the
        // round has answered.
        s.RunUntil(() => BattlePeers.Round(s.Clients[0]).EndgameRanked != 0);
        BattlePeers.Kill(s, bob, -1);
        s.RunUntil(() => BattlePeers.Round(s.Clients[1]).EndgameRanked != 0);
        s.Harness.RunFrames(5);
        // Two players and two bots make four: Ann dies with four alive and gets 4, Bob with three
        // alive and gets 3. Two bots remain, so there is no winner yet.
        Assert.Equal(new[] { 4, 3 }, s.Clients.Select(c => BattlePeers.Round(c).EndgameRanked));
        Assert.False(round.IsBattleEnded);
        Assert.Null(round.Winner);
        Assert.Equal(2, round.PlayersAlive);

        // The bots were taken from the host's round, so they are damaged directly, without the
        // lookup and the wait for a client that Kill does.
        bots[0].ApplyDamage(255, Vector3.UnitX, -1, 0);
        s.Harness.RunFrames(5);
        Assert.True(round.IsBattleEnded);
        Assert.Same(bots[1], round.Winner);
        Assert.Equal(1, s.Host.Log.Lines.Count(l => l.Message == $"Round won by bot \"{bots[1].UserName}\""));
        Assert.All(s.Clients, c => Assert.False(SessionPeers.Pages(c).IsPanelOpened(NetworkGameplayManager.WinPanel)));
        s.Harness.RunFrames(60 * 2);
        Assert.Equal(2, filler.Spawner!.spawnList.Count); // no bot comes to replace the dead
    }

    /// <summary>
    /// A missing page or probe gives -1, so a check for 1 cannot pass just because the page was
    /// never made.
    /// </summary>
    private static int Reward(Peer peer, string page) => peer.World.Find(page)?.GetComponent<RewardProbe>()?.Received ?? -1;

    [Fact]
    public void When_the_last_two_die_in_the_same_frame_the_round_ends_without_a_winner()
    {
        using var s = BattlePeers.Create(clients: 2);
        var ann = s.Enter(s.Clients[0], "Ann");
        var bob = s.Enter(s.Clients[1], "Bob");
        var round = BattlePeers.Round(s.Host);
        s.RunUntil(() => round.IsBattleStart);
        s.Harness.RunFrames(3);
        Assert.False(round.IsBattleEnded);
        // No frame may run between these two hits. Kill would not do here, since it runs frames
        // until the first death shows on the client, and the other player would then win.
        BattlePeers.OnHost<CharacterSystem>(s, ann).ApplyDamage(255, Vector3.UnitX, -1, 0);
        BattlePeers.OnHost<CharacterSystem>(s, bob).ApplyDamage(255, Vector3.UnitX, -1, 0);
        s.RunUntil(() => !ann.IsAlive && !bob.IsAlive);
        s.Harness.RunFrames(10);

        Assert.True(round.IsBattleEnded);
        Assert.Equal(0, round.PlayersAlive);
        Assert.All(s.Clients, c => Assert.Equal(2, BattlePeers.Round(c).EndgameRanked)); // both counted while the other still lived
        Assert.Contains("Round ended without a winner", s.Host.Log.Lines.Select(l => l.Message));
        Assert.All(s.Clients, c => Assert.False(SessionPeers.Pages(c).IsPanelOpened(NetworkGameplayManager.WinPanel)));
    }

    [Fact]
    public void Before_the_battle_starts_no_damage_of_any_kind_is_dealt()
    {
        using var s = BattlePeers.Create(clients: 1, countdown: 10f);
        var ann = s.Enter(s.Clients[0], "Ann");
        var onHost = BattlePeers.OnHost<CharacterSystem>(s, ann);
        var round = BattlePeers.Round(s.Host);
        // Read after Ann has entered, when part of the ten-second countdown has already passed;
        // that is why the range below starts at 9.5.
        float created = s.Host.World.Clock.TimeSinceStart;
        onHost.ApplyDamage(50, Vector3.UnitX, 7, 0);
        // 255 is the most a byte can hold and kills outright elsewhere in these tests, so full
        // health afterwards shows that damage from the area is held back too.
        onHost.ApplyDamage(255, Vector3.UnitX, NetworkGameplayManager.AreaAttackerID, 0);
        s.Harness.RunFrames(5);
        Assert.Equal(onHost.HPmax, onHost.HP);
        Assert.True(ann.IsAlive);

        s.RunUntil(() => round.IsBattleStart, 60 * 12);
        // The plane comes on the first server frame more than ten seconds after the round manager started.
        Assert.InRange(s.Host.World.Clock.TimeSinceStart - created, 9.5f, 10.2f);
        onHost.ApplyDamage(50, Vector3.UnitX, 7, 0);
        Assert.Equal(onHost.HPmax - 50, onHost.HP);
    }

    // The open map is no battle: its round manager deals damage from the start, sends no plane and
    // names no winner however few players are left.
    [Fact]
    public void On_the_open_map_damage_counts_at_once_and_no_plane_or_winner_comes()
    {
        // The countdown and the plane are set just as for a battle, which leaves BattleRound as
        // the setting that must keep the plane away.
        using var s = new SessionPeers(clients: 1, round: r => { r.BattleRound = false; r.CountdownToPlane = 1f; r.AirplaneObject = BattleTemplates.Plane(); });
        var round = BattlePeers.Round(s.Host);
        var ann = s.Enter(s.Clients[0], "Ann");
        var onHost = BattlePeers.OnHost<CharacterSystem>(s, ann);
        Assert.True(s.Host.World.Registry.GameManager!.IsBattleStart);

        s.Harness.RunFrames(60 * 3); // well past the battle's countdown
        Assert.Null(round.PlayersPlane);
        // Ann is the only player here, which in a battle would make her the last survivor and end
        // the round.
        Assert.False(round.IsBattleEnded);
        onHost.ApplyDamage(50, Vector3.UnitX, 7, 0);
        Assert.Equal(onHost.HPmax - 50, onHost.HP);
    }
}
