using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// The round's plane: a vehicle that flies straight ahead at <see cref="Speed"/>, lets every
/// passenger out (with a parachute) after <see cref="EjectDistance"/> and goes after
/// <see cref="FlyDistance"/>. A supply plane drops its load once over its drop point.
/// </summary>
public sealed class Airplane : Vehicle
{
    /// <summary>Horizontal distance from the drop point at which the supply falls.</summary>
    public const float DropReach = 20f;

    public float FlyDistance = 1000f;
    public float EjectDistance = 500f;
    public float Speed = 20f;
    public bool DropSupply;
    public GameObject? DropObject;
    [NotCloned] public Vector3 initialPos, dropPos;
    [NotCloned] public bool dropped, ejected;
    [NotCloned] private bool _removed;

    protected override void Awake()
    {
        base.Awake();
        NeedParachute = true;
        initialPos = Transform.Position;
    }

    protected override void Update()
    {
        base.Update();
        var t = Transform;
        // Every copy flies on its own clock; the server's position corrects the others.
        t.Position += t.Forward * (Speed * World!.Clock.DeltaTime);
        if (!IsAuthoritative) return;
        var p = t.Position;
        if (DropSupply && !dropped && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(dropPos.X, dropPos.Z)) <= DropReach) CmdDrop();
        float flown = Vector3.Distance(p, initialPos);
        if (!ejected && flown >= EjectDistance)
        {
            ejected = true;
            EjectAllSeat();
        }
        if (!_removed && flown >= FlyDistance)
        {
            _removed = true;
            CmdRemove();
        }
    }

    /// <summary>The drop point on the ground plane.</summary>
    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0f, position.Z);

    /// <summary>Server: the supply falls from the plane, once.</summary>
    public void CmdDrop()
    {
        if (dropped) return;
        dropped = true;
        if (DropObject && World!.Spawner is { } spawner)
            spawner.RequestSpawnObject(DropObject!, Transform.Position, DropObject!.Transform.Rotation);
    }

    public void CmdRemove() => RpcRemove();

    public void RpcRemove()
    {
        if (SendRpc(nameof(RpcRemove))) return;
        Destroy(GameObject);
    }
}
