using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>An animal: trots or runs on its animator and bites whatever is in front of it, standing still while it does.</summary>
public class AnimalCharacter : CharacterSystem
{
    /// <summary>Cone of the bite, as the least dot product of the pushed forward and the way to the target.</summary>
    public float DamageDirection = 0.5f;
    /// <summary>Length of the forward the bite pushes along.</summary>
    public float Force = 70f;
    /// <summary>Seconds the animal stands still after a bite starts.</summary>
    public float StandAttackDuration = 0.5f;
    [NotCloned] public float timeTmp;

    /// <summary>An animal's death is counted without an announcement.</summary>
    protected override void OnServerKilled(int killer, int me) => World?.Registry.Get<IRoundReport>()?.AnimalKilled(killer, me);

    protected override void Update()
    {
        UpdateFunction();
        if (Clock() > timeTmp + StandAttackDuration) spdMovAtkMult = 1f;
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator) animator!.SetInteger("StateAnimation", magnitude > 0.4f ? 1 : 0);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (!attacking) return;
        if (animator) animator!.SetTrigger("Attacking");
        spdMovAtkMult = 0f;
        timeTmp = Clock();
    }

    /// <summary>
    /// The bite, at the moment of the attack animation (its "DoAttack" event). Every copy plays the
    /// animation; only the copy that drives the animal asks the server to run the bite for everybody,
    /// the others show their local test.
    /// </summary>
    public void DoAttack()
    {
        var origin = Transform.Position + DamageOffset;
        var direction = Transform.Forward * Force;
        if (IsMine || (isServerControl && IsServer) || !IsSpawnedCopy)
        {
            DoOverlapDamage(origin, direction, Damage, DamageLength, DamageDirection, NetID, Team);
            return;
        }
        if (rayActive && rayActive!.OverlapTest(origin, direction, Damage, DamageLength, DamageDirection, NetID, Team)) PlayDamageSound();
    }

    public void Leap() { }

    public void AfterAttack() { }

    public override void OnThisThingDead() => HumanCharacter.DropLootOnServer(this);

    public override void SetEnable(bool enable)
    {
        EnableBodyParts(enable);
        base.SetEnable(enable);
    }

    private float Clock() => World?.Clock.TimeSinceStart ?? 0f;

    // Without a running network every copy is the only one.
    private bool IsSpawnedCopy => Identity != null && Identity.IsSpawned;
}
