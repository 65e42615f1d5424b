using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// Lays world items in its area on the server: one burst in its life, or up to <see cref="ItemMax"/>
/// live items with a new one every <see cref="timeSpawn"/> seconds once room is free, while a player
/// is near. The object exists on the server alone.
/// </summary>
public class ItemSpawner : NetBehaviour
{
    public string PlayerTag = "Player";
    public bool SpawnByPlayerEnter = true;
    public bool SpawnJustOnce = true;
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;

    /// <summary>What may be spawned; empty means the whole database (unless <see cref="Loot"/> has rows).</summary>
    public ItemData[] Item = Array.Empty<ItemData>();

    /// <summary>
    /// A loot table of the place: when it has rows, a spawn draws a row by weight and a count in its
    /// range instead of choosing from <see cref="Item"/> with the template's own count.
    /// </summary>
    public ItemLoot[] Loot = Array.Empty<ItemLoot>();

    public int ItemMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public float timeTemp;

    [NotCloned] public List<GameObject> itemList = new();
    public bool alreadySpawned;
    public bool full;
    public int ObjectsNumber;

    protected override void Awake()
    {
        alreadySpawned = false;
        full = false;
        // Set before the scene's objects are spawned, so no client is ever sent this object.
        var identity = GetComponent<NetworkIdentity>();
        if (identity) identity!.ServerOnly = true;
    }

    // World items are spawned for everybody, so the spawner works on a running server only.
    protected override void OnStartServer()
    {
        full = false;
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (!IsServer || World is not { } world) return;
        if (SpawnJustOnce && alreadySpawned) return;
        if (SpawnByPlayerEnter && !PlayerNear(world)) return;
        if (!SpawnJustOnce)
        {
            ObjectExistCheck();
            if (ObjectsNumber < ItemMax)
            {
                float now = world.Clock.TimeSinceStart;
                // The interval starts again when room becomes free, not when the last item was made.
                if (full)
                {
                    timeTemp = now;
                    full = false;
                }
                if (now > timeTemp + timeSpawn)
                {
                    Spawn();
                    timeTemp = now;
                }
            }
            else full = true;
            return;
        }
        alreadySpawned = true;
        int n = world.Rng.Range(1, ItemMax + 1);
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>One item at a random point of the area, on the ground (server only).</summary>
    public void Spawn()
    {
        if (!IsServer || World is not { } world) return;
        var point = DetectGround(ItemGround.RandomPointInFootprint(world, Transform));
        ItemData? template;
        int num, numtag;
        if (Loot.Length > 0)
        {
            var row = ItemLoot.Pick(Loot, world.Rng.Range(0, ItemLoot.TotalWeight(Loot)));
            template = row != null && row.Item ? row.Item : null;
            if (template == null) return;
            num = world.Rng.Range(row!.MinCount, row.MaxCount + 1);
            numtag = template.NumTag;
        }
        else
        {
            template = ItemGround.ChooseItem(world, Item);
            if (template == null) return;
            num = template.Quantity;
            numtag = template.NumTag;
        }
        var spawned = ItemDrops.RequestSpawnItem(world, template, numtag, num, point, Quaternion.Identity);
        if (spawned) itemList.Add(spawned!.GameObject);
    }

    /// <summary>Counts the items this spawner made that still lie in the world; taken ones are gone.</summary>
    public void ObjectExistCheck() => ObjectsNumber = CountLive(itemList);

    /// <summary>Drops the entries of destroyed objects from <paramref name="list"/> and returns how many are left.</summary>
    internal static int CountLive(List<GameObject> list)
    {
        // Compacted in place: a repeating spawner runs for hours, and a list of the taken would only grow.
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i]) list[kept++] = list[i];
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
        return kept;
    }

    public Vector3 DetectGround(Vector3 position) => ItemGround.DetectGround(World, position, Offset);

    private bool PlayerNear(World world)
    {
        var players = world.Registry.Get<ITargetTags>()?.FindTargetTag(PlayerTag);
        if (players == null) return false;
        float reach = Transform.LocalScale.X;
        var at = Transform.Position;
        for (int i = 0; i < players.Count; i++)
            if (players[i] && Vector3.Distance(players[i].Transform.Position, at) < reach) return true;
        return false;
    }
}
