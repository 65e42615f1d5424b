/*
 * Checks the queries of a built NavMesh: finding paths, sampling the nearest point, casting along
 * the surface and following a point that moved a little. Each test assembles a NavGeometry from
 * floors, walls, ramps or a height field, builds the mesh with the shared Settings and compares
 * the answers with positions worked out from the geometry. Those settings fix most expected
 * numbers: cells of 0.25 m, an agent 0.4 m in radius and 1.8 m tall, steps up to 0.4 m and slopes
 * up to 45 degrees. No world or agent is involved, so the mesh is tested on its own.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Engine.Tests.Navigation.NavFixtures;

namespace Duskvale.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// The door is 1.6 m wide, so a door at 4 spans 4 to 5.6 and the agent radius leaves about 4.4
    /// to 5.2 for the crossing. The ranges here are a little wider. Without a door the wall ends at
    /// x = 8 and the crossing lies beyond 8.35.
    /// </summary>
    public static TheoryData<float?, float, float> Walls => new()
    {
        // door at (null: no door, go round the end), the crossing must lie between these x
        { 4f, 4.3f, 5.3f },
        { -9f, -8.7f, -7.7f },
        { null, 8.35f, 15f },
    };

    [Theory, MemberData(nameof(Walls))]
    public void APathGoesRoundTheWallOrThroughTheDoor(float? doorX, float crossMin, float crossMax)
    {
        var mesh = NavMesh.Build(WallWithDoor(doorX), Settings);
        var path = new NavPath();
        var start = new Vector3(0, 0, -5);
        var end = new Vector3(0, 0, 5);

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(start, end, path));
        var crossings = CrossingsOfZ0(path.Corners);
        var x = Assert.Single(crossings);
        Assert.InRange(x, crossMin, crossMax);
        Assert.Equal(start.X, path.Corners[0].X, 2);
        Assert.Equal(end.Z, path.Corners[^1].Z, 2);
        // Three is the least possible, because the straight line from start to end at x = 0 runs
        // into the wall in each case.
        Assert.InRange(path.Corners.Count, 3, 5); // straightened, not a cell-by-cell staircase
        // No longer than the way through the crossing point by more than the corner clearance.
        float direct = Vector3.Distance(start, new Vector3(x, 0, 0)) + Vector3.Distance(new Vector3(x, 0, 0), end);
        // A path through x cannot be shorter than the two straight halves, apart from rounding.
        // With a crossing at 4.5 the halves total about 13.45 m, so up to about 14.63 m is
        // accepted.
        Assert.InRange(path.Length, direct - 0.01f, direct * 1.05f + 0.5f);
    }

    [Fact]
    public void EveryLegOfAPathKeepsClearOfTheWall()
    {
        var mesh = NavMesh.Build(WallWithDoor(4f), Settings);
        var path = new NavPath();
        mesh.FindPath(new Vector3(-12, 0, -10), new Vector3(12, 0, 10), path);
        for (int i = 1; i < path.Corners.Count; i++)
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                // Points are taken along the whole leg, since two clear corners can still have a
                // line between them that clips the wall.
                var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t);
                // Half the wall's thickness plus 0.35 m, slightly under the 0.4 m radius to leave
                // room for rounding. The door is narrowed by the same amount on each side.
                bool nearWall = MathF.Abs(p.Z) < 0.15f + 0.35f;
                bool inDoor = p.X > 4f + 0.35f && p.X < 5.6f - 0.35f;
                Assert.False(nearWall && !inDoor, $"path point {p} touches the wall");
            }
    }

    public static TheoryData<string, Vector3, Vector3, NavPathStatus> Reachability => new()
    {
        { "on the main floor", new Vector3(-3, 0, -3), new Vector3(3, 0, 3), NavPathStatus.Complete },
        { "on the island", new Vector3(0, 0, 0), new Vector3(14, 0, 0), NavPathStatus.Partial },
        { "out in the void", new Vector3(0, 0, 0), new Vector3(8, 0, 0), NavPathStatus.Partial },
        { "high above the floor", new Vector3(0, 0, 0), new Vector3(2, 6, 2), NavPathStatus.Partial },
        { "start off the surface", new Vector3(40, 0, 40), new Vector3(0, 0, 0), NavPathStatus.Invalid },
    };

    [Theory, MemberData(nameof(Reachability))]
    public void PathStatusSaysHowFarThePathGets(string _, Vector3 start, Vector3 end, NavPathStatus expected)
    {
        var g = new NavGeometry();
        Floor(g, -5, 5, -5, 5);
        Floor(g, 12, 16, -2, 2); // an island with no way to it
        var mesh = NavMesh.Build(g, Settings);
        var path = new NavPath();

        Assert.Equal(expected, mesh.FindPath(start, end, path));
        Assert.Equal(expected, path.Status);
        // An invalid path has no corners, so the checks on its end do not apply.
        if (expected == NavPathStatus.Invalid) { Assert.Empty(path.Corners); return; }
        var last = path.Corners[^1];
        if (expected == NavPathStatus.Complete) Assert.True(Vector3.Distance(last, end) < 0.01f);
        else
        {
            // The closest point it can reach: on the main floor, at its edge nearest the goal.
            Assert.InRange(last.X, -5f, 5f);
            Assert.InRange(last.Z, -5f, 5f);
            // The surface ends about 4.6 m from the centre, and 4.5 stands in for that edge within
            // the 0.4 m tolerance. A goal at (14, 0, 0) gives (4.5, 0, 0), while the one at (2, 6,
            // 2) gives the floor point straight below it.
            var closest = new Vector3(Math.Clamp(end.X, -4.5f, 4.5f), 0, Math.Clamp(end.Z, -4.5f, 4.5f));
            Assert.True(Vec.Flat(last - closest).Length() < 0.4f, $"ended at {last}, closest is {closest}");
        }
        // The main floor and the island are not connected, so each forms its own region.
        Assert.Equal(2, mesh.RegionCount);
    }

    /// <summary>
    /// The size is a height in metres for a step and an angle in degrees for a ramp. Each pair has
    /// one value on either side of the limits of 0.4 m and 45 degrees.
    /// </summary>
    public static TheoryData<string, float, bool> Climbs => new()
    {
        { "step", 0.3f, true },
        { "step", 0.6f, false },
        { "ramp", 30f, true },
        { "ramp", 55f, false },
    };

    [Theory, MemberData(nameof(Climbs))]
    public void StepsAndSlopesAreClimbedOnlyWithinTheLimits(string kind, float size, bool climbs)
    {
        var g = new NavGeometry();
        Floor(g, -5, 5, -8, 0);
        float top;
        if (kind == "step")
        {
            top = size;
            Floor(g, -5, 5, 0, 8, top);
        }
        else
        {
            // A ramp from z = 0 rising to a platform 2 m up.
            top = 2f;
            // The horizontal length that gives the wanted angle: a 2 m rise takes about 3.46 m at
            // 30 degrees and 1.40 m at 55.
            float run = top / MathF.Tan(size * Mathx.Deg2Rad);
            // The two triangles share a diagonal and together make one rectangle 10 m wide, wound
            // the same way with normals pointing up.
            g.AddTriangle(new Vector3(-5, 0, 0), new Vector3(-5, top, run), new Vector3(5, top, run));
            g.AddTriangle(new Vector3(-5, 0, 0), new Vector3(5, top, run), new Vector3(5, 0, 0));
            Floor(g, -5, 5, run, run + 8, top);
        }
        var mesh = NavMesh.Build(g, Settings);
        var path = new NavPath();
        // The goal lies on the upper level in both kinds, well away from its edges, so only the
        // climb decides the status.
        var goal = new Vector3(0, top, kind == "step" ? 5 : top / MathF.Tan(size * Mathx.Deg2Rad) + 4);
        var status = mesh.FindPath(new Vector3(0, 0, -5), goal, path);
        Assert.Equal(climbs ? NavPathStatus.Complete : NavPathStatus.Partial, status);
    }

    [Theory]
    [InlineData(2.3f, true)]  // enough head room under the beam
    [InlineData(1.2f, false)] // a crawl space is no way for a standing agent
    public void LowCeilingsBlockThePassage(float clearance, bool passes)
    {
        var g = new NavGeometry();
        Floor(g, -10, 10, -10, 10);
        WallAlongX(g, -10, -1, 0);
        WallAlongX(g, 1, 10, 0);
        // The box is 1 m high and centred half a metre above the clearance, so its underside is
        // exactly at the clearance. It fills the 2 m gap between the walls, and an agent of 1.8 m
        // fits under 2.3 but not under 1.2.
        g.AddBox(new Vector3(0, clearance + 0.5f, 0), new Vector3(2, 1f, 0.3f));
        var mesh = NavMesh.Build(g, Settings);
        var path = new NavPath();
        Assert.Equal(passes ? NavPathStatus.Complete : NavPathStatus.Partial, mesh.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
    }

    [Fact]
    public void AnUpperFloorAndTheGroundBelowAreSeparateSurfaces()
    {
        var g = new NavGeometry();
        Floor(g, -10, 10, -10, 10);
        Floor(g, -3, 3, -3, 3, 4f); // a deck 4 m up, no stairs
        var mesh = NavMesh.Build(g, Settings);
        // With a reach of 1 m, each sample has just one of the two floors in range, so the hit
        // must come from the right one.
        Assert.True(mesh.SamplePosition(new Vector3(0, 4.5f, 0), 1f, out var deck));
        Assert.True(mesh.SamplePosition(new Vector3(0, 0.5f, 0), 1f, out var ground));
        Assert.Equal(4f, deck.Position.Y, 2);
        Assert.Equal(0f, ground.Position.Y, 2);
        // Different regions mean that no walkable way joins the deck to the ground, although one
        // lies above the other.
        Assert.NotEqual(mesh.RegionOf(deck.Cell), mesh.RegionOf(ground.Cell));
    }

    [Fact]
    public void TheNearestPointKeepsTheAgentRadiusFromTheEdge()
    {
        var g = new NavGeometry();
        Floor(g, -5, 5, -5, 5);
        var mesh = NavMesh.Build(g, Settings);
        // The walkable edge is near x = 4.6, which is 2.4 m from this point and within the 3 m
        // reach. The point at x = 9 further down is 4.4 m away and finds nothing.
        Assert.True(mesh.SamplePosition(new Vector3(7, 0, 0), 3f, out var hit));
        // The hit may fall up to one cell of 0.25 m short of the exact edge, but not beyond it.
        Assert.InRange(hit.Position.X, 5f - 0.4f - 0.25f, 5f - 0.4f + 0.01f);
        Assert.Equal(0f, hit.Position.Z, 2);
        Assert.False(mesh.SamplePosition(new Vector3(9, 0, 0), 3f, out _));
    }

    [Fact]
    public void HeightFieldsAreWalkedOverAtTheirHeight()
    {
        var heights = new float[21, 21];
        // The first index is z and the second x. The 21 samples at 1 m spacing cover 20 m, which
        // the translation below centres on the origin.
        for (int z = 0; z <= 20; z++)
            for (int x = 0; x <= 20; x++) heights[z, x] = 0.2f * x; // an even slope of about 11 degrees
        var g = new NavGeometry();
        g.AddHeightField(heights, 1f, Matrix4x4.CreateTranslation(-10, 0, -10));
        var mesh = NavMesh.Build(g, Settings);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(-5, 1, 0), new Vector3(5, 3, 0), path));
        Assert.True(mesh.SamplePosition(new Vector3(2.3f, 2.6f, 1.1f), 2f, out var hit));
        // World x = 2.3 is 12.3 m into the field, so the height there is 0.2 * 12.3 = 2.46.
        Assert.Equal(0.2f * 12.3f, hit.Position.Y, 1);
    }

    /// <summary>
    /// The last two are finite but too large in different ways. 3e19 squared is 9e38, past the
    /// largest float of about 3.4e38, so a squared distance becomes infinite. 6e8 squared still
    /// fits, but at 0.25 m per cell it is 2.4e9 cells away, more than an int can hold.
    /// </summary>
    public static TheoryData<string, Vector3> BrokenDestinations() => new()
    {
        { "not a number", new Vector3(float.NaN, 0, 0) },
        { "infinite", new Vector3(float.PositiveInfinity, 0, 0) },
        { "far past the map", new Vector3(3e19f, 0, 0) },
        { "far past the map, finite distance", new Vector3(6e8f, 0, -5) },
    };

    // Such a point (a target read off a broken physics result) must neither hang nor throw.
    [Theory, MemberData(nameof(BrokenDestinations))]
    public async Task ABrokenDestinationGivesAPathOrNoneAndReturns(string why, Vector3 end)
    {
        var mesh = NavMesh.Build(WallWithDoor(2f), Settings);
        var path = new NavPath();
        // The query runs on another thread so that an endless search fails the assertion after 20
        // seconds instead of hanging the test run. Awaiting the query afterwards also brings out
        // any exception it threw.
        var query = Task.Run(() => mesh.FindPath(new Vector3(-5, 0, -5), end, path));
        Assert.True(await Task.WhenAny(query, Task.Delay(TimeSpan.FromSeconds(20))) == query, why + ": no answer");
        Assert.NotEqual(NavPathStatus.Complete, await query);
        // An empty list passes, so both no path and a path with finite corners are accepted.
        Assert.All(path.Corners, c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Z), why));
        Assert.False(mesh.Raycast(new Vector3(-5, 0, -5), end, out _), why);
    }

    [Theory]
    [InlineData(1e9f)]
    [InlineData(float.PositiveInfinity)]
    public void SamplePositionWithoutALimitStillFindsTheSurface(float maxDistance)
    {
        var mesh = NavMesh.Build(WallWithDoor(2f), Settings);
        Assert.True(mesh.SamplePosition(new Vector3(-5, 0, -5), maxDistance, out var onIt));
        // The point is already on the floor, so an unlimited reach must not lead to some other,
        // farther hit.
        Assert.Equal(0f, onIt.Distance, 2);
        Assert.True(mesh.SamplePosition(new Vector3(-500, 0, -5), maxDistance, out var beside));
        Assert.InRange(beside.Position.X, -15.1f, -14f); // the floor's nearest edge
        // The floor is about 485 m away, so the same point finds nothing once the limit is 100 m.
        Assert.False(mesh.SamplePosition(new Vector3(-500, 0, -5), 100f, out _));
        // A limit that is not a number matches nothing, even for a point on the surface.
        Assert.False(mesh.SamplePosition(new Vector3(-5, 0, -5), float.NaN, out _));
    }

    public static TheoryData<Vector3, bool, float> HeightsAroundTheFloors => new()
    {
        // where the point is (the ground at 0, a deck at 4 over -3..3), whether a search of 3 m finds a floor, at which height
        { new Vector3(0, 6.9f, 0), true, 4f },
        { new Vector3(0, 7.1f, 0), false, 0f },
        { new Vector3(8, 2.9f, 0), true, 0f },
        { new Vector3(0, -2.9f, 0), true, 0f },
        { new Vector3(0, -3.1f, 0), false, 0f },
        { new Vector3(11f, -2.5f, 0), true, 0f },    // beside the floor and below it: both distances add up
        { new Vector3(12f, -2.5f, 0), false, 0f },
    };

    [Theory, MemberData(nameof(HeightsAroundTheFloors))]
    public void A_search_finds_a_floor_within_its_reach_above_below_and_beside_the_floors(Vector3 at, bool found, float height)
    {
        var g = new NavGeometry();
        Floor(g, -10, 10, -10, 10);
        Floor(g, -3, 3, -3, 3, 4f);
        var mesh = NavMesh.Build(g, Settings);
        // The reach is a straight-line distance to the walkable surface, whose edge is near x =
        // 9.6. From (11, -2.5) that is 1.4 m across and 2.5 m up, about 2.87 m in all and found.
        // From (12, -2.5) it is about 3.47 m and missed, though neither part alone exceeds 3.
        Assert.Equal(found, mesh.SamplePosition(at, 3f, out var hit));
        if (!found) return;
        Assert.Equal(height, hit.Position.Y, 2);
        Assert.True(hit.Distance <= 3f);
    }

    // A floor at 0 for x < 0 and a step up to 0.3 beyond, with a wall across z = 4.
    private static NavMesh SteppedFloor()
    {
        var g = new NavGeometry();
        Floor(g, -6, 0, -6, 6);
        // The rise of 0.3 m is below the 0.4 m step limit, so the surface continues across x = 0.
        Floor(g, 0, 6, -6, 6, top: 0.3f);
        WallAlongX(g, -6, 6, 4);
        return NavMesh.Build(g, Settings);
    }

    /// <summary>
    /// With cell borders on multiples of 0.25, x = -2.1 lies in the cell from -2.25 to -2. Moving
    /// to -1.9 enters the next cell, while -1.3 is three cells on. The wall's near face is at z =
    /// 3.85 and the surface stops 0.4 m before it, so z = 3.8 is off the surface.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Follows => new()
    {
        // case, a point on the floor, where it moved to, whether the move is followed without a search
        { "settled on its own cell", new Vector3(-2.1f, 0f, -1.1f), new Vector3(-2.05f, 0.05f, -1.05f), true },
        { "into the next cell", new Vector3(-2.1f, 0f, -1.1f), new Vector3(-1.9f, 0f, -1.1f), true },
        { "over a corner into the diagonal cell", new Vector3(-2.1f, 0f, -1.1f), new Vector3(-1.95f, 0f, -0.95f), true },
        { "up the step", new Vector3(-0.1f, 0f, 1.1f), new Vector3(0.1f, 0.3f, 1.1f), true },
        { "three cells on", new Vector3(-2.1f, 0f, -1.1f), new Vector3(-1.3f, 0f, -1.1f), false },
        { "high above its cell", new Vector3(-2.1f, 0f, -1.1f), new Vector3(-2.1f, 1.5f, -1.1f), false },
        { "against the wall, off the surface", new Vector3(1f, 0.3f, 3.3f), new Vector3(1f, 0.3f, 3.8f), false },
    };

    [Theory, MemberData(nameof(Follows))]
    public void A_point_that_moved_a_little_is_put_back_where_a_full_search_would_put_it(string what, Vector3 from, Vector3 to, bool followed)
    {
        var mesh = SteppedFloor();
        Assert.True(mesh.SamplePosition(from, 1f, out var start), what);
        int cell = start.Cell;

        // The cell is passed by reference: a follow that succeeds moves it to the new cell, one
        // that is refused leaves it as it was. The height limit here is 0.4 m, so the point lifted
        // by 1.5 m is refused although it is still over its own cell.
        bool done = mesh.TryFollow(ref cell, to, Settings.MaxStep, out var onSurface);

        Assert.True(followed == done, what);
        if (!done)
        {
            Assert.Equal(start.Cell, cell);
            return;
        }
        // The full search is the yardstick: the shortcut has to give the same cell and, within 0.1
        // mm, the same position.
        Assert.True(mesh.SamplePosition(to, 5f, out var searched), what);
        Assert.Equal(searched.Cell, cell);
        Assert.True(Vector3.Distance(searched.Position, onSurface) < 1e-4f, $"{what}: {onSurface} against {searched.Position}");
    }
}
