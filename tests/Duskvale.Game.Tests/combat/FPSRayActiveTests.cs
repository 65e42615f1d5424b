/*
 * Exercises the hit finder's spread, shots, interaction rays and cone overlaps against boxes that
 * mostly stand along the Z axis. Each test creates a shooter and HitProbe boxes in its own
 * HitWorld, calls the finder directly and reads the probes' lists. The world is never stepped
 * here, so queries must see a box as soon as it is created, and messages must arrive before the
 * call returns. The plain calls fill Hits and the test variants fill TestHits, which lets one test
 * use both without mixing their counts.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Shots spread from their seed, pass through or stop at what they meet, and never hit the shooter; overlaps take a cone.</summary>
public sealed class FPSRayActiveTests : IDisposable
{
    private readonly HitWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_seed_of_zero_fires_every_ray_straight_whatever_the_spread()
    {
        var finder = _w.Shooter(Vector3.Zero);
        var rays = finder.SpreadRays(Vector3.UnitZ, 12, 50, 0).ToArray();
        Assert.Equal(12, rays.Length);
        Assert.All(rays, r => Assert.Equal(Vector3.UnitZ, r));
    }

    [Fact]
    public void One_seed_gives_one_set_of_rays_on_any_hit_finder_and_another_seed_another()
    {
        var a = _w.Shooter(Vector3.Zero);
        var b = _w.Shooter(new Vector3(5, 0, 0));
        var seven = a.SpreadRays(Vector3.UnitZ, 12, 50, 7).ToArray();
        // The second finder stands elsewhere, so equal rays show that the result depends on the
        // arguments and not on the shooter or on earlier calls.
        Assert.Equal(seven, b.SpreadRays(Vector3.UnitZ, 12, 50, 7).ToArray());
        Assert.NotEqual(seven, b.SpreadRays(Vector3.UnitZ, 12, 50, 8).ToArray());
        // Spread is in thousandths of the direction: each component tilts by less than 0.05.
        Assert.All(seven, r => Assert.InRange(MathF.Abs(r.X) + MathF.Abs(r.Y) + MathF.Abs(r.Z - 1f), 0f, 0.15f));
        // Twelve straight rays would also pass the bound above, so this proves that a nonzero seed
        // really tilts some of them.
        Assert.Contains(seven, r => r != Vector3.UnitZ);
    }

    /// <summary>
    /// Pairs of hit limit and targets told: a limit of 0 still tells one, and a limit of 5 tells
    /// just the three that are there.
    /// </summary>
    public static TheoryData<byte, int> HitLimits => new() { { 0, 1 }, { 1, 1 }, { 2, 2 }, { 5, 3 } };

    [Theory]
    [MemberData(nameof(HitLimits))]
    public void A_ray_through_three_targets_in_a_line_tells_the_nearest_up_to_its_hit_limit(byte hitmax, int told)
    {
        var finder = _w.Shooter(Vector3.Zero);
        var targets = new[] { _w.Box("near", new Vector3(0, 0, 3)), _w.Box("middle", new Vector3(0, 0, 6)), _w.Box("far", new Vector3(0, 0, 9)) };

        // The ray starts inside the shooter's own hit box, yet a limit of 1 still reaches the near
        // target, so the shooter uses up none of the limit.
        Assert.True(finder.ShootRay(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 20, 50f, hitmax, 4, 1));

        // With a limit of 2, near and middle have one hit each and far has none, whatever order
        // the physics query finds them in.
        for (int i = 0; i < targets.Length; i++) Assert.Equal(i < told ? 1 : 0, targets[i].Hits.Count);
        var pack = targets[0].Hits[0];
        Assert.Equal((20, 4, (byte)1), (pack.Damage, pack.ID, pack.Team));
        // The unit box at z 3 has its front face at 2.5, and the normal of that face points back
        // at the shooter.
        Assert.Equal(2.5f, pack.Position.Z, 3);
        Assert.Equal(-Vector3.UnitZ, pack.Normal);
    }

    public static TheoryData<int, string, bool> Walls => new()
    {
        { Layers.Default, FPSRayActive.SceneryTag, true },
        { Layers.Buildings, FPSRayActive.SceneryTag, true },
        { Layers.Terrain, FPSRayActive.SceneryTag, true },
        { Layers.Props, "", false }, // a prop of the static layers that is not scenery lets the shot on
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_of_the_world_takes_the_shot_and_stops_it(int layer, string tag, bool stops)
    {
        var finder = _w.Shooter(Vector3.Zero);
        var wall = _w.Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.3f), tag: tag, layer: layer);
        // A hit box whose face stands 5 cm before the wall's.
        var front = _w.Box("front", new Vector3(0, 0, 2.9f), new Vector3(0.5f, 0.5f, 0.2f), trigger: true);
        var behind = _w.Box("behind", new Vector3(0, 0, 6));

        // The limit of 5 exceeds the three boxes on the line, so if the last one is missed, the
        // wall stopped the shot and not the limit.
        Assert.True(finder.ShootRay(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 20, 50f, 5, 4, 1));

        Assert.Single(wall.Hits);
        Assert.Single(front.Hits);
        Assert.Equal(stops ? 0 : 1, behind.Hits.Count);
    }

    [Fact]
    public void Shots_pass_objects_of_an_ignored_tag_that_interaction_rays_still_reach()
    {
        var finder = _w.Shooter(Vector3.Zero);
        // The character acting through the hit finder names itself as what interaction hands over.
        var character = finder.GameObject.AddComponent<CharacterSystem>();
        var player = _w.Box("player", new Vector3(0, 0, 2), tag: "Player");
        var behind = _w.Box("behind", new Vector3(0, 0, 5));

        // The limit is 1, so the ignored player in front must not count as a hit, or the box
        // behind would get nothing.
        Assert.True(finder.ShootRay(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 20, 50f, 1, 4, 1));
        finder.ActiveRay(Vector3.Zero, Vector3.UnitZ);
        finder.ActiveLocalRay(Vector3.Zero, Vector3.UnitZ);
        finder.CheckingRay(Vector3.Zero, Vector3.UnitZ);

        Assert.Empty(player.Hits);
        Assert.Single(behind.Hits);
        // Three interaction calls leave one entry in each of the probe's three records, so each
        // call sends a message of its own.
        Assert.Same(character, Assert.Single(player.Pickups));
        Assert.Same(character, Assert.Single(player.LocalPickups));
        Assert.Equal(1, player.Infos);
        Assert.Empty(behind.Pickups); // 5 is out of the interaction reach of 3
    }

    [Fact]
    public void Test_shots_tell_OnHitTest_and_a_ray_that_meets_nothing_reports_false()
    {
        var finder = _w.Shooter(Vector3.Zero);
        var target = _w.Box("target", new Vector3(0, 0, 3));

        Assert.True(finder.ShootRayTest(Vector3.Zero, Vector3.UnitZ, 2, 0, 0, 20, 50f, 1, 4, 1));
        Assert.True(finder.ShootSingleRayTest(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 20, 50f, 4, 1));
        // Fired away from the target, these rays cross only the shooter's own hit box, which does
        // not count as a hit.
        Assert.False(finder.ShootRay(Vector3.Zero, -Vector3.UnitZ, 3, 20, 9, 20, 50f, 1, 4, 1));

        Assert.Empty(target.Hits);
        // Two rays from the first call and one from the single-ray call.
        Assert.Equal(3, target.TestHits.Count);
    }

    [Fact]
    public void The_shooters_own_hit_boxes_are_never_hit_by_its_shots_or_overlaps()
    {
        var finder = _w.Shooter(Vector3.Zero);
        var own = finder.GetComponentInChildren<HitProbe>()!;
        var target = _w.Box("target", new Vector3(0, 0, 1.5f));

        // Fired from behind its own body, through it.
        Assert.True(finder.ShootRay(new Vector3(0, 0, -2), Vector3.UnitZ, 1, 0, 0, 20, 50f, 3, 4, 1));
        // A dot of -1 admits every direction, leaving the radius and the shooter's exclusion to
        // decide.
        Assert.True(finder.Overlap(Vector3.Zero, Vector3.UnitZ, 10, 2f, -1f, 4, 1));
        Assert.True(finder.OverlapTest(Vector3.Zero, Vector3.UnitZ, 10, 2f, -1f, 4, 1));

        Assert.Empty(own.Hits);
        // One hit from the shot and one from Overlap; the test overlap is recorded in TestHits.
        Assert.Equal(2, target.Hits.Count);
        // The target's near face is at z 1, out of reach of a 0.4 radius.
        Assert.False(finder.OverlapTest(Vector3.Zero, Vector3.UnitZ, 10, 0.4f, -1f, 4, 1)); // only itself within 0.4
    }

    [Fact]
    public void The_single_long_ray_hits_its_first_collider_with_fifty_at_any_distance()
    {
        var finder = _w.Shooter(Vector3.Zero);
        var far = _w.Box("far", new Vector3(0, 0, 900));

        finder.ShootRayOnce(new Vector3(0, 0, 1), Vector3.UnitZ, 4, 1);

        // No damage is passed in, so the 50 comes from ShootRayOnce itself.
        Assert.Equal(50, Assert.Single(far.Hits).Damage);
    }

    /// <summary>
    /// The dot is the least cosine accepted for a unit forward: 0.5 is cos 60, so 59 degrees
    /// (0.515) passes and 61 (0.485) fails. The last row has a cosine equal to its limit, so the
    /// limit itself is accepted.
    /// </summary>
    public static TheoryData<float, float, bool> ConeEdges => new()
    {
        // angle of the target off the forward (degrees), dot, accepted
        { 59f, 0.5f, true },
        { 61f, 0.5f, false },
        { 89f, 0f, true },
        { 91f, 0f, false },
        { 0f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(ConeEdges))]
    public void An_overlap_takes_what_lies_inside_its_cone_and_no_more(float degrees, float dot, bool accepted)
    {
        // The overlap is centred on the point passed in, not on the shooter, which stands 50 away
        // to keep its own box out of the query.
        var finder = _w.Shooter(new Vector3(0, 0, -50));
        float a = degrees * Mathx.Deg2Rad;
        var target = _w.Box("target", new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.5f, new Vector3(0.2f, 0.2f, 0.2f));

        Assert.Equal(accepted, finder.OverlapTest(Vector3.Zero, Vector3.UnitZ, 10, 2f, dot, 4, 1));
        Assert.Equal(accepted, finder.Overlap(Vector3.Zero, Vector3.UnitZ, 10, 2f, dot, 4, 1));
        Assert.Equal(accepted ? 1 : 0, target.Hits.Count);
        if (accepted)
        {
            var pack = target.Hits[0];
            // An overlap has no point of impact: it reports the target's own position, and as
            // direction the forward it was given.
            Assert.Equal(target.Transform.Position, pack.Position);
            Assert.Equal(Vector3.UnitZ, pack.Direction);
            Assert.Equal(1f, pack.Normal.Length(), 4);
        }
    }

    [Fact]
    public void A_long_forward_accepts_nearly_the_whole_front_half_space()
    {
        var finder = _w.Shooter(new Vector3(0, 0, -50));
        float a = 85f * Mathx.Deg2Rad;
        var target = _w.Box("target", new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.5f, new Vector3(0.2f, 0.2f, 0.2f));

        Assert.False(finder.OverlapTest(Vector3.Zero, Vector3.UnitZ, 10, 2f, 0.5f, 4, 1));
        // The forward is not normalised before the comparison: cos 85 is about 0.087, below 0.5,
        // but times 70 it is about 6.1. At this length the limit of 0.5 is met up to about 89.6
        // degrees.
        Assert.True(finder.OverlapTest(Vector3.Zero, Vector3.UnitZ * 70f, 10, 2f, 0.5f, 4, 1));
    }
}
