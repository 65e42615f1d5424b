/*
 * Follows kills from the damage on the host to the scores, feed lines and popup that peers show,
 * then tests the feed on its own. The first class runs networked peers: a kill is made through
 * BattlePeers.Kill, and frames are stepped before each world is read. The second needs no network:
 * it pushes lines straight into a feed and steps a single world by fixed frames. Both read the
 * visible lines through ScoreFixtures.Lines, so the exact markup of a line matters to both.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Session;

/// <summary>Kills and deaths counted on the server and shown on every peer: the registry, the feed, the killer's popup.</summary>
public sealed class ScoreAndKillFeedTests
{
    /// <summary>
    /// The spaces at both ends belong to the line, so the names can be joined to it directly.
    /// </summary>
    private const string Amber = " <color='#F0C200FF'>Kill</color> ";

    /// <summary>
    /// The host's world is furnished too, because its feed is checked along with the clients'.
    /// </summary>
    private static SessionPeers Peers() => new(clients: 2, furnish: world =>
    {
        ScoreFixtures.AddKillFeed(world);
        ScoreFixtures.AddPopup(world);
    });

    public enum Killer { Ann, Bot, Area }

    /// <summary>
    /// The number in brackets is the killer's score with this kill counted: 1 for Ann, while the
    /// bot and the area have no score and show 0. The area has no name either, so its line starts
    /// with the bracket.
    /// </summary>
    public static TheoryData<Killer, string, int> Kills => new()
    {
        { Killer.Ann, "Ann(1)" + Amber + "Bob", 1 },
        { Killer.Bot, "Bot(0)" + Amber + "Bob", 0 },
        { Killer.Area, "(0)" + Amber + "Bob", 0 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_kill_is_counted_in_the_registry_of_every_peer_and_shown_in_every_feed(Killer by, string line, int annScore)
    {
        using var s = Peers();
        var ann = s.Enter(s.Clients[0], "Ann");
        var bob = s.Enter(s.Clients[1], "Bob");
        int annId = s.PlayerId(s.Clients[0]), bobId = s.PlayerId(s.Clients[1]);
        // Only Ann is a listed player. The other two cases pass IDs that match no record, so no
        // score may change.
        int killer = by switch { Killer.Ann => annId, Killer.Bot => -1, _ => NetworkGameplayManager.AreaAttackerID };
        BattlePeers.Kill(s, bob, killer);
        s.Harness.RunFrames(5);

        foreach (var peer in s.Clients.Append(s.Host))
        {
            var players = SessionPeers.Players(peer)!;
            // The victim's death counts whoever the killer was. Only the killer's score depends on
            // the case.
            Assert.Equal(1, players.GetPlayerData(bobId).Dead);
            Assert.Equal(0, players.GetPlayerData(bobId).Score);
            Assert.Equal(annScore, players.GetPlayerData(annId).Score);
            Assert.Equal(0, players.GetPlayerData(annId).Dead);
            Assert.Equal(new[] { line }, ScoreFixtures.Lines(peer.World));
        }
        var popup = (KillFeedPopup)s.Clients[0].World.Registry.Get<IKillPopup>()!;
        // The popup belongs to the killer's own client: it shows for Ann only when she made the
        // kill, and the victim's client never shows it.
        Assert.Equal(by == Killer.Ann, popup.Frame!.ActiveSelf);
        if (by == Killer.Ann) Assert.Equal("Kill 1", popup.KillCount!.Content);
        Assert.False(((KillFeedPopup)s.Clients[1].World.Registry.Get<IKillPopup>()!).Frame!.ActiveSelf);
    }

    [Fact]
    public void A_player_without_a_name_shows_as_NA_and_the_popup_goes_after_three_seconds()
    {
        using var s = Peers();
        s.Enter(s.Clients[0], "");
        var bob = s.Enter(s.Clients[1], "Bob");
        BattlePeers.Kill(s, bob, s.PlayerId(s.Clients[0]));
        s.Harness.RunFrames(2);
        Assert.Equal(new[] { "N/A(1)" + Amber + "Bob" }, ScoreFixtures.Lines(s.Clients[1].World));
        var popup = (KillFeedPopup)s.Clients[0].World.Registry.Get<IKillPopup>()!;
        Assert.True(popup.Frame!.ActiveSelf);
        // 2.8 seconds after the kill the popup must still be there. The next 0.3 bring the total
        // to 3.1, just past its three seconds.
        s.RunSeconds(2.8f);
        Assert.True(popup.Frame.ActiveSelf);
        s.RunSeconds(0.3f);
        Assert.False(popup.Frame.ActiveSelf);
    }

    [Fact]
    public void In_a_team_both_members_spare_each_other_and_the_other_team_is_hurt()
    {
        using var s = Peers();
        var ann = s.Enter(s.Clients[0], "Ann");
        var bob = s.Enter(s.Clients[1], "Bob");
        var annOnHost = BattlePeers.OnHost<CharacterSystem>(s, ann);
        var bobOnHost = BattlePeers.OnHost<CharacterSystem>(s, bob);
        // Teams are set on the host's copies because the damage is applied there. Health is read
        // from the same copy at once, so no frames are needed.
        annOnHost.Team = 1;
        bobOnHost.Team = 1;
        // Attacker and victim are both in team 1, so the hit does nothing. With Bob in team 2
        // below, the same hit takes its full 40.
        bobOnHost.ApplyDamage(40, Vector3.UnitX, s.PlayerId(s.Clients[0]), annOnHost.Team);
        Assert.Equal(bobOnHost.HPmax, bobOnHost.HP);
        bobOnHost.Team = 2;
        bobOnHost.ApplyDamage(40, Vector3.UnitX, s.PlayerId(s.Clients[0]), annOnHost.Team);
        Assert.Equal(bobOnHost.HPmax - 40, bobOnHost.HP);
    }

    [Fact]
    public void The_team_overlay_turns_off_respawn_and_saving_and_a_dead_player_respawns_into_the_chosen_team()
    {
        // Respawn starts switched on, so that the overlay has something to turn off.
        using var s = new SessionPeers(clients: 1, setUp: m => m.AutoRespawn = true);
        var client = s.Clients[0];
        var ann = s.Enter(client, "Ann");
        var manager = SessionPeers.Manager(client);
        // Adding the component is enough: the settings are checked without stepping a frame.
        var mod = client.World.CreateObject("DeathMatch").AddComponent<DeathMatchMod>();
        Assert.False(manager.AutoRespawn);
        Assert.False(manager.AskForRespawn);
        Assert.False(manager.SavePlayer);

        BattlePeers.Kill(s, ann, -1);
        s.RunSeconds(1f);
        Assert.False(ann.IsAlive); // no automatic respawn any more
        Assert.False(MouseLock.Of(client.World).MouseLocked);
        // Team 2 at spawn area 1, as the checks below confirm: the team on the host's copy, the
        // place on the client's.
        mod.Choose(manager, 2, 1);
        s.RunUntil(() => ann.IsAlive);
        s.Harness.RunFrames(5);
        Assert.Equal(2, BattlePeers.OnHost<CharacterSystem>(s, ann).Team);
        var area = SessionPeers.SpawnAreas[1];
        // Measured on the ground plane, so the character's height does not count.
        Assert.InRange(Vector2.Distance(new Vector2(ann.Transform.Position.X, ann.Transform.Position.Z), new Vector2(area.X, area.Z)), 0f, SessionPeers.AreaSize);
    }
}

/// <summary>The kill feed's lines: their place, their lifetime and the limit of lines shown.</summary>
public sealed class KillFeedLineTests
{
    private static (World World, GUIKillBadgeManager Feed) Feed()
    {
        var world = TestWorld.New();
        var feed = ScoreFixtures.AddKillFeed(world);
        // One frame is stepped before the feed is handed out, so tests do not push into a feed
        // that has yet to see its first frame.
        world.Step(TestWorld.Frame);
        return (world, feed);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the given time passes: with a frame of 0.3, two
    /// seconds would take 7 steps, or 2.1 seconds.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / TestWorld.Frame); i++) world.Step(TestWorld.Frame);
    }

    [Fact]
    public void Lines_stack_down_from_the_top_and_each_goes_after_its_lifetime()
    {
        var (world, feed) = Feed();
        feed.PushKillText("Ann(1)", "Bob", "Kill");
        // Makes the first line two seconds older than the second, so that they expire apart.
        Run(world, 2f);
        feed.PushKillText("Bob(1)", "Cat", "Kill");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Ann(1)" + " <color='#F0C200FF'>Kill</color> Bob", "Bob(1) <color='#F0C200FF'>Kill</color> Cat" }, ScoreFixtures.Lines(world));
        var second = feed.badgeList[1].GetComponent<Duskvale.Engine.UI.RectTransform>()!;
        // The second line fills the stretch from one to two line heights below the top, so its
        // middle lies at 1.5, negative because it goes downwards.
        Assert.Equal(new Vector2(-150f, -1.5f * ScoreFixtures.LineHeight), second.AnchoredPosition);

        Run(world, 3.1f); // the first is past its five seconds, the second is not
        Assert.Equal(new[] { "Bob(1) <color='#F0C200FF'>Kill</color> Cat" }, ScoreFixtures.Lines(world));
        // The second line has now had 3.1 and 2 seconds, 5.1 in all, so it is past its five as
        // well.
        Run(world, 2f);
        Assert.Empty(feed.badgeList);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Pushing_beyond_four_lines_expires_only_the_oldest_on_the_next_frame(int pushedTogether)
    {
        var (world, feed) = Feed();
        for (int i = 0; i < 4; i++) feed.PushText("line " + i);
        world.Step(TestWorld.Frame);
        for (int i = 0; i < pushedTogether; i++) feed.PushText("new " + i);
        world.Step(TestWorld.Frame);
        world.Step(TestWorld.Frame);
        var expected = new[] { "line 1", "line 2", "line 3" }.Concat(Enumerable.Range(0, pushedTogether).Select(i => "new " + i));
        Assert.Equal(expected, ScoreFixtures.Lines(world));
    }
}
