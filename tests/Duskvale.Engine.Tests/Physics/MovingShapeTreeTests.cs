using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

/// <summary>
/// Shapes that move without a rigid body (a controller's capsule, a hit box on a bone) keep their
/// leaf in the physics tree over small moves, yet every query finds them where they are now.
/// </summary>
public class MovingShapeTreeTests
{
    public enum Mover { HitBox, Capsule }

    /// <summary>A 0.4 m trigger box or a 2 m controller capsule whose middle stands at (0, 1, 0).</summary>
    private static Collider Make(World world, Mover kind)
    {
        if (kind == Mover.HitBox) return PhysicsFixture.Box(world, "mover", new Vector3(0, 1, 0), new Vector3(0.4f), trigger: true);
        var go = world.CreateObject("mover");
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.2f;
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    private static Vector3 Middle(Collider c) => c is CharacterController ? c.Transform.Position + Vector3.UnitY : c.Transform.Position;

    private static void Place(Collider c, Vector3 middle) =>
        c.Transform.Position = c is CharacterController ? middle - Vector3.UnitY : middle;

    /// <summary>Counts the tree's pair searches: each time a leaf is put back, its new neighbours are tried.</summary>
    private sealed class PairSearches
    {
        public int Count;

        public PairSearches(World world)
        {
            var tree = world.GetOrAddSystem<PhysicsWorld>().Jitter.DynamicTree;
            var filter = tree.Filter;
            tree.Filter = (a, b) => { Count++; return filter(a, b); };
            Count = 0; // a new filter tries every pair once
        }
    }

    private static Collider? Down(float x, float z) =>
        Engine.Physics.Raycast(new Vector3(x, 10, z), Vec.Down, out var hit, 20f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide)
            ? hit.Collider
            : null;

    public static TheoryData<Mover> Movers() => new() { Mover.HitBox, Mover.Capsule };

    [Theory]
    [MemberData(nameof(Movers))]
    public void AShapeMovedWithinItsPaddingKeepsItsLeafAndIsFoundOnlyWhereItIsNow(Mover kind)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var mover = Make(world, kind);
        PhysicsFixture.Box(world, "neighbour", new Vector3(0, 1, 0.4f), new Vector3(0.4f)); // its leaf overlaps the mover's
        PhysicsFixture.Steps(world, 1);
        Place(mover, new Vector3(0.05f, 1, 0)); // the first move pads its box
        PhysicsFixture.Steps(world, 1);
        var searches = new PairSearches(world);

        // Eight small moves, as a walk or a swinging bone makes them, 30 cm in all, each looked at by a query.
        for (int i = 1; i <= 8; i++)
        {
            Place(mover, new Vector3(0.05f + 0.0375f * i, 1, 0));
            Assert.Same(mover, Down(Middle(mover).X, 0));
            PhysicsFixture.Steps(world, 1);
        }
        Assert.Equal(0, searches.Count);
        var at = Middle(mover);
        Assert.Same(mover, Down(at.X, 0));
        Assert.Null(Down(at.X - 0.3f, 0)); // where it stood before the moves, inside the padded leaf
        var bounds = mover.Bounds;
        Assert.Equal(at.X, bounds.Center.X, 3);
        Assert.True(bounds.Size.X < 0.41f, $"bounds {bounds.Size} are the shape's own, not the tree's");

        // Overlap queries and a sweep see the new place too.
        Assert.Contains(mover, Engine.Physics.OverlapSphere(at, 0.05f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide).ToArray());
        Assert.DoesNotContain(mover, Engine.Physics.OverlapSphere(new Vector3(at.X - 0.4f, 1, 0), 0.15f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide).ToArray());
        Assert.True(Engine.Physics.SphereCast(new Vector3(at.X, 1, -3), 0.05f, Vec.Forward, out var swept, 10f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(mover, swept.Collider);

        // Far past its padding it takes a new leaf where it is.
        Place(mover, new Vector3(5, 1, 0));
        Assert.Same(mover, Down(5, 0));
        Assert.NotEqual(0, searches.Count);
        Assert.Null(Down(at.X, 0));
        Assert.Empty(log.Lines);
    }

    private sealed class CollisionLog : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnCollisionEnter(Collision collision) => Entered.Add(collision.GameObject.Name);
    }

    // A car runs into a character's capsule where the character walked to, not where it stood.
    [Theory]
    [InlineData(0.3f)] // within the padding: the capsule moved within its body
    [InlineData(3f)]   // past it: the body followed
    public void ABodyThrownAtAMovedCapsuleCollidesWithItWhereItIsNow(float walked)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var capsule = (CharacterController)Make(world, Mover.Capsule);
        capsule.Radius = 0.4f;
        PhysicsFixture.Steps(world, 1);
        for (int i = 1; i <= 10; i++)
        {
            capsule.Move(new Vector3(walked / 10f, 0, 0));
            PhysicsFixture.Steps(world, 1);
        }
        Assert.Equal(walked, capsule.Transform.Position.X, 3);

        Rigidbody Throw(string name, float x)
        {
            var rb = PhysicsFixture.DynamicBox(world, name, new Vector3(x, 1, 4), 0.5f);
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, -8);
            return rb;
        }
        var atCapsule = Throw("at capsule", walked);
        var heard = atCapsule.GameObject.AddComponent<CollisionLog>();
        var atStart = walked > 1f ? Throw("at start", 0f) : null;
        PhysicsFixture.Steps(world, 40);

        Assert.True(atCapsule.Transform.Position.Z > 0.5f, $"went through the capsule to {atCapsule.Transform.Position}");
        Assert.Contains("mover", heard.Entered);
        if (atStart is not null) Assert.True(atStart.Transform.Position.Z < -1f, $"stopped where the capsule was, at {atStart.Transform.Position}");
        Assert.Empty(log.Lines);
    }

    // A kinematic body placed by its transform (a car following the server's pose) is refreshed in
    // the tree once per move, as setting its pose does, and is found there straight after.
    [Fact]
    public void AKinematicBodyMovedByItsTransformIsPutBackIntoTheTreeOncePerMove()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var box = PhysicsFixture.Box(world, "mover", new Vector3(0, 1, 0), new Vector3(0.4f));
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        PhysicsFixture.Box(world, "neighbour", new Vector3(0, 1, 0.4f), new Vector3(0.4f));
        PhysicsFixture.Steps(world, 2);
        var searches = new PairSearches(world);
        world.GetOrAddSystem<PhysicsWorld>().Jitter.DynamicTree.Update(box.Shape!);
        int once = searches.Count;
        Assert.True(once > 0);

        for (int i = 1; i <= 4; i++)
        {
            searches.Count = 0;
            box.Transform.Position = new Vector3(0.1f * i, 1, 0);
            Assert.Same(box, Down(0.1f * i + 0.15f, 0));
            Assert.Equal(once, searches.Count);
        }
        Assert.Null(Down(-0.1f, 0));
        Assert.Empty(log.Lines);
    }
}
