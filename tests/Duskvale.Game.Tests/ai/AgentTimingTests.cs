/*
 * Times agents and their helpers by stepping a world frame by frame and watching public state
 * change, since the code under test raises no signal the tests could wait for. A changed timeTmp
 * marks a think step, and a changed CurrentSet marks a kit handed out. Tests of a lone component
 * use a plain world, while those that need spawning or the AI manager use AIPeers. Time limits
 * allow for one frame of delay, because a timer can only act when a frame runs.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.AI;

/// <summary>
/// The agent's clockwork and its helpers: think steps at their rate whatever the frame rate,
/// roaming points in the safe circle, the kit starter's waits, the follower, clearing the tag
/// lists, and the bots that fill a round.
/// </summary>
public sealed class AgentTimingTests
{
    /// <summary>
    /// Stands in for the round's safe circle with values that stay as the test set them; agents
    /// reach it through the registry.
    /// </summary>
    private sealed class FakeSafeArea : ISafeArea
    {
        public Vector3 CentreArea { get; init; }
        public float Radius { get; init; }
    }

    public static TheoryData<int> FrameRates => new() { 30, 60, 144 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_agent_thinks_eight_times_a_second_whatever_the_frame_rate(int fps)
    {
        var world = TestWorlds.Create();
        var zombie = world.Instantiate(EnemyTemplates.Zombie(), Vector3.Zero, Quaternion.Identity, null).GetComponent<AICharacterShooterNav>()!;
        float frame = 1f / fps;
        var steps = new List<float>();
        float last = float.NaN;
        for (int f = 0; f < fps * 4; f++)
        {
            world.Step(frame);
            // NaN equals nothing, so the first stamp is taken whatever its value, while the check
            // against zero skips frames before the agent has stamped a time.
            if (zombie.timeTmp != last && zombie.timeTmp > 0f) steps.Add(last = zombie.timeTmp);
        }

        Assert.Equal(8f, zombie.AIUpdateRate);
        // Eight steps a second means a gap of 0.125 s, late by up to one frame. At 30 frames a
        // second the longest gap is about 0.158 s; four seconds hold 25 of those, so the count
        // below may be 24 to 32.
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(steps[i] - steps[i - 1], 0.125f, 0.125f + frame + 1e-4f);
        // Four seconds hold at most 32 steps, and no fewer than the gaps of a step and a frame allow.
        Assert.InRange(steps.Count, (int)(4f / (0.125f + frame)) - 1, 32);
    }

    [Fact]
    public void Agents_that_start_in_one_frame_think_in_different_frames_each_at_its_rate()
    {
        using var peers = new AIPeers();
        const int count = 8;
        var zombies = new AICharacterShooterNav[count];
        for (int i = 0; i < count; i++)
            zombies[i] = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, new Vector3(i * 4f - 14f, 0f, -20f));
        // The agents start in this frame. Their stamps are then taken as the baseline, so that
        // starting is not counted as a think step.
        peers.Harness.RunFrames(1);
        var last = new float[count];
        for (int i = 0; i < count; i++) last[i] = zombies[i].timeTmp;
        var times = new List<float>[count];
        for (int i = 0; i < count; i++) times[i] = new List<float>();
        var firstFrames = new HashSet<int>();
        int busiest = 0;
        for (int f = 0; f < 120; f++)
        {
            peers.Harness.RunFrames(1);
            int thinking = 0;
            for (int i = 0; i < count; i++)
            {
                if (zombies[i].timeTmp == last[i]) continue;
                // Notes the frame of each agent's first step only; agents that share a frame add
                // one entry to the set between them.
                if (times[i].Count == 0) firstFrames.Add(f);
                times[i].Add(last[i] = zombies[i].timeTmp);
                thinking++;
            }
            busiest = Math.Max(busiest, thinking);
        }

        for (int i = 0; i < count; i++)
        {
            // At 60 frames a second, 120 frames are 2 s, room for 16 gaps of 0.125 s. A gap is 7.5
            // frames, and if each were rounded up to 8 there would be 15; one less allows for
            // where the first step falls.
            Assert.InRange(times[i].Count, 14, 16);
            for (int k = 1; k < times[i].Count; k++)
                Assert.InRange(times[i][k] - times[i][k - 1], 0.125f, 0.125f + TestWorld.Frame + 1e-4f);
        }
        // Eight agents share a period of about eight frames, so a perfect spread is not asked for:
        // six different first frames are enough, and up to three agents may think together.
        Assert.True(firstFrames.Count >= count - 2, $"the first steps fell in only {firstFrames.Count} frames");
        Assert.True(busiest <= 3, $"{busiest} of {count} agents thought in one frame");
    }

    [Fact]
    public void An_agent_thinking_at_its_rate_takes_a_target_within_a_step_and_runs_it_down()
    {
        using var peers = new AIPeers();
        // A roaming point held for a second at most, so that a fight's first state comes soon after.
        var zombie = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, Vector3.Zero, g => g.GetComponent<AICharacterShooterNav>()!.IdleTime = 1f);
        peers.RunSeconds(1f); // roaming, asking for the lists of its prey every step
        var at = zombie.Transform.Position;
        // Placed from where the zombie stands and faces after roaming, so the target starts
        // straight ahead of it, 10 units off.
        var target = peers.Target(at + zombie.Transform.Forward * 10f);
        var manager = peers.World.Registry.AIManager!;

        int frames = 0;
        // Counts frames by hand because the delay itself is checked below; the limit of 120 keeps
        // a zombie that never notices from looping for ever.
        while (zombie.ObjectTarget != target.GameObject && frames < 120)
        {
            peers.Harness.RunFrames(1);
            frames++;
        }
        // The prey lists take up to their refresh to list it, then the next step sees it.
        float most = manager.UpdateInterval + 1f / zombie.AIUpdateRate + 2f * TestWorld.Frame;
        Assert.True(frames * TestWorld.Frame <= most + 1e-4f, $"took {frames} frames");

        peers.Harness.RunUntil(() => target.HP < 100, 60 * 15);
        // Nobody drives the target, so being within 2 units means that the zombie covered the
        // distance.
        Assert.True(Vector3.Distance(zombie.Transform.Position, target.Transform.Position) < 2f);
    }

    /// <summary>
    /// The second circle has its centre at height 5 over ground at 2.5, which tells the two heights
    /// apart; with no ground the centre's own height is expected.
    /// </summary>
    public static TheoryData<Vector3, float, float?> Circles => new()
    {
        // centre of the safe circle, its radius, height of the ground under it (none: no ground)
        { new Vector3(0f, 0f, 0f), 30f, 0f },
        { new Vector3(40f, 5f, -25f), 12f, 2.5f },
        { new Vector3(-10f, 3f, 10f), 0.5f, null },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void In_a_battle_round_every_roaming_point_lies_in_the_safe_circle_on_the_ground(Vector3 centre, float radius, float? ground)
    {
        var world = TestWorlds.Create();
        if (ground is { } top)
        {
            var floor = world.CreateObject("Ground");
            // The box is 1 thick, so its centre goes half a unit below the wanted surface: a top
            // of 2.5 puts it at 2.
            floor.Transform.Position = new Vector3(centre.X, top - 0.5f, centre.Z);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        }
        KorvoRegistry.Of(world).Set<ISafeArea>(new FakeSafeArea { CentreArea = centre, Radius = radius });
        var agent = world.CreateObject("Agent").AddComponent<AICharacterShooterNav>();
        // About 707 units from the centre, so a point picked round the agent's home instead of in
        // the circle fails at once.
        agent.Transform.Position = centre + new Vector3(500f, 0f, 500f); // home lies far outside the circle
        world.Step(TestWorlds.Frame);

        float widest = 0f;
        for (int i = 0; i < 300; i++)
        {
            var p = agent.getRandomGo();
            float off = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z));
            Assert.True(off <= radius + 1e-3f, $"{p} lies {off} from the centre");
            Assert.Equal(ground ?? centre.Y, p.Y, 3);
            // getRandomGo also stores the point it returns as the place to move to, and the two
            // must agree.
            Assert.Equal(p, agent.positionMoveTmp);
            widest = MathF.Max(widest, off);
        }
        // Guards against points that pass by huddling near the centre: with a radius of 30, at
        // least one of the 300 has to lie more than 24 out.
        Assert.True(widest > radius * 0.8f, $"the points keep within {widest} of {radius}");
    }

    public static TheoryData<float> Waits => new() { 0.5f, 2f, 4f };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_kit_starter_first_waits_half_to_all_of_its_wait_then_hands_out_one_set_per_wait(float wait)
    {
        using var peers = new AIPeers();
        var sets = new[]
        {
            new ItemSet { Items = new[] { peers.Rifle }, NextTime = 0.2f },
            new ItemSet { Items = new[] { peers.Rifle }, NextTime = 0.2f },
        };
        var starter = peers.Spawn<AIItemStarter>(peers.Templates.Bot, Vector3.Zero, g =>
        {
            var s = g.GetComponent<AIItemStarter>()!;
            s.ItemSets = sets;
            s.TimeWait = wait;
        });
        peers.Harness.RunFrames(1); // it starts in its first frame
        // The starter's own stamp of when its wait began. By now it has also replaced TimeWait
        // with the shortened wait, so a setting of 4 reads between 2 and 4.
        float born = starter.timeTmp;
        Assert.InRange(starter.TimeWait, wait / 2f, wait);
        Assert.False(starter.ai!.Fighting);

        var handedAt = new List<float>();
        float due = born + starter.TimeWait;
        int seen = 0;
        // Long enough for the slowest case: 4 s for the first set, 9.2 for the second and 9.2 more
        // for a last wait make 22.4 s.
        for (int f = 0; f < 60 * 25; f++)
        {
            peers.Harness.RunFrames(1);
            float now = peers.World.Clock.TimeSinceStart;
            // Read every frame, so handing out two sets in one frame is caught here.
            Assert.InRange(starter.CurrentSet, seen, seen + 1);
            if (starter.CurrentSet == seen) continue;
            seen++;
            handedAt.Add(now);
            Assert.InRange(now, due, due + TestWorlds.Frame + 1e-4f);
            // The next wait is the set's own plus whole seconds from 0 to 9.
            Assert.InRange(starter.TimeWait, 0.2f, 9.2f + 1e-4f);
            // The starter has already drawn its next wait when CurrentSet changes, so the new due
            // time is counted from this frame.
            due = now + starter.TimeWait;
        }

        Assert.Equal(sets.Length, starter.CurrentSet);
        Assert.Equal(sets.Length, handedAt.Count);
        Assert.True(starter.ai.Fighting);
        // Both sets hold the same rifle, and as it does not stack, it has to take two places in
        // the inventory.
        Assert.Equal(sets.Length, starter.character!.inventory!.Items.Count);
    }

    [Fact]
    public void A_follower_keeps_within_its_limit_of_an_owner_walking_a_path_round_a_wall()
    {
        var world = TestWorlds.Create();
        var floor = world.CreateObject("Floor");
        floor.Layer = Layers.Terrain;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 16f);
        var wall = world.CreateObject("Wall");
        wall.Layer = Layers.Buildings;
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        // Built from the world's colliders, so the floor and wall must already stand, on their
        // layers. The wall reaches from x = -5 to 5 on a floor from -8 to 8, which leaves a way
        // round at either end.
        world.GetOrAddSystem<NavigationSystem>().Build(new ColliderGeometrySource(world, Layers.StaticMask),
            new NavBuildSettings { CellSize = 0.25f, AgentRadius = 0.3f });

        var owner = world.CreateObject("Owner");
        owner.Transform.Position = new Vector3(0f, 0f, -4f);
        var walker = owner.AddComponent<NavMeshAgent>();
        var follower = world.CreateObject("Follower");
        follower.Transform.Position = owner.Transform.Position;
        var nav = follower.AddComponent<NavAgent>();
        nav.Owner = owner;
        nav.DistanceLimit = 1f;
        world.Step(TestWorlds.Frame);
        var goal = new Vector3(0f, 0f, 4f);
        Assert.True(walker.SetDestination(goal));
        Assert.True(walker.PathCorners.Count > 2, "the straight way is shut, the path bends round the wall");

        float widest = 0f;
        int jumps = 0;
        // Ends when the owner is within 0.3 of the goal on the flat, or after 20 s of frames; the
        // check after the loop fails if the follower is still far away.
        for (int f = 0; f < 60 * 20 && Vec.Flat(owner.Transform.Position - goal).Length() > 0.3f; f++)
        {
            var before = follower.Transform.Position;
            world.Step(TestWorlds.Frame);
            // The follower does not walk: it stands still until the owner is too far off, then
            // lands exactly on the owner's position. The 0.2 on top of the limit leaves room for
            // the owner's own movement.
            if (follower.Transform.Position != before)
            {
                jumps++;
                Assert.Equal(owner.Transform.Position, follower.Transform.Position);
            }
            Assert.True(Vector3.Distance(owner.Transform.Position, follower.Transform.Position) < nav.DistanceLimit + 0.2f);
            widest = MathF.Max(widest, MathF.Abs(follower.Transform.Position.X));
        }
        Assert.True(Vec.Flat(follower.Transform.Position - goal).Length() < nav.DistanceLimit + 0.3f);
        Assert.True(widest > 5f, $"the follower never went round the wall: {widest}");
        // The way round is over 13 units and the limit is 1, so a follower that keeps up needs
        // well over five jumps.
        Assert.True(jumps > 5);

        // This scale on the owner is the sign for the follower to remove itself. The variable
        // still holds the object afterwards; its conversion to bool turns false once it is
        // destroyed.
        owner.Transform.LocalScale = NavAgent.VanishedScale;
        world.Step(TestWorlds.Frame);
        world.Step(TestWorlds.Frame);
        Assert.False(follower);
    }

    [Fact]
    public void Clearing_the_tag_lists_empties_every_collector_and_starts_the_table_anew()
    {
        using var peers = new AIPeers();
        var player = peers.Target(new Vector3(3f, 0f, 0f));
        peers.Target(new Vector3(-3f, 0f, 0f), EnemyTemplates.BotTag);
        var manager = peers.World.Registry.AIManager!;
        // The first question about a tag only creates its collector and returns null; asking again
        // gives the filled one, with no frame in between.
        Assert.Null(manager.FindTargetTag(CharacterTemplates.PlayerTag));
        Assert.Null(manager.FindTargetTag(EnemyTemplates.BotTag));
        var players = manager.FindTargetTag(CharacterTemplates.PlayerTag)!;
        var bots = manager.FindTargetTag(EnemyTemplates.BotTag)!;
        Assert.Equal(new[] { player.GameObject }, players.Targets);
        // The player stands exactly 3 units away, so the edge of the radius counts as around.
        Assert.True(manager.IsPlayerAround(Vector3.Zero, 3f));
        // Kept to show that Clear puts a new table in place and does not just empty the old one.
        var table = manager.TargetList;

        manager.Clear();

        // Collectors handed out before the clear lose their lists too, so code still holding one
        // must expect Targets to be null.
        Assert.Null(players.Targets);
        Assert.Null(bots.Targets);
        Assert.Empty(manager.TargetList);
        Assert.NotSame(table, manager.TargetList);
        // The first question after the clear makes a new list again and gets none.
        Assert.False(manager.IsPlayerAround(Vector3.Zero, 3f));
        Assert.Null(manager.FindTargetTag(EnemyTemplates.BotTag));
        Assert.NotSame(players, manager.FindTargetTag(CharacterTemplates.PlayerTag));
    }

    /// <summary>
    /// Bots expected are the lobby's count less the players, not below 0 and not above the most
    /// allowed: 4 - 1 = 3, 1 - 3 gives 0, and 6 - 0 is cut to 2.
    /// </summary>
    public static TheoryData<int, int, int, int> Rounds => new()
    {
        // players in the round, the lobby's count of players, the most bots allowed, bots expected
        { 1, 4, 20, 3 },
        { 0, 3, 20, 3 },
        { 2, 2, 20, 0 },
        { 3, 1, 20, 0 },
        { 0, 6, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_bot_filler_fills_the_round_up_to_the_lobbys_count_of_players(int players, int count, int most, int bots)
    {
        using var peers = new AIPeers();
        var game = peers.World.Registry.GameManager!;
        game.BotNumber = count;
        game.BotMax = most;
        // Ids start at 1 because Target's default of -1 is the id that agents carry.
        for (int i = 0; i < players; i++)
            peers.Target(new Vector3(4f * i, 0f, 30f), netId: i + 1);
        var go = peers.World.CreateObject("Bots");
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.ObjectSpawn = new[] { peers.Templates.Bot };
        spawner.PlayerEnter = false;
        var filler = go.AddComponent<BotFiller>();
        filler.Spawner = spawner;
        // Checking every 0.1 s gives the filler about twenty turns in the 2 s below, enough to
        // show it overfilling as well as falling short.
        filler.CheckInterval = 0.1f;

        peers.RunSeconds(2f);
        Assert.Equal(bots, spawner.ObjectSpawnedCount());
        Assert.Equal(0, filler.PlacesLeft);

        // With no bots the spawn list is empty and taking its first entry would throw.
        if (bots == 0) return;
        // A bot that goes is replaced while the round is short.
        peers.Host.Net.Destroy(spawner.spawnList[0]);
        peers.RunSeconds(1f);
        Assert.Equal(bots, spawner.ObjectSpawnedCount());
        // The list keeps the entry of the bot that went, while ObjectSpawnedCount leaves it out:
        // three bots and one replacement make four entries but a count of three.
        Assert.Equal(bots + 1, spawner.spawnList.Count);
    }
}
