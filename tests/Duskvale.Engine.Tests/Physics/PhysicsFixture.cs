/*
 * Builds worlds and objects for physics tests: a caller makes a world, fills it with boxes,
 * spheres or bodies, then steps it. DynamicBox and Ground both go through Box, so a placed box is
 * set up in one spot. The world's fixed step and the frame length passed by Steps are the same
 * constant, so one frame runs one physics step.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes, stepped at a fixed 50 Hz.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static World NewWorld(out CapturingLogSink log)
    {
        log = new CapturingLogSink();
        // Made current because the static physics queries take no world argument.
        var world = new World(new WorldOptions { LogSink = log, FixedDeltaTime = Step }).MakeCurrent();
        world.GetOrAddSystem<PhysicsWorld>();
        return world;
    }

    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    public static Rigidbody DynamicBox(World world, string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        // The collider is in place before the body is added, so the body starts with a shape.
        var box = Box(world, name, position, new Vector3(size));
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A flat ground slab whose top is at y = 0.</summary>
    public static BoxCollider Ground(World world, float size = 40f) =>
        Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));

    /// <summary>Runs whole fixed steps (one frame per step).</summary>
    public static void Steps(World world, int steps) => world.RunFrames(steps, Step);
}
