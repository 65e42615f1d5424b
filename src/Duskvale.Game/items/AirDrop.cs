using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// A supply crate under a parachute: the parachute slows its fall until it first touches
/// something, and the first player to come near opens it, laying <see cref="ItemNum"/> items around it.
/// </summary>
public class AirDrop : NetBehaviour
{
    public GameObject? Parachute;
    public ItemData[] Item = Array.Empty<ItemData>();
    public int ItemNum = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool unpackaged;
    public string PlayerTag = "Player";
    public float DistanceUnpack = 3f;
    public Rigidbody? rig;
    public float FloatForce = 10f;

    protected override void Awake() => rig = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (!IsServer || World is not { } world) return;
        if (Parachute && Parachute!.ActiveSelf && rig) rig!.AddForce(Vector3.UnitY * FloatForce);
        if (unpackaged) return;
        var players = world.Registry.Get<ITargetTags>()?.FindTargetTag(PlayerTag);
        if (players == null) return;
        var at = Transform.Position;
        for (int i = 0; i < players.Count; i++)
        {
            if (!players[i] || Vector3.Distance(players[i].Transform.Position, at) >= DistanceUnpack) continue;
            Spawn();
            unpackaged = true;
            return;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Parachute) Parachute!.SetActive(false);
    }

    /// <summary>Lays the crate's items around it (server only); nothing when <see cref="ItemNum"/> is below 1.</summary>
    public void Spawn()
    {
        if (!IsServer || World is not { } world || ItemNum < 1) return;
        for (int i = 0; i < ItemNum; i++)
        {
            var point = DetectGround(ItemGround.RandomPointInFootprint(world, Transform));
            var template = ItemGround.ChooseItem(world, Item);
            if (template == null) continue;
            ItemDrops.RequestSpawnItem(world, template, template.NumTag, template.Quantity, point, Quaternion.Identity);
        }
    }

    public Vector3 DetectGround(Vector3 position) => ItemGround.DetectGround(World, position, Offset);
}
