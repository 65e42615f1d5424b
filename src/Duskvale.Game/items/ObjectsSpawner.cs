using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>Keeps up to <see cref="ObjMax"/> networked objects of its own (boxes, crates) in its area, trying every <see cref="timeSpawn"/> seconds, on the server.</summary>
public class ObjectsSpawner : NetBehaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public GameObject[] Obj = Array.Empty<GameObject>();
    public int ObjMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool PlaceOnGround = true;
    public float timeTemp;
    [NotCloned] public List<GameObject> itemList = new();
    public int ObjectsNumber;

    // What it spawns is spawned for everybody, so the spawner works on a running server only.
    protected override void OnStartServer()
    {
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (!IsServer || World is not { } world) return;
        if (world.Clock.TimeSinceStart > timeTemp + timeSpawn) Spawn();
    }

    /// <summary>One object at a random point of the area when there is room (server only); the wait starts again either way.</summary>
    public void Spawn()
    {
        if (!IsServer || World is not { } world) return;
        ObjectExistCheck();
        if (ObjectsNumber < ObjMax && Obj.Length > 0)
        {
            var template = Obj[world.Rng.Range(0, Obj.Length)];
            if (template)
            {
                var point = ItemGround.RandomPointInFootprint(world, Transform);
                if (PlaceOnGround) point = DetectGround(point);
                var spawned = world.Spawner?.RequestSpawnObject(template!, point, Quaternion.Identity);
                if (spawned) itemList.Add(spawned!);
            }
        }
        timeTemp = world.Clock.TimeSinceStart;
    }

    public void ObjectExistCheck() => ObjectsNumber = ItemSpawner.CountLive(itemList);

    public Vector3 DetectGround(Vector3 position) => ItemGround.DetectGround(World, position, Offset);
}
