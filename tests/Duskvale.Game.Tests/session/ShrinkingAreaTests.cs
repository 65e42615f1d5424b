/*
 * Runs battles with a two-stage shrinking area and checks who is hurt, by how much and how often.
 * Characters are put back in position on every poll by a local Place function, called inside the
 * wait conditions, so drift or falling cannot carry them across the ring. Health is read from the
 * host's copies, while the circles are compared on the host and every client. The last test runs
 * without stages as the counter-case.
 */
using System.Numerics;

namespace Duskvale.Game.Tests.Session;

/// <summary>The stages of the shrinking area: the circles on every peer, and the damage outside the ring once a second.</summary>
public sealed class ShrinkingAreaTests
{
    /// <summary>
    /// The two damages differ on purpose: a loss of 10 can only come from the second stage, a loss
    /// of 1 only from the first.
    /// </summary>
    private static DeadArea[] Stages() => new[]
    {
        new DeadArea { Time = 1f, EscapeTime = 1f, Radius = 50f, Damage = 1 },
        new DeadArea { Time = 2f, EscapeTime = 2f, Radius = 10f, Damage = 10 },
    };

    [Fact]
    public void Outside_the_ring_a_player_loses_the_stage_damage_each_second_from_the_second_stage_on()
    {
        using var s = BattlePeers.Create(clients: 2, stages: Stages());
        var outside = s.Enter(s.Clients[0], "Ann");
        var inside = s.Enter(s.Clients[1], "Bob");
        var round = BattlePeers.Round(s.Host);
        var onHost = BattlePeers.OnHost<CharacterSystem>(s, outside);
        var insideOnHost = BattlePeers.OnHost<CharacterSystem>(s, inside);
        var hits = new List<(float Time, byte HP, int By)>();
        byte last = onHost.HP;
        void Place()
        {
            // Both stand still on the ground: far out, and on the first circle's centre.
            outside.Transform.Position = new Vector3(80f, 0.1f, 80f);
            inside.Transform.Position = new Vector3(0f, 0.1f, 0f);
            // Assigning last inside the tuple records the new health and moves the reference in
            // one step, so one loss is not listed again on the next poll.
            if (onHost.HP != last) hits.Add((s.Host.World.Clock.TimeSinceStart, last = onHost.HP, onHost.LastHitByID));
        }
        s.RunUntil(() => { Place(); return round.IsBattleStart; }, what: "the battle starts");
        // The stage index counts from zero, so 1 is the second stage.
        s.RunUntil(() => { Place(); return round.currentArea == 1; }, 60 * 4, "the second stage begins");
        float stageOne = s.Host.World.Clock.TimeSinceStart;
        s.Harness.RunFrames(1);
        // Hits are only noticed inside Place, so it is called once more after the extra frame
        // before the list is judged.
        Place();
        Assert.Empty(hits); // the whole first stage hurts nobody: it has no ring
        Assert.Equal(10f, round.Radius);
        // A circle of radius 10 that lies wholly within one of radius 50 around the origin has its
        // centre at most 50 - 10 = 40 away.
        Assert.InRange(Vector2.Distance(new Vector2(round.CentreArea.X, round.CentreArea.Z), Vector2.Zero), 0f, 40f);

        s.RunUntil(() => { Place(); return hits.Count >= 1; }, 60 * 2, "the first tick of area damage");
        // Checked after the first tick only: Bob stands at the origin, and the ring may close on a
        // centre up to 40 away, leaving him outside later.
        Assert.Equal(insideOnHost.HPmax, insideOnHost.HP); // within the ring, before it closes, nobody is hurt
        s.RunUntil(() => { Place(); return hits.Count >= 4; }, 60 * 6, "four ticks of area damage");
        Assert.All(hits, h => Assert.Equal(NetworkGameplayManager.AreaAttackerID, h.By));
        // Four steps of 10, the second stage's damage, starting from 100.
        Assert.Equal(new byte[] { 90, 80, 70, 60 }, hits.Select(h => h.HP));
        Assert.InRange(hits[0].Time - stageOne, 0f, 1.05f);
        // Ticks are a second apart; the margins allow for the clock advancing in whole frames.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i].Time - hits[i - 1].Time, 0.98f, 1.05f);

        // Every peer draws both circles: the safe one where the server put it, the ring closing in on it.
        foreach (var peer in s.Clients.Append(s.Host))
        {
            var copy = BattlePeers.Round(peer);
            Assert.True(copy.safeArea!.ActiveSelf && copy.lastDeadArea!.ActiveSelf, $"{peer} shows both circles");
            Assert.Equal(round.CentreArea, copy.CentreArea);
            // Scale is a diameter: radius 10 gives 20. The closing ring therefore lies between 20
            // and 100, twice the first stage's 50.
            Assert.Equal(20f, copy.safeArea.Transform.LocalScale.X, 3);
            Assert.InRange(copy.lastDeadArea.Transform.LocalScale.X, 20f, 100f);
            Assert.Equal(copy.lastDeadArea.Transform.LocalScale.X * 0.5f, copy.lastDeadArea.GetComponent<CircleOutline>()!.Radius, 3);
        }
        Assert.Same(round, s.Host.World.Registry.SafeArea);
    }

