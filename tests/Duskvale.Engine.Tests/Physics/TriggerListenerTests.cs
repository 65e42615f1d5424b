using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

/// <summary>
/// The trigger pass keeps a pair only while one side has a listener, and skips the triggers nobody
/// could hear; whoever listens, wherever, still hears each enter, stay and exit.
/// </summary>
public class TriggerListenerTests
{
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.GameObject.Name);
        protected override void OnTriggerStay(Collider other) => Calls.Add("Stay:" + other.GameObject.Name);
        protected override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.GameObject.Name);
    }

    /// <summary>A component with no trigger calls, as most of a character's are.</summary>
    private sealed class Deaf : Component
    {
    }

    public enum Visitor { Controller, DynamicBody, ColliderBelowBody, Static }
    public enum Zone { Static, OnKinematicBody }
    public enum Ear { Zone, ZoneBody, Visitor, VisitorBody }

    private static PhysicsWorld Physics(World world) => world.GetOrAddSystem<PhysicsWorld>();

    /// <summary>A 2 m trigger at (0, 1, 0), static or on a kinematic body above it.</summary>
    private static BoxCollider MakeZone(World world, Zone kind)
    {
        if (kind == Zone.Static) return PhysicsFixture.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(2), trigger: true);
        var holder = world.CreateObject("zone body");
        holder.Transform.Position = new Vector3(0, 1, 0);
        holder.AddComponent<Rigidbody>().IsKinematic = true;
        var zone = PhysicsFixture.Box(world, "zone", Vector3.Zero, new Vector3(2), trigger: true);
        zone.Transform.SetParent(holder.Transform, worldPositionStays: false);
        return zone;
    }

    /// <summary>What enters the zone, and the object its rigid body sits on (itself but for the child case).</summary>
    private static (Collider Collider, GameObject Body) MakeVisitor(World world, Visitor kind, Vector3 at)
    {
        switch (kind)
        {
            case Visitor.Controller:
            {
                var go = world.CreateObject("visitor");
                go.Transform.Position = at;
                var cc = go.AddComponent<CharacterController>();
                cc.Height = 1f;
                cc.Radius = 0.3f;
                return (cc, go);
            }
            case Visitor.DynamicBody:
            {
                var rb = PhysicsFixture.DynamicBox(world, "visitor", at, 0.5f);
                rb.UseGravity = false;
                return (rb.GetComponent<BoxCollider>()!, rb.GameObject);
            }
            case Visitor.ColliderBelowBody:
            {
                var holder = world.CreateObject("visitor body");
                holder.Transform.Position = at;
                holder.AddComponent<Rigidbody>().UseGravity = false;
                var box = PhysicsFixture.Box(world, "visitor", Vector3.Zero, new Vector3(0.5f));
                box.Transform.SetParent(holder.Transform, worldPositionStays: false);
                return (box, holder);
            }
            default:
            {
                var box = PhysicsFixture.Box(world, "visitor", at, new Vector3(0.5f));
                return (box, box.GameObject);
            }
        }
    }

    public static TheoryData<Zone, Visitor, Ear> HeardCases() => new()
    {
        { Zone.Static, Visitor.Controller, Ear.Zone },        // a hit box's own listener
        { Zone.Static, Visitor.Controller, Ear.Visitor },     // a character that hears what it walks into
        { Zone.Static, Visitor.DynamicBody, Ear.Zone },
        { Zone.Static, Visitor.DynamicBody, Ear.Visitor },
        { Zone.Static, Visitor.ColliderBelowBody, Ear.VisitorBody },
        { Zone.OnKinematicBody, Visitor.Static, Ear.Visitor },  // an item a moving hand reaches into
        { Zone.OnKinematicBody, Visitor.Static, Ear.ZoneBody }, // a car's bumper, heard on the car
        { Zone.OnKinematicBody, Visitor.Controller, Ear.Zone },
    };

    [Theory]
    [MemberData(nameof(HeardCases))]
    public void AListenerOnEitherSideHearsEnterEveryStayAndExit(Zone zoneKind, Visitor visitorKind, Ear ear)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var zone = MakeZone(world, zoneKind);
        var (visitor, visitorBody) = MakeVisitor(world, visitorKind, new Vector3(0, 1, 6));
        var listening = ear switch
        {
            Ear.Zone => zone.GameObject,
            Ear.ZoneBody => zone.Transform.Parent!.GameObject,
            Ear.Visitor => visitor.GameObject,
            _ => visitorBody,
        };
        var heard = listening.AddComponent<TriggerLog>();
        string other = ear is Ear.Zone or Ear.ZoneBody ? "visitor" : "zone";
        // Components without trigger calls on every other object: they hear nothing, and change nothing.
        foreach (var go in new[] { zone.GameObject, visitor.GameObject, visitorBody })
            if (go != listening) go.AddComponent<Deaf>();

        PhysicsFixture.Steps(world, 2);
        Assert.Empty(heard.Calls);
        visitorBody.Transform.Position = new Vector3(0, 1, 0);
        PhysicsFixture.Steps(world, 4);
        visitorBody.Transform.Position = new Vector3(0, 1, 6);
        PhysicsFixture.Steps(world, 3);

        var expected = new[] { "Enter:" + other, "Stay:" + other, "Stay:" + other, "Stay:" + other, "Exit:" + other };
        Assert.Equal(expected, heard.Calls);
        Assert.Empty(log.Lines);
    }

    // The hit boxes on a character's bones overlap its own capsule all the time.
    [Fact]
    public void ATriggerNobodyHearsKeepsNoPairUntilAListenerWakes()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var (capsule, character) = MakeVisitor(world, Visitor.Controller, new Vector3(0, 0, 0));
        character.AddComponent<Deaf>();
        var box = PhysicsFixture.Box(world, "hit box", Vector3.Zero, new Vector3(0.3f), trigger: true);
        box.Transform.SetParent(character.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        PhysicsFixture.Steps(world, 3);
        Assert.Equal(0, Physics(world).TriggerPairCount);

        // A listener that wakes during the overlap hears it from its start.
        var heard = character.AddComponent<TriggerLog>();
        PhysicsFixture.Steps(world, 3);
        Assert.Equal(1, Physics(world).TriggerPairCount);
        Assert.Equal(new[] { "Enter:hit box", "Stay:hit box", "Stay:hit box" }, heard.Calls);

        box.Enabled = false;
        Assert.Equal("Exit:hit box", heard.Calls[^1]);
        Assert.Equal(0, Physics(world).TriggerPairCount);
        Assert.Same(capsule, character.GetComponent<CharacterController>());
        Assert.Empty(log.Lines);
    }

    // A collider made a trigger after it joined, and back, is looked at by the pass only while it is one.
    [Fact]
    public void AColliderTurnedIntoATriggerAndBackReportsOnlyMeanwhile()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var zone = PhysicsFixture.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(2));
        var heard = zone.GameObject.AddComponent<TriggerLog>();
        MakeVisitor(world, Visitor.Controller, new Vector3(0, 0.5f, 0));
        PhysicsFixture.Steps(world, 2);
        Assert.Empty(heard.Calls);

        zone.IsTrigger = true;
        PhysicsFixture.Steps(world, 2);
        Assert.Equal(new[] { "Enter:visitor", "Stay:visitor" }, heard.Calls);

        zone.IsTrigger = false;
        PhysicsFixture.Steps(world, 2);
        Assert.Equal("Exit:visitor", heard.Calls[^1]);
        Assert.Equal(3, heard.Calls.Count);
        Assert.Empty(log.Lines);
    }
}
