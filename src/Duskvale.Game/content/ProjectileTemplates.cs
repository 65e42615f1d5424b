/*
 * Builds the templates for thrown and fired projectiles and for the blast they leave behind.
 * Grenade and Rocket both start from Flying, which makes the replicated, drawn object with its
 * Projectile, and then add their own collider and Rigidbody. Each hands Flying an explosion
 * template, the caller's or a default from Explosion, and it is stored in Projectile.Spawn.
 * Explosion assembles its flash and smoke as child objects through Part and gives their transforms
 * to ExplosionFX. Meshes and materials are static, so templates share them.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Grenades, rockets and their explosion. The projectiles are replicated (the server spawns them
/// with the thrower's identity); the explosion is made by every peer for itself, from its pool.
/// </summary>
public static class ProjectileTemplates
{
    public const string ExplosionName = "Explosion";
    public const string GrenadeName = "Grenade";
    public const string RocketName = "Rocket";

    /// <summary>
    /// Sets both the size of the puff array and the angle between puffs, so changing it keeps the
    /// ring evenly spaced.
    /// </summary>
    private const int Puffs = 6;

    /// <summary>
    /// White with vertex colours on, so the colour seen comes from the mesh; tint the sphere, not
    /// this material.
    /// </summary>
    private static readonly Material FlashMaterial = new(Color.White, "explosion flash") { Unlit = true, UseVertexColors = true };
    private static readonly Material SmokeMaterial = new(Color.White, "explosion smoke") { UseVertexColors = true };
    private static readonly Lazy<Mesh> FlashMesh = new(() => MeshBuilder.Sphere(0.5f, Color.Hex(0xFFD27A), rings: 8, segments: 12));
    private static readonly Lazy<Mesh> SmokeMesh = new(() => MeshBuilder.Sphere(0.5f, Color.Hex(0x6B6B6B)));
    /// <summary>
    /// Built on first use and then shared by every grenade template, as the other lazy meshes are.
    /// </summary>
    private static readonly Lazy<Mesh> GrenadeMesh = new(() => new MeshBuilder()
        .AddSphere(Vector3.Zero, 0.06f, 6, 10, Color.Hex(0x4F5D2F))
        .AddBox(new Vector3(0f, 0.07f, 0f), new Vector3(0.03f, 0.03f, 0.03f), Color.Hex(0xC9A13B))
        .Build("grenade"));
    private static readonly Lazy<Mesh> RocketMesh = new(() => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(0.08f, 0.08f, 0.6f), Color.Hex(0x5E6B4E))
        .AddBox(new Vector3(0f, 0f, 0.33f), new Vector3(0.06f, 0.06f, 0.06f), Color.Hex(0xC0392B))
        .Build("rocket"));

    /// <summary>
    /// The explosion: its hits, a flash, smoke puffs and the bang, all gone after
    /// <paramref name="duration"/> seconds.
    /// </summary>
    public static GameObject Explosion(float radius = 6f, byte damage = 100, float force = 100f, float duration = 3f, string name = ExplosionName)
    {
        var root = GameObject.CreateTemplate(name);
        var explosion = root.AddComponent<Explosion>();
        explosion.Radius = radius;
        explosion.Damage = damage;
        explosion.Force = force;
        explosion.Duration = duration;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = SynthClips.Explosion;
        sound.SpatialBlend = 1f;
        sound.MaxDistance = 200f;
        var fx = root.AddComponent<ExplosionFX>();
        fx.Sound = sound;
        // Smoke never outlasts the explosion: the default 3 seconds gives 2.5, while a duration of
        // 1 gives 1.
        fx.SmokeTime = MathF.Min(duration, 2.5f);
        fx.Flash = Part(root, "Flash", Vector3.Zero, FlashMesh.Value, FlashMaterial);
        fx.Puffs = new Transform[Puffs];
        for (int i = 0; i < Puffs; i++)
        {
            // Six puffs stand 60 degrees apart: puff 0 at 0, puff 1 at 60, puff 5 at 300.
            float angle = i * MathF.Tau / Puffs;
            // A ring of radius 0.4 whose heights alternate, 0.2 for even puffs and 0.35 for odd
            // ones, so the smoke does not form a flat disc.
            var offset = new Vector3(MathF.Cos(angle) * 0.4f, 0.2f + 0.15f * (i % 2), MathF.Sin(angle) * 0.4f);
            fx.Puffs[i] = Part(root, "Smoke", offset, SmokeMesh.Value, SmokeMaterial);
        }
        return root;
    }

    /// <summary>A hand grenade: it bounces, then goes off after <paramref name="fuse"/> seconds.</summary>
    public static GameObject Grenade(float fuse = 3f, GameObject? explosion = null, string name = GrenadeName)
    {
        // Without an explosion given, each call builds a new explosion template with the default
        // radius, damage and force.
        var root = Flying(name, GrenadeMesh.Value, fuse, explosion ?? Explosion());
        var collider = root.AddComponent<SphereCollider>();
        // Slightly larger than the 0.06 ball of the mesh, and centred on it rather than on the
        // small box above.
        collider.Radius = 0.07f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.AngularDrag = 0.5f;
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        root.AddComponent<BoundFX>().Sounds = new[] { SynthClips.Click };
        return root;
    }

    /// <summary>A rocket: no drop, a short life, and a heavier blast than a grenade's.</summary>
    public static GameObject Rocket(float life = 4f, GameObject? explosion = null, string name = RocketName)
    {
        var root = Flying(name, RocketMesh.Value, life, explosion ?? Explosion(radius: 5f, damage: 120, force: 150f));
        var collider = root.AddComponent<BoxCollider>();
        // Matches the long body box of the mesh; the red tip, from 0.30 to 0.36 along z, reaches
        // past it.
        collider.Size = new Vector3(0.08f, 0.08f, 0.6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.FreezeRotation = true;
        return root;
    }

    /// <summary>
    /// The part grenades and rockets share. It adds no collider or Rigidbody, so a new kind of
    /// projectile must add its own after this call.
    /// </summary>
    private static GameObject Flying(string name, Mesh mesh, float duration, GameObject explosion)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<NetworkIdentity>();
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = ItemTemplates.ModelMaterial;
        var projectile = root.AddComponent<Projectile>();
        // The same field carries a grenade's fuse and a rocket's life.
        projectile.Duration = duration;
        projectile.Spawn = explosion;
        return root;
    }

    private static Transform Part(GameObject root, string name, Vector3 position, Mesh mesh, Material material)
    {
        var part = GameObject.CreateTemplate(name);
        // False keeps the part's local values instead of its world ones, so the position set next
        // is an offset from the explosion's root.
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return part.Transform;
    }
}
