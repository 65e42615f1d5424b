/*
 * Checks which contact callbacks a physics world raises, in what order, and what they carry. A
 * test builds a world through PhysicsFixture, puts a ContactLog on the objects it watches, runs a
 * fixed number of steps and then compares the recorded strings with what it expects. ContactLog
 * can also switch a collider off from inside a callback, which lets tests end a pair while its own
 * events are being delivered. The log has to be attached before the steps that raise the events,
 * because it knows only what it hears.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Counts every contact call its object receives.</summary>
    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Entries stand in the order heard. Enter and Exit carry the other object's name, as in
        /// "TriggerEnter:mover", while Stay is logged bare, so stays with different partners are
        /// counted together.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// This and EnterContacts hold the values of the latest collision Enter only; a second
        /// Enter overwrites them.
        /// </summary>
        public Vector3 EnterRelativeVelocity;
        public int EnterContacts;
        /// <summary>Switched off on the first Enter (or Stay) this object hears, by whichever side hears it first.</summary>
        public Collider? DisableOnEnter, DisableOnStay;
        protected override void OnTriggerEnter(Collider other)
        {
            Calls.Add("TriggerEnter:" + other.GameObject.Name);
            Disable(ref DisableOnEnter);
        }
        /// <summary>
        /// Unlike the Enter and Stay targets, this need not be part of the pair that ends: a test
        /// may name a third object's collider here.
        /// </summary>
        public Collider? DisableOnExit;
        protected override void OnTriggerExit(Collider other)
        {
            Calls.Add("TriggerExit:" + other.GameObject.Name);
            Disable(ref DisableOnExit);
        }
        protected override void OnTriggerStay(Collider other)
        {
            Calls.Add("TriggerStay");
            Disable(ref DisableOnStay);
        }
        /// <summary>
        /// Switches the collider off at most once per field. A null target, or one the other side
        /// has already switched off, is left as it is.
        /// </summary>
        private static void Disable(ref Collider? target)
        {
            if (target is not { Enabled: true } c) return;
            // Cleared before the collider goes off, so a callback raised by the switch itself
            // finds null here and does not act a second time.
            target = null;
            c.Enabled = false;
        }
        protected override void OnCollisionEnter(Collision c)
        {
            Calls.Add("CollisionEnter:" + c.GameObject.Name);
            // Runs before the collision is read, so in tests that set a target the velocity and
            // contact count below are taken after the collider went off.
            Disable(ref DisableOnEnter);
            EnterRelativeVelocity = c.RelativeVelocity;
            EnterContacts = c.ContactCount;
        }
        public Vector3 StayImpulse;
        /// <summary>
        /// Starting at the opposite extremes lets the first contact point replace both. They gather
        /// over every Stay, so bounding the pair bounds each contact point the object has seen.
        /// </summary>
        public float LowestContactY = float.MaxValue, HighestContactY = float.MinValue;
        protected override void OnCollisionStay(Collision c)
        {
            Calls.Add("CollisionStay");
            Disable(ref DisableOnStay);
            StayImpulse = c.Impulse;
            foreach (var p in c.Contacts)
            {
                LowestContactY = MathF.Min(LowestContactY, p.Point.Y);
                HighestContactY = MathF.Max(HighestContactY, p.Point.Y);
            }
        }
        protected override void OnCollisionExit(Collision c) => Calls.Add("CollisionExit:" + c.GameObject.Name);

        /// <summary>
        /// Matches the whole entry: "TriggerEnter" alone would not count "TriggerEnter:mover".
        /// </summary>
        public int Count(string call) => Calls.FindAll(c => c == call).Count;
    }

    /// <summary>
    /// The ways a mover can stop touching a zone. Each has to give the same single Exit on both
    /// sides, whether the object moved, vanished or only lost its collider.
    /// </summary>
    public enum Leave { MovesOut, Destroyed, Deactivated, ColliderDisabled }

    /// <summary>
    /// The mover is teleported rather than pushed, with gravity off, so it is inside the zone for
    /// exactly the five steps between the two changes.
    /// </summary>
    [Theory]
    [InlineData(Leave.MovesOut)]
    [InlineData(Leave.Destroyed)]
    [InlineData(Leave.Deactivated)]
    [InlineData(Leave.ColliderDisabled)]
    public void TriggerEnterAndExitComeOnceEachToBothSides(Leave how)
    {
        using var world = PhysicsFixture.NewWorld(out var sink);
        var zone = PhysicsFixture.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var mover = PhysicsFixture.DynamicBox(world, "mover", new Vector3(-5, 1, 0), 0.5f);
        mover.UseGravity = false;
        var moverLog = mover.GameObject.AddComponent<ContactLog>();

        PhysicsFixture.Steps(world, 3);
        // The zone reaches from x = -1 to 1 and the mover waits at -5, so any call here would be
        // false.
        Assert.Empty(zoneLog.Calls);
        mover.Transform.Position = new Vector3(0, 1, 0);
        PhysicsFixture.Steps(world, 5);
        switch (how)
        {
            case Leave.MovesOut: mover.Transform.Position = new Vector3(5, 1, 0); break;
            case Leave.Destroyed: EngineObject.Destroy(mover.GameObject); break;
            case Leave.Deactivated: mover.GameObject.SetActive(false); break;
            case Leave.ColliderDisabled: mover.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        PhysicsFixture.Steps(world, 5);

        Assert.Equal(1, zoneLog.Count("TriggerEnter:mover"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:mover"));
        Assert.Equal(1, moverLog.Count("TriggerEnter:zone"));
        Assert.Equal(1, moverLog.Count("TriggerExit:zone"));
        // Five steps are spent inside; asking for three leaves room for the steps that Enter and
        // the start of the stays take.
        Assert.True(zoneLog.Count("TriggerStay") >= 3);
        int exitAt = zoneLog.Calls.IndexOf("TriggerExit:mover");
        // The range begins with the Exit entry itself, so this covers everything the zone heard
        // from then on.
        Assert.DoesNotContain("TriggerStay", zoneLog.Calls.GetRange(exitAt, zoneLog.Calls.Count - exitAt));
        Assert.Equal(0, sink.Count(LogLevel.Error));
    }

    // A pickup switches its zone off in its first Enter (or Stay): the other side must not hear that
    // Enter or Stay after the Exit, and each side hears as many Exits as Enters.
    // Switching a zone off ends both movers' stays; the first mover's Exit switches the second mover
    // off too, which ends its pair from inside the first round of Exits.
    [Fact]
    public void AnExitThatSwitchesOffAnotherColliderEndsEachPairOnce()
    {
        using var world = PhysicsFixture.NewWorld(out var sink);
        // Four metres wide, it spans x = -2 to 2 and holds both movers, at -1 and 1, from the
        // first step.
        var zone = PhysicsFixture.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var first = PhysicsFixture.DynamicBox(world, "first", new Vector3(-1, 1, 0), 0.5f);
        var second = PhysicsFixture.DynamicBox(world, "second", new Vector3(1, 1, 0), 0.5f);
        first.UseGravity = second.UseGravity = false;
        var firstLog = first.GameObject.AddComponent<ContactLog>();
        var secondLog = second.GameObject.AddComponent<ContactLog>();
        firstLog.DisableOnExit = second.GetComponent<BoxCollider>();
        PhysicsFixture.Steps(world, 3);
        // Both pairs must be open before the zone goes off, or the Exit counts below would prove
        // nothing.
        Assert.Equal((1, 1), (zoneLog.Count("TriggerEnter:first"), zoneLog.Count("TriggerEnter:second")));

        zone.Enabled = false;
        PhysicsFixture.Steps(world, 2);

        // Shows that the first mover's Exit really did switch the second one off, so the nested
        // case was reached.
        Assert.False(second.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal((1, 1), (zoneLog.Count("TriggerExit:first"), zoneLog.Count("TriggerExit:second")));
        Assert.Equal((1, 1), (firstLog.Count("TriggerExit:zone"), secondLog.Count("TriggerExit:zone")));
        Assert.True(sink.Count(LogLevel.Error) == 0, string.Join("\n", sink.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Both logs aim at the same zone, so whichever side is called first ends the pair and the
    /// other finds it already off. The four cases cross trigger or solid with Enter or Stay.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void ACallbackThatEndsThePairLeavesBothSidesOutside(bool trigger, bool inStay)
    {
        using var world = PhysicsFixture.NewWorld(out var sink);
        var zone = PhysicsFixture.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(2), trigger: trigger);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var mover = PhysicsFixture.DynamicBox(world, "mover", new Vector3(-5, 1, 0), 0.5f);
        mover.UseGravity = false;
        var moverLog = mover.GameObject.AddComponent<ContactLog>();
        foreach (var log in new[] { zoneLog, moverLog })
        {
            if (inStay) log.DisableOnStay = zone;
            else log.DisableOnEnter = zone;
        }
        PhysicsFixture.Steps(world, 2);
        // The solid case starts just touching: a 0.5 m box at -1.2 has its right face at -0.95,
        // 0.05 m inside the zone's face at -1, and its speed presses it further in.
        if (trigger) mover.Transform.Position = new Vector3(0, 1, 0);
        else { mover.Transform.Position = new Vector3(-1.2f, 1, 0); mover.Velocity = new Vector3(5, 0, 0); }
        PhysicsFixture.Steps(world, 10);

        Assert.False(zone.Enabled);
        string kind = trigger ? "Trigger" : "Collision";
        foreach (var (log, other) in new[] { (zoneLog, "mover"), (moverLog, "zone") })
        {
            var calls = string.Join(",", log.Calls);
            // Equal counts rather than one each: when the first Enter ends the pair, the other
            // side may hear neither Enter nor Exit, and 0 = 0 is right.
            Assert.Equal(log.Count(kind + "Enter:" + other), log.Count(kind + "Exit:" + other));
            int exitAt = log.Calls.IndexOf(kind + "Exit:" + other);
            // An Exit must be the last entry; a late Enter or Stay after it would leave that side
            // believing it is still in contact.
            if (exitAt >= 0) Assert.True(exitAt == log.Calls.Count - 1, calls);
        }
        Assert.Equal(1, zoneLog.Count(kind + "Exit:mover"));
        // By the time a Stay comes, both sides have had their Enter, so the mover is owed an Exit
        // as well. In the Enter cases only the balance above binds it.
        if (inStay) Assert.Equal(1, moverLog.Count(kind + "Exit:zone"));
        Assert.Equal(0, sink.Count(LogLevel.Error));
    }

    /// <summary>
    /// The wall lies wholly inside the zone, so they overlap from the start; the silence comes from
    /// neither having a rigid body.
    /// </summary>
    [Fact]
    public void StaticCollidersInsideAStaticTriggerRaiseNothing()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var zone = PhysicsFixture.Box(world, "zone", Vector3.Zero, new Vector3(4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        PhysicsFixture.Box(world, "wall", Vector3.Zero, Vector3.One);
        PhysicsFixture.Steps(world, 3);
        Assert.Empty(log.Calls);
    }

    /// <summary>
    /// The body has a Rigidbody and sits at the zone's centre, so only the ignored layer pair can
    /// keep the log empty.
    /// </summary>
    [Fact]
    public void TriggersOnIgnoredLayersStaySilent()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        world.GetSystem<PhysicsWorld>()!.IgnoreLayerCollision(0, 10);
        var zone = PhysicsFixture.Box(world, "zone", Vector3.Zero, new Vector3(4), layer: 10, trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var rb = PhysicsFixture.DynamicBox(world, "body", Vector3.Zero);
        rb.UseGravity = false;
        PhysicsFixture.Steps(world, 3);
        Assert.Empty(log.Calls);
    }

    // Pairs are ordered by these ids; counted per world, a world's contact order does not depend on
    // how many colliders other worlds of the process (earlier tests, other peers) have made.
    [Fact]
    public void ColliderPairIdsCountPerWorld()
    {
        // Makes a fresh world, reads the ids as soon as the boxes exist, without a step, and
        // disposes the world on return.
        int[] Ids(int colliders)
        {
            using var world = PhysicsFixture.NewWorld(out _);
            var ids = new int[colliders];
            for (int i = 0; i < colliders; i++) ids[i] = PhysicsFixture.Box(world, "box " + i, new Vector3(i * 3, 0, 0), Vector3.One).PairId;
            return ids;
        }
        // Only its side effect matters: with one count for the whole process, the next world would
        // give 6, 7, 8 instead of 1, 2, 3.
        Ids(5);
        Assert.Equal(new[] { 1, 2, 3 }, Ids(3));
    }

    /// <summary>
    /// Follows one contact from landing through rest to take-off, and checks that the two sides
    /// report mirrored values.
    /// </summary>
    [Fact]
    public void ABoxLandingOnTheGroundCollidesOnceAndStays()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var ground = PhysicsFixture.Ground(world);
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 2, 0));
        var log = rb.GameObject.AddComponent<ContactLog>();
        PhysicsFixture.Steps(world, 60);

        Assert.Equal(1, log.Count("CollisionEnter:ground"));
        Assert.Equal(1, groundLog.Count("CollisionEnter:crate"));
        Assert.True(log.Count("CollisionStay") > 5);
        Assert.Equal(0, log.Count("CollisionExit:ground"));
        Assert.True(log.EnterContacts > 0);
        // It fell 1.5 m: about 5.4 m/s, the ground rising towards it from the crate's point of view.
        Assert.InRange(log.EnterRelativeVelocity.Y, 4f, 6.5f);
        // Same speed with the sign turned: each side is told how the other moves relative to
        // itself.
        Assert.InRange(groundLog.EnterRelativeVelocity.Y, -6.5f, -4f);
        // Resting: the ground carries the crate's weight each step, pushing it up and the ground down.
        Assert.InRange(log.StayImpulse.Y, 0.15f, 0.25f);
        Assert.InRange(groundLog.StayImpulse.Y, -0.25f, -0.15f);
        // The ground's top is at y = 0. Lowest and highest together hold every contact point of
        // every Stay within 5 cm of it.
        Assert.InRange(log.LowestContactY, -0.05f, 0.05f);
        Assert.InRange(log.HighestContactY, -0.05f, 0.05f);

        // An upward speed parts the two by simulation, not by a teleport or a switch, and must
        // yield one Exit on each side.
        rb.Velocity = new Vector3(0, 8, 0);
        PhysicsFixture.Steps(world, 20);
        Assert.Equal(1, log.Count("CollisionExit:ground"));
        Assert.Equal(1, groundLog.Count("CollisionExit:crate"));
    }

    [Fact]
    public void DestroyingABodyThatRestsOnTheGroundEndsItsCollision()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var ground = PhysicsFixture.Ground(world);
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // The 1 m crate starts with its underside 0.1 m above the ground, so ten steps are enough
        // for it to land.
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 0.6f, 0));
        PhysicsFixture.Steps(world, 10);
        EngineObject.Destroy(rb.GameObject);
        PhysicsFixture.Steps(world, 3);
        Assert.Equal(1, groundLog.Count("CollisionEnter:crate"));
        // The log builds this entry from the other object's name during the Exit, so the name must
        // still be readable after Destroy.
        Assert.Equal(1, groundLog.Count("CollisionExit:crate"));
    }
}
