/*
 * Checks the static physics queries (ray, line, sphere cast and sphere overlap) against small
 * scenes whose distances can be worked out by hand. Many tests share the row of objects built by
 * Scene, while the others fill an empty fixture world themselves. Theories take their cases from
 * the tables or inline data next to them. A second group moves, disables or carries colliders and
 * queries again, sometimes with no step in between, to pin down that a query sees the present
 * pose. Each test owns its world and disposes it at the end.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class QueryTests
{
    private const int HighLayer = 8;

    // Along +Z from (0, 1, 0): a box, a trigger, a sphere, and a box on layer 8, all centred at y = 1.
    private static World Scene()
    {
        // One-metre shapes put their near faces half a metre before their centres: box 4.5,
        // trigger 7, sphere 9.5, high 11.5 and ignored 13.5. The distances expected by the tests
        // below follow from these.
        var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        PhysicsFixture.Box(world, "box", new Vector3(0, 1, 5), Vector3.One);
        PhysicsFixture.Box(world, "trigger", new Vector3(0, 1, 7.5f), Vector3.One, trigger: true);
        PhysicsFixture.Sphere(world, "sphere", new Vector3(0, 1, 10), 0.5f);
        PhysicsFixture.Box(world, "high", new Vector3(0, 1, 12), Vector3.One, layer: HighLayer);
        PhysicsFixture.Box(world, "ignored", new Vector3(0, 1, 14), Vector3.One, layer: Engine.Physics.IgnoreRaycastLayer);
        return world;
    }

    /// <summary>
    /// Expected distance is the near face minus the start: from z = 6 the trigger is at 7 - 6 = 1
    /// and the sphere at 9.5 - 6 = 3.5. The case that starts inside the box reaches only z = 8 and
    /// ignores triggers, so the box itself is the one thing it could report.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, string?, float> FirstHitCases() => new()
    {
        { "nearest box", new(0, 1, 0), Vec.Forward, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "box", 4.5f },
        { "too short", new(0, 1, 0), Vec.Forward, 4f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "misses upwards", new(0, 1, 0), Vec.Up, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "trigger counts", new(0, 1, 6), Vec.Forward, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger", 1f },
        { "trigger skipped", new(0, 1, 6), Vec.Forward, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore, "sphere", 3.5f },
        { "mask keeps layer 8 only", new(0, 1, 0), Vec.Forward, 100f, 1 << HighLayer, QueryTriggerInteraction.Collide, "high", 11.5f },
        { "mask without layer 8", new(0, 1, 11), Vec.Forward, 100f, ~(1 << HighLayer), QueryTriggerInteraction.Collide, "ignored", 2.5f },
        { "default mask skips ignore-raycast", new(0, 1, 13), Vec.Forward, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "down onto the ground", new(3, 5, 3), Vec.Down, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "ground", 5f },
        { "start inside is not a hit", new(0, 1, 5), Vec.Forward, 3f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore, null, 0f },
    };

    [Theory]
    [MemberData(nameof(FirstHitCases))]
    public void RaycastFindsTheNearestAcceptedCollider(string why, Vector3 origin, Vector3 dir, float max, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var world = Scene();
        bool hit = Engine.Physics.Raycast(origin, dir, out var h, max, mask, triggers);
        Assert.True(hit == (expected != null), why);
        // A miss leaves no hit to examine, so the remaining checks apply to expected hits only.
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // Vector3 equality has no tolerance. It holds here because the cases use whole and half
        // metres, which a float stores exactly.
        Assert.Equal(origin + dir * distance, h.Point);
        // A dot product near -1 means the normal points straight back along the ray. This suits
        // these cases because each ray meets its surface head-on, the sphere included, as the ray
        // runs through its centre.
        Assert.True(Vector3.Dot(h.Normal, dir) < -0.99f, $"{why}: normal {h.Normal} faces the ray");
    }

    /// <summary>
    /// The names stand in order of distance, since the test compares them in sequence. The last
    /// mask drops both layer 8 and the ignore-raycast layer, which removes the two farthest boxes.
    /// </summary>
    public static TheoryData<QueryTriggerInteraction, int, string[]> AllHitCases() => new()
    {
        { QueryTriggerInteraction.Collide, Engine.Physics.AllLayers, new[] { "box", "trigger", "sphere", "high", "ignored" } },
        { QueryTriggerInteraction.Ignore, Engine.Physics.AllLayers, new[] { "box", "sphere", "high", "ignored" } },
        { QueryTriggerInteraction.Collide, Engine.Physics.DefaultRaycastLayers & ~(1 << HighLayer), new[] { "box", "trigger", "sphere" } },
    };

    [Theory]
    [MemberData(nameof(AllHitCases))]
    public void RaycastAllListsEveryColliderNearestFirst(QueryTriggerInteraction triggers, int mask, string[] expected)
    {
        using var world = Scene();
        var hits = new List<RaycastHit>();
        int n = Engine.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, hits, 100f, mask, triggers);
        Assert.Equal(expected.Length, n);
        Assert.Equal(expected, hits.ConvertAll(h => h.GameObject.Name));
        // Checks the distances themselves, as the name order alone would not show wrong values in
        // them.
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);

        // The overload that returns its hits must agree with the one that fills a list, in count
        // and in order.
        var span = Engine.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, 100f, mask, triggers);
        Assert.Equal(expected.Length, span.Length);
        for (int i = 0; i < span.Length; i++) Assert.Equal(expected[i], span[i].GameObject.Name);
    }

    [Fact]
    public void RaycastAllStopsAtTheMaximumDistance()
    {
        using var world = Scene();
        var hits = new List<RaycastHit>();
        // A reach of 8 lies between the trigger's near face at 7 and the sphere's at 9.5, so the
        // list must end after two.
        Engine.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, hits, 8f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "box", "trigger" }, hits.ConvertAll(h => h.GameObject.Name));
    }

    [Fact]
    public void QueriesSeeAColliderMovedThisFrameAndNotOneDisabled()
    {
        using var world = Scene();
        var box = GameObject.Find("box")!;
        // No step runs between the move and the query, so the query itself has to pick up the new
        // pose. The near face is then at 3 - 0.5 = 2.5 along X.
        box.Transform.Position = new Vector3(3, 1, 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out var h, 10f));
        Assert.Equal("box", h.GameObject.Name);
        Assert.Equal(2.5f, h.Distance, 3);

        box.SetActive(false);
        // The rest of the row lies along Z and the ground's top is a metre below the ray, so
        // nothing else can answer for the disabled box.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out _, 10f));
        box.SetActive(true);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out _, 10f));
    }

    /// <summary>
    /// Names what changes the pose. Collider and ColliderUnderBody move the box's own transform,
    /// while the two parent cases move the holder. KinematicParent and ColliderUnderBody also give
    /// the holder a kinematic body.
    /// </summary>
    public enum Mover { Collider, PlainParent, KinematicParent, ColliderUnderBody }

    // Once the world has stepped, only transforms that carry physics report their moves; a collider
    // must follow however its pose changes: itself, a plain parent, or the body that carries it.
    [Theory]
    [InlineData(Mover.Collider)]
    [InlineData(Mover.PlainParent)]
    [InlineData(Mover.KinematicParent)]
    [InlineData(Mover.ColliderUnderBody)]
    public void AfterAStepQueriesSeeAColliderMovedThroughAnyTransform(Mover mover)
    {
        using var world = Scene();
        var holder = world.CreateObject("holder");
        // Beyond the end of the row at z = 14.5 and far off the ray along X that the test probes
        // with.
        holder.Transform.Position = new Vector3(0, 0, 20);
        if (mover is Mover.KinematicParent or Mover.ColliderUnderBody) holder.AddComponent<Rigidbody>().IsKinematic = true;
        var box = PhysicsFixture.Box(world, "carried", Vector3.Zero, Vector3.One);
        // The world position is not kept, so the box takes its place from the local position set
        // next and stands at (0, 1, 20).
        box.Transform.SetParent(holder.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(0, 1, 0);
        PhysicsFixture.Steps(world, 2);
        // Shows the ray is clear before the move, so a later hit can come only from the carried
        // box.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out _, 10f));

        // Both branches end with the box at (3, 1, 0): directly, or as the holder's (3, 0, 0) plus
        // the local (0, 1, 0).
        if (mover is Mover.Collider or Mover.ColliderUnderBody) box.Transform.Position = new Vector3(3, 1, 0);
        else holder.Transform.Position = new Vector3(3, 0, 0);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out var h, 10f));
        Assert.Equal("carried", h.GameObject.Name);
        Assert.Equal(2.5f, h.Distance, 3);
        // A further step must leave the box at its new place and not restore the old one.
        PhysicsFixture.Steps(world, 1);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 20), Vec.Right, out _, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out _, 10f));
    }

    /// <summary>
    /// Names how the holder is moved: a controller's Move, queried with no step after it, a
    /// kinematic target that one step carries out, or a free fall over many steps.
    /// </summary>
    public enum Carrier { ControllerMove, KinematicMovePosition, DynamicFalls }

    // Physics moves a transform itself (a controller's move, a body's step); a part below it with a
    // body of its own (a hitbox, a turret) moved too and must be found at its new place straight after.
    [Theory]
    [InlineData(Carrier.ControllerMove)]
    [InlineData(Carrier.KinematicMovePosition)]
    [InlineData(Carrier.DynamicFalls)]
    public void APartFollowsWhenPhysicsMovesWhatCarriesIt(Carrier carrier)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var holder = world.CreateObject("holder");
        holder.Transform.Position = new Vector3(0, 10, 0);
        Rigidbody? rb = null;
        CharacterController? cc = null;
        if (carrier == Carrier.ControllerMove) cc = holder.AddComponent<CharacterController>();
        else
        {
            holder.AddComponent<BoxCollider>();
            rb = holder.AddComponent<Rigidbody>();
            rb.IsKinematic = carrier == Carrier.KinematicMovePosition;
        }
        // Five metres along Z from the holder, so the two boxes do not touch and a ray can reach
        // the part alone.
        var part = PhysicsFixture.Box(world, "part", new Vector3(0, 10, 5), Vector3.One);
        part.Transform.SetParent(holder.Transform);
        // With a body of its own the part is not just another shape of the holder's body. Under
        // the controller it stays a plain collider, which covers the case without a body.
        if (carrier != Carrier.ControllerMove) part.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        PhysicsFixture.Steps(world, 2);

        switch (carrier)
        {
            case Carrier.ControllerMove: cc!.Move(new Vector3(4, 0, 0)); break;
            case Carrier.KinematicMovePosition: rb!.MovePosition(new Vector3(4, 10, 0)); PhysicsFixture.Steps(world, 1); break;
            case Carrier.DynamicFalls: PhysicsFixture.Steps(world, 30); break;
        }
        var p = part.Transform.Position;
        // Guards against an empty pass: if the carrier had not moved, the ray below would find the
        // part at its old place.
        Assert.NotEqual(new Vector3(0, 10, 5), p);
        // The ray starts 3 m before the part's centre, at z = 2, which is already past the
        // holder's box, so the part is the first thing in its way.
        Assert.True(Engine.Physics.Raycast(p - new Vector3(0, 0, 3), Vec.Forward, out var h, 10f), $"nothing at the part's place {p}");
        Assert.Equal("part", h.GameObject.Name);
    }

    /// <summary>
    /// At z = 6.25 the box's far face (5.5) and the trigger's near face (7) are both 0.75 away, so
    /// a radius of 0.8 touches both and 0.6 neither. From y = 3 the sphere's top at 1.5 is 1.5
    /// away, between the radii 1.4 and 1.6.
    /// </summary>
    public static TheoryData<Vector3, float, QueryTriggerInteraction, string[]> OverlapCases() => new()
    {
        { new(0, 1, 5), 0.1f, QueryTriggerInteraction.Collide, new[] { "box" } },
        { new(0, 1, 6.25f), 0.8f, QueryTriggerInteraction.Collide, new[] { "box", "trigger" } },
        { new(0, 1, 6.25f), 0.8f, QueryTriggerInteraction.Ignore, new[] { "box" } },
        { new(0, 1, 6.25f), 0.6f, QueryTriggerInteraction.Collide, Array.Empty<string>() },
        { new(0, 3, 10), 1.4f, QueryTriggerInteraction.Collide, Array.Empty<string>() },
        { new(0, 3, 10), 1.6f, QueryTriggerInteraction.Collide, new[] { "sphere" } },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphereFindsCollidersTouchingTheSphere(Vector3 center, float radius, QueryTriggerInteraction triggers, string[] expected)
    {
        using var world = Scene();
        var found = new List<Collider>();
        Engine.Physics.OverlapSphere(center, radius, found, Engine.Physics.AllLayers, triggers);
        var names = found.ConvertAll(c => c.GameObject.Name);
        // Sorted because the test sets no order for overlaps. The expected names must therefore be
        // listed in ordinal order.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, names);
        // The yes-or-no query must agree with the list for the same sphere and filters.
        Assert.Equal(expected.Length > 0, Engine.Physics.CheckSphere(center, radius, Engine.Physics.AllLayers, triggers));
    }

    /// <summary>
    /// The box's edge is at x = 0.5. At offset 0.9 the gap is 0.4, so the sphere's surface there is
    /// sqrt(0.25 - 0.16) = 0.3 ahead of its centre and touches at 4.5 - 0.3 = 4.2. At 1.1 the gap
    /// of 0.6 exceeds the radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, "box", 4.0f)]   // sphere front touches the box's near face
    [InlineData(0.9f, 0.5f, "box", 4.2f)] // off-centre: touches the box's edge later
    [InlineData(1.1f, 0.5f, null, 0f)]    // passes beside the box
    public void SphereCastTouchesWhatTheRayWouldMiss(float offsetX, float radius, string? expected, float distance)
    {
        using var world = Scene();
        bool hit = Engine.Physics.SphereCast(new Vector3(offsetX, 1, 0), radius, Vec.Forward, out var h, 4.6f,
            Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 2);
        // Head-on the normal's Z is -1. Against the edge it is -0.3 / 0.5 = -0.6, so the limit of
        // -0.5 admits both.
        Assert.True(h.Normal.Z < -0.5f, $"normal {h.Normal}");
        Assert.Equal(4.5f, h.Point.Z, 2);
    }

    /// <summary>
    /// The stretched, turned box ends at z = -1, hence 10 - 1 = 9. The side ray at z = 0.7 would
    /// pass a box that ignored its scale or its turn, whose half depth is 0.5. The egg's side ray
    /// starts at x = 10, beyond the box, and meets it at 19.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> TurnedAndScaledCases() => new()
    {
        // A unit box stretched to 2 m along its own X, then turned a quarter about Y: long along world Z.
        { "box end", new(0, 0, -10), Vec.Forward, 9f, Vec.Back },
        { "box side", new(-10, 0, 0.7f), Vec.Right, 9.5f, Vec.Left },
        // A sphere of radius 0.5 stretched twice along Y: an egg 1 m above and below its centre.
        { "egg top", new(20, 10, 0), Vec.Down, 9f, Vec.Up },
        { "egg side", new(10, 0, 0), Vec.Right, 9.5f, Vec.Left },
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaledCases))]
    public void RaysFollowTheTurnAndScaleOfTheirObject(string why, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var box = PhysicsFixture.Box(world, "box", Vector3.Zero, Vector3.One);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.Rotation = Rot.Euler(0, 90, 0);
        var egg = PhysicsFixture.Sphere(world, "egg", new Vector3(20, 0, 0), 0.5f);
        egg.Transform.LocalScale = new Vector3(1, 2, 1);

        Assert.True(Engine.Physics.Raycast(origin, dir, out var hit, 50f), why);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"{why}: normal {hit.Normal}");
    }

    [Fact]
    public void LinecastHitsBetweenItsEnds()
    {
        using var world = Scene();
        // The box's near face at 4.5 lies within the first line, while the second ends at 4, half
        // a metre short.
        Assert.True(Engine.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 6), out var h));
        Assert.Equal("box", h.GameObject.Name);
        Assert.False(Engine.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4)));
    }

    [Fact]
    public void IgnoredLayersStopColliding()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        var rb = PhysicsFixture.DynamicBox(world, "falling", new Vector3(0, 3, 0));
        rb.GameObject.Layer = 9;
        Engine.Physics.IgnoreLayerCollision(0, 9);
        // Set as (0, 9) and read as (9, 0): the order of the two layers must not matter.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 0));
        PhysicsFixture.Steps(world, 100);
        // A slab that still collided would hold the box's centre near 0.5, so a height below -1 is
        // reached only by passing through it.
        Assert.True(rb.Transform.Position.Y < -1f, $"fell through to {rb.Transform.Position.Y}");
    }
}
