using System.Numerics;

namespace Duskvale.Game.Characters;

// Shots: the shooter asks the server, the server tells every client (the host's own too) to fire
// the same rays from the same seed, so every copy hits the same colliders. Only the server's
// replay lowers health (hit boxes apply damage on the server alone).
public partial class CharacterSystem
{
    /// <summary>Asks every peer to fire these rays in this character's name.</summary>
    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        CmddoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    /// <summary>The body's own straight shot: one ray forward from <see cref="DamageOffset"/>, with the body's numbers.</summary>
    public void DoDamage() =>
        CmddoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    /// <summary>A gun's shot: the item index names the weapon, whose own numbers every peer looks up.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) =>
        CmddoDamagebyItemIndex(origin, direction, itemid, seed);

    public void CmddoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendCommand(nameof(CmddoDamage), origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        if (!IsOwnAttack("Shot", id, team)) return;
        RpcdoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    public void RpcdoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendRpc(nameof(RpcdoDamage), origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    public void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendCommand(nameof(CmddoDamagebyItemIndex), origin, direction, itemid, seed)) return;
        RpcdoDamagebyItemIndex(origin, direction, itemid, seed);
    }

    /// <summary>Fires the rays of the weapon with that item index; an index without a hand-held weapon fires nothing.</summary>
    public void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendRpc(nameof(RpcdoDamagebyItemIndex), origin, direction, itemid, seed)) return;
        var view = World?.Items?.GetFPSitem(itemid);
        if (!view) return;
        var weapon = view as FPSWeaponEquipment ?? view!.GetComponent<FPSWeaponEquipment>();
        if (!weapon) return;
        doDamage(origin, direction, weapon!.BulletNum, weapon.Spread, seed, weapon.Damage, weapon.Distance, weapon.MaxPenetrate, NetID, Team);
    }

    /// <summary>Fires the rays on this copy; copies other than the shooter's show the shot on the worn weapon.</summary>
    public void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (rayActive && rayActive!.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) PlayDamageSound();
        if (!IsMine && inventory) inventory!.EquipmentOnAction(direction, num, spread, seed);
    }
}
