using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.AI;

/// <summary>How an agent picks its target, keeps it and loses it, on the host of the shared harness.</summary>
public sealed class AgentTargetTests
{
    public sealed record Candidate(string Tag, float Distance, bool Alive = true, bool BehindWall = false);

    // A wall across z = 3 from x = 3 to 17: a candidate at x = 8 beyond it is out of sight.
    private static readonly (Vector3, Vector3) Wall = (new Vector3(10f, 1.5f, 3f), new Vector3(14f, 3f, 0.4f));

    public static TheoryData<string, Candidate[], bool, int> Choices => new()
    {
        // case, candidates, rush mode, index of the chosen one (-1 none)
        { "the nearer of two players", new[] { new Candidate("Player", 12f), new Candidate("Player", 6f) }, false, 1 },
        { "equally near: the later tag wins", new[] { new Candidate("Player", 8f), new Candidate("Bot", 8f) }, false, 1 },
        { "equally near: the later in the list wins", new[] { new Candidate("Player", 8f), new Candidate("Player", 8f) }, false, 1 },
        { "an untargeted tag is never chosen", new[] { new Candidate("Untagged", 3f), new Candidate("Player", 9f) }, false, 1 },
        { "beyond the chase band and the weapon's reach", new[] { new Candidate("Player", 30f) }, false, -1 },
        { "a dead one is passed over", new[] { new Candidate("Player", 4f, Alive: false), new Candidate("Player", 15f) }, false, 1 },
        { "out of sight", new[] { new Candidate("Player", 10f, BehindWall: true) }, false, -1 },
        { "out of sight in rush mode", new[] { new Candidate("Player", 10f, BehindWall: true) }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_agent_takes_the_nearest_live_visible_candidate_of_its_tags(string what, Candidate[] candidates, bool rush, int chosen)
    {
        using var peers = new AIPeers(0, Wall);
        var bodies = new List<HumanCharacter>();
        foreach (var c in candidates)
        {
            // Behind the wall means beyond it at x = 8; in the open means behind the agent, each on its own bearing.
            float bearing = (bodies.Count * 40f - 20f) * MathF.PI / 180f;
            var at = c.BehindWall
                ? new Vector3(8f, 0f, MathF.Sqrt(MathF.Max(0f, c.Distance * c.Distance - 64f)))
                : new Vector3(MathF.Sin(bearing), 0f, -MathF.Cos(bearing)) * c.Distance;
            var body = peers.Target(at, c.Tag);
            if (!c.Alive) body.ApplyDamage(255, Vec.Forward, -1, 0);
            bodies.Add(body);
        }
        var agent = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, Vector3.Zero, g =>
        {
            var ai = g.GetComponent<AICharacterShooterNav>()!;
            ai.RushMode = rush;
            ai.Fighting = false; // the test asks itself
        });
        peers.RunSeconds(0.3f);
        agent.findTarget(); // the first request makes the lists
        peers.RunSeconds(0.2f);

        var found = agent.findTarget();

        if (chosen < 0) Assert.True(found == null, $"{what}: chose {found?.Name}");
        else Assert.True(ReferenceEquals(found, bodies[chosen].GameObject), $"{what}: chose {found?.Name ?? "none"}");
    }

    [Fact]
    public void An_agent_never_targets_its_own_body_even_when_it_carries_a_target_tag()
    {
        using var peers = new AIPeers();
        var bot = peers.Spawn<AICharacterShooterNav>(peers.Templates.Bot, Vector3.Zero, g => g.GetComponent<AICharacterShooterNav>()!.RushMode = true);
        peers.RunSeconds(0.3f);
        bot.findTarget();
        peers.RunSeconds(0.2f);
        Assert.Contains(bot.GameObject, bot.World!.Registry.AIManager!.FindTargetTag(EnemyTemplates.BotTag)!.Targets!);
        Assert.Null(bot.findTarget());
    }

    [Fact]
    public void A_target_that_goes_out_of_sight_in_weapon_range_is_dropped_after_the_time_to_lose_it_and_a_dead_one_at_once()
    {
        using var peers = new AIPeers();
        var target = peers.Target(new Vector3(0f, 0f, 8f));
        var agent = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, Vector3.Zero, g =>
        {
            var ai = g.GetComponent<AICharacterShooterNav>()!;
            ai.TimeLoseTarget = 1f;
            g.GetComponent<CharacterSystem>()!.PrimaryWeaponDistance = 30f; // the target stands in weapon range
        });
        peers.Harness.RunUntil(() => agent.ObjectTarget == target.GameObject, 120);
        agent.navAgent!.Enabled = false; // it stays where it sees from
        agent.navAgent = null;

        // A wall goes up between them.
        var wall = peers.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 0.4f);
        float hidden = peers.World.Clock.TimeSinceStart;
        peers.RunSeconds(0.6f);
        Assert.Same(target.GameObject, agent.ObjectTarget);
        peers.Harness.RunUntil(() => agent.ObjectTarget == null, 120);
        float lost = peers.World.Clock.TimeSinceStart - hidden;
        Assert.InRange(lost, 0.9f, 1.4f);

        // In sight again, then dead: dropped at the next think step.
        EngineObject.Destroy(wall);
        peers.Harness.RunUntil(() => agent.ObjectTarget == target.GameObject, 120);
        target.ApplyDamage(255, Vec.Forward, -1, 0);
        Assert.InRange(peers.Harness.RunUntil(() => agent.ObjectTarget == null, 30), 0, 8); // a think step is an eighth of a second
        Assert.Equal(0, agent.aiState);
    }
}
