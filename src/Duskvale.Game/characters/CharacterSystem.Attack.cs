using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// The body's own attacks: the attack animation on every copy, and the overlap test of a bite or a
// punch, replayed by every copy from the server's relay; only the server's replay deals damage.
// Shots take the same way (CharacterSystem.Shots.cs).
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
        if (!IsOwnAttack("Overlap attack", id, team)) return;
        RpcdoOverlapDamage(origin, direction, damage, distance, dot, id, team);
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

    // An attack is dealt in the name of the character that asks, never of another player or team.
    private bool IsOwnAttack(string what, int id, byte team)
    {
        if (id == NetID && team == Team) return true;
        World?.Log.Warning($"{what} of \"{Name}\" refused: it claims attacker {id} of team {team}, the character is {NetID} of team {Team}");
        return false;
    }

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
