using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// The body's own attacks: the attack animation on every copy, and the overlap test of a bite or a
// punch, replayed by every copy from the server's relay; only the server's replay deals damage.
public partial class CharacterSystem
{
    /// <summary>Remembers the attack type and plays its animation on every copy.</summary>
    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        CmdAttackAnimation((byte)attacktype);
    }

    /// <summary>Plays the animation of the attack type requested last on every copy.</summary>
    public void AttackAnimation() => CmdAttackAnimation((byte)AttackType);

    /// <summary>Plays an attack animation on the server's copy only; the direction is not used.</summary>
    public void AttackTo(Vector3 direction, byte attacktype) => CmdattackTo(direction, attacktype);

    public void CmdattackTo(Vector3 direction, byte attacktype)
    {
        if (SendCommand(nameof(CmdattackTo), direction, attacktype)) return;
        PlayAttackAnimation(true, attacktype);
    }

    public void CmdAttackAnimation(byte attacktype)
    {
        if (SendCommand(nameof(CmdAttackAnimation), attacktype)) return;
        RpcAttackAnimation(attacktype);
    }

    public void RpcAttackAnimation(byte attacktype)
    {
        if (SendRpc(nameof(RpcAttackAnimation), attacktype)) return;
        PlayAttackAnimation(true, attacktype);
    }

    /// <summary>Shows the local result of an overlap attack at once, then asks the server to run it everywhere.</summary>
    public void DoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (rayActive && rayActive!.OverlapTest(origin, direction, damage, distance, dot, id, team)) PlayDamageSound();
        CmddoOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    public void CmddoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (SendCommand(nameof(CmddoOverlapDamage), origin, direction, damage, distance, dot, id, team)) return;
        if (RefusesAttacker("Overlap attack", id, team) || Refuses("Overlap attack", ShotLimits.RefuseOverlap(this, damage, distance))) return;
        var rewind = BeginReplay();
        try
        {
            RpcdoOverlapDamage(origin, direction, damage, distance, dot, id, team);
            if (!RpcRunsHere) doOverlapDamage(origin, direction, damage, distance, dot, id, team);
        }
        finally { rewind?.Restore(); }
    }

    public void RpcdoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (SendRpc(nameof(RpcdoOverlapDamage), origin, direction, damage, distance, dot, id, team)) return;
        doOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    /// <summary>Runs the overlap on this copy; hit boxes turn it into damage, which only the server's copy applies.</summary>
    public void doOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (rayActive && rayActive!.Overlap(origin, direction, damage, distance, dot, id, team)) PlayDamageSound();
        if (!IsMine && inventory) inventory!.EquipmentOnAction(direction, 1, 0, 0);
    }

    // ---- shots ------------------------------------------------------------------------------

    /// <summary>Asks the server to fire these rays on every copy.</summary>
    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        CmddoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    /// <summary>The body's own attack: one straight ray from the attack offset along the heading.</summary>
    public void DoDamage() =>
        CmddoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    /// <summary>A weapon's shot: the item index names the weapon, so its figures are not sent.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) =>
        CmddoDamagebyItemIndex(origin, direction, itemid, seed);

    public void CmddoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendCommand(nameof(CmddoDamage), origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        if (RefusesAttacker("Shot", id, team) || Refuses("Shot", ShotLimits.RefuseShot(this, num, spread, damage, distance, penetrate))) return;
        var rewind = BeginReplay();
        try
        {
            RpcdoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
            if (!RpcRunsHere) doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
        }
        finally { rewind?.Restore(); }
    }

    public void RpcdoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendRpc(nameof(RpcdoDamage), origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    public void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendCommand(nameof(CmddoDamagebyItemIndex), origin, direction, itemid, seed)) return;
        if (Refuses("Shot", ShotLimits.RefuseItemShot(this, itemid))) return;
        var rewind = BeginReplay();
        try
        {
            RpcdoDamagebyItemIndex(origin, direction, itemid, seed);
            if (!RpcRunsHere) ShootWeapon(origin, direction, itemid, seed);
        }
        finally { rewind?.Restore(); }
    }

    public void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendRpc(nameof(RpcdoDamagebyItemIndex), origin, direction, itemid, seed)) return;
        ShootWeapon(origin, direction, itemid, seed);
    }

    // The rays of the weapon with that index, from the item database's copy: the same figures everywhere.
    private void ShootWeapon(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (World?.Items?.GetFPSitem(itemid) is not FPSWeaponEquipment weapon) return;
        doDamage(origin, direction, weapon.BulletNum, weapon.Spread, seed, weapon.Damage, weapon.Distance, weapon.MaxPenetrate, NetID, Team);
    }

    /// <summary>Fires the rays on this copy; hit boxes turn them into damage, which only the server's copy applies.</summary>
    public void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (rayActive && rayActive!.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) PlayDamageSound();
        if (!IsMine && inventory) inventory!.EquipmentOnAction(direction, num, spread, seed);
    }

    // ---- the server's checks and replay ---------------------------------------------------

    // An attack is dealt in the name of the character that asks, never of another player or team.
    private bool RefusesAttacker(string what, int id, byte team)
    {
        if (id == NetID && team == Team) return false;
        World?.Log.Warning($"{what} of \"{Name}\" refused: it claims attacker {id} of team {team}, the character is {NetID} of team {Team}");
        return true;
    }

    private bool Refuses(string what, string? reason)
    {
        if (reason == null) return false;
        World?.Log.Warning($"{what} of \"{Name}\" refused: {reason}");
        return true;
    }

    // A remote client's attack is judged where that client saw its targets: their hit boxes go back
    // for the server's replay and return before the command ends.
    private LagCompensation? BeginReplay()
    {
        if (World is not { } world) return null;
        var rewind = LagCompensation.Of(world);
        rewind.Rewind(this);
        return rewind;
    }

    // A call to every client runs in place on a host (its own client) and offline; a dedicated
    // server has no client of its own, so it replays the attack itself.
    private bool RpcRunsHere => Network is not { IsActive: true } network || network.IsHost;

    /// <summary>One of the hit sounds, at full volume.</summary>
    public void PlayDamageSound() => PlayOneOf(DamageSound);

    /// <summary>One of the idle noises; the AI asks for them.</summary>
    public void PlayIdleSound() => PlayOneOf(SoundIdle);

    private void PlayOneOf(AudioClip[] clips)
    {
        if (!Audiosource || clips.Length == 0 || World == null) return;
        Audiosource!.PlayOneShot(clips[World.Rng.Range(0, clips.Length)], 1f);
    }
}