    [Fact]
    public void A_bot_outside_the_ring_takes_the_area_damage_as_a_player_does_and_one_inside_does_not()
    {
        using var s = BattlePeers.Create(clients: 1, stages: Stages(), furnish: w => BattlePeers.FurnishBots(w, 2));
        var ann = s.Enter(s.Clients[0], "Ann");
        var round = BattlePeers.Round(s.Host);
        s.RunUntil(() => round.IsBattleStart && round.AIs.Count == 2, what: "the battle starts with its bots");
        var outside = round.AIs[0].GetComponent<CharacterSystem>()!;
        var inside = round.AIs[1].GetComponent<CharacterSystem>()!;
        var player = BattlePeers.OnHost<CharacterSystem>(s, ann);
        void Place()
        {
            foreach (var c in new[] { outside, inside, player }) c.GetComponent<CharacterDriver>()!.NoVehicle();
            outside.Transform.Position = player.Transform.Position = new Vector3(80f, 0.1f, 80f);
            // The inner bot follows the ring's centre instead of the origin, so it stays inside
            // however far the ring has closed.
            inside.Transform.Position = new Vector3(round.CentreArea.X, 0.1f, round.CentreArea.Z);
        }
        s.RunUntil(() => { Place(); return round.currentArea == 1; }, 60 * 4, "the second stage begins");
        s.RunUntil(() => { Place(); return player.HP < player.HPmax; }, 60 * 2, "the first tick of area damage");
        // One more frame, so the comparison does not hinge on the player and the bot being hurt in
        // the same frame.
        s.Harness.RunFrames(1);

        // The player's health serves as the expected value: both stand at the same point and must
        // have lost the same amount to the same attacker id.
        Assert.Equal((player.HP, NetworkGameplayManager.AreaAttackerID), (outside.HP, outside.LastHitByID));
        Assert.Equal(inside.HPmax, inside.HP);
    }

    [Fact]
    public void Without_stages_there_is_no_ring_and_no_area_damage()
    {
        using var s = BattlePeers.Create(clients: 1);
        var ann = s.Enter(s.Clients[0], "Ann");
        var round = BattlePeers.Round(s.Host);
        s.RunUntil(() => round.IsBattleStart);
        ann.Transform.Position = new Vector3(90f, 0.1f, 90f);
        // Long enough for several one-second ticks, had there been any.
        s.RunSeconds(3f);
        var onHost = BattlePeers.OnHost<CharacterSystem>(s, ann);
        Assert.Equal(onHost.HPmax, onHost.HP);
        Assert.False(round.lastDeadArea!.ActiveSelf);
    }
}
