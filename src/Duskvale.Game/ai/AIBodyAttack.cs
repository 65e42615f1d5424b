using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// The held item of a body without hands (a zombie's claws, a wolf's jaws): each pull of the
/// trigger, at most every <see cref="AttackRate"/> seconds, plays the body's attack on every copy
/// and runs its overlap, so the agent's bursts work on it like on a gun. A body whose attack
/// animation carries the hit itself (the wolf's "DoAttack" event) only plays the animation.
/// </summary>
public sealed class AIBodyAttack : FPSItemEquipment
{
    /// <summary>Least time between two attacks, in seconds.</summary>
    public float AttackRate = 1f;

    /// <summary>The attack animation type played.</summary>
    public int AttackType;

    /// <summary>Cone of the overlap, as the least dot product of the forward and the way to the target.</summary>
    public float DamageDirection = 0.3f;

    /// <summary>The hit comes from the animation's event rather than from the pull.</summary>
    public bool HitByAnimationEvent;

    [NotCloned] private float _lastAttack = float.NegativeInfinity;
    [NotCloned] private CharacterSystem? _body;

    public override void Trigger()
    {
        base.Trigger();
        var body = _body ??= GetComponent<CharacterSystem>();
        if (!body || !body!.IsAlive || World is not { } world) return;
        float now = world.Clock.TimeSinceStart;
        if (!(now >= _lastAttack + AttackRate)) return;
        _lastAttack = now;
        body.AttackAnimation(AttackType);
        if (HitByAnimationEvent)
        {
            // A server without a client of its own plays no animations from the call to every copy: it plays this one itself.
            if (world.Network is { IsServer: true, IsClient: false }) body.PlayAttackAnimation(true, AttackType);
            return;
        }
        var t = body.Transform;
        body.DoOverlapDamage(t.Position + body.DamageOffset, t.Forward, body.Damage, body.DamageLength, DamageDirection, body.NetID, body.Team);
    }
}
