using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.AI;

/// <summary>
/// Keeps a population of non-player characters around a place, on the server only: one at a time
/// through the session's spawning, never more than <see cref="MaxObject"/> of its own at once, at
/// whole-unit points of its box-shaped areas dropped onto the ground, and by default only while a
/// player is within its activation radius (its own scale's x). The battle round asks it for its
/// bots in one call.
/// </summary>
public sealed class EnemySpawner : NetBehaviour
{
    /// <summary>Longest drop from a spawn point to the ground below it.</summary>
    public const float GroundReach = 1000f;

    /// <summary>Spawn on a timer by itself.</summary>
    public bool AutoSpawn;

    /// <summary>Templates to spawn, one chosen at random each time.</summary>
    public GameObject?[] ObjectSpawn = Array.Empty<GameObject?>();

    /// <summary>Spawn areas; without any, the spawner's own box is its area.</summary>
    public GameObject[] SubSpawner = Array.Empty<GameObject>();

    /// <summary>Seconds between timed spawns.</summary>
    public float TimeSpawn = 3f;

    /// <summary>Most characters of this spawner present at once.</summary>
    public int MaxObject = 10;

    public string PlayerTag = AICharacterShooterNav.DefaultTargetTag;

    /// <summary>Work only while a player is inside the activation radius.</summary>
    public bool PlayerEnter = true;

    [NotCloned] public float timetemp;

    /// <summary>Template index chosen by the last spawn.</summary>
    [NotCloned] public int indexSpawn;

    /// <summary>Every object this spawner has spawned, in order; the ones destroyed since stay as dead entries.</summary>
    public List<GameObject> spawnList = new();

    /// <summary>Whether the spawner counted as active this frame.</summary>
    [NotCloned] public bool OnActive;

    protected override void Start()
    {
        // The spawner is the server's alone; nothing of it goes to clients.
        if (Identity != null) Identity.ServerOnly = true;
        timetemp = World!.Clock.TimeSinceStart;
        // Every peer lists what a spawner may make, as the item database lists its items: the
        // registry is filled by now, and listing a template again changes nothing.
        if (World.Spawner is { } spawner)
            for (int i = 0; i < ObjectSpawn.Length; i++)
                if (ObjectSpawn[i] is { } template && spawner.IsReplicated(template)) spawner.RegisterSpawnable(template);
    }

    protected override void Update()
    {
        OnActive = false;
        if (!IsServerWorld) return;
        if (PlayerEnter && !PlayerInside()) return;
        OnActive = true;
        float now = World!.Clock.TimeSinceStart;
        if (AutoSpawn && now > timetemp + TimeSpawn)
        {
            Spawn();
            timetemp = now;
        }
    }

    /// <summary>Spawns one character at a point of one of the areas; none when the template is empty, the population full or the spawn failed.</summary>
    public GameObject? Spawn()
    {
        var world = World;
        if (world == null || ObjectSpawn.Length == 0) return null;
        int count = ObjectSpawnedCount();
        var rng = world.Rng;
        indexSpawn = rng.Range(0, ObjectSpawn.Length);
        var template = ObjectSpawn[indexSpawn];
        if (!template) return null;
        if (count >= MaxObject) return null;

        var area = SubSpawner.Length > 0 ? SubSpawner[rng.Range(0, SubSpawner.Length)] : GameObject;
        if (!area) return null;
        var scale = area.Transform.LocalScale;
        int w = (int)(scale.X / 2f), v = (int)(scale.Z / 2f);
        var point = area.Transform.Position + new Vector3(rng.Range(-w, w), 0f, rng.Range(-v, v));
        var spawned = world.Spawner?.RequestSpawnObject(template!, DetectGround(point), Quaternion.Identity);
        if (!spawned) return null;
        spawnList.Add(spawned!);
        return spawned;
    }

    /// <summary><paramref name="number"/> entries, each one call of <see cref="Spawn()"/> in order; entries may be none.</summary>
    public GameObject?[] Spawn(int number)
    {
        var spawned = new GameObject?[Math.Max(0, number)];
        for (int i = 0; i < spawned.Length; i++) spawned[i] = Spawn();
        return spawned;
    }

    /// <summary>How many of the spawned objects still exist.</summary>
    public int ObjectSpawnedCount()
    {
        int alive = 0;
        for (int i = 0; i < spawnList.Count; i++)
            if (spawnList[i]) alive++;
        return alive;
    }

    /// <summary>The ground below a point: the first hit of a ray straight down from it, or the point itself.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        var physics = World?.Physics;
        return physics != null && physics.Raycast(position, Vec.Down, out var hit, GroundReach) ? hit.Point : position;
    }

    // A player strictly inside the activation radius. Players are characters: the world's live set
    // answers without a walk over the scene every frame.
    private bool PlayerInside()
    {
        float radius = Transform.LocalScale.X;
        var at = Transform.Position;
        var live = World!.Registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
        {
            var body = live[i];
            if (body && body.GameObject.Tag == PlayerTag && Vector3.DistanceSquared(body.Transform.Position, at) < radius * radius) return true;
        }
        return false;
    }

    // Spawning goes through the network: nothing before a session is up, and only its server spawns.
    private bool IsServerWorld => World?.Network is { IsServer: true };
}
