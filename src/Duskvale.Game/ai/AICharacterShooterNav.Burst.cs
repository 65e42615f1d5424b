namespace Duskvale.Game.AI;

// Bursts: the trigger of what the character holds is pulled once a frame and let go after each
// pull, so a weapon fires at its own rate, for one to SprayTimeMax seconds, with a pause between bursts.
public sealed partial class AICharacterShooterNav
{
    /// <summary>Starts a burst of random length unless one is running.</summary>
    public void Attack()
    {
        if (isShooting) return;
        sprayTime = Rng.Range(1f, SprayTimeMax);
        timeSprayTmp = World!.Clock.TimeSinceStart;
        isShooting = true;
    }

    /// <summary>Once a frame: pulls and lets go of the trigger while a burst runs, after the pause since the last one.</summary>
    public void attacking()
    {
        if (!isShooting) return;
        float now = World!.Clock.TimeSinceStart;
        var held = HeldItem;
        if (now > attackTemp + AttackDelay)
        {
            if (now >= timeSprayTmp + sprayTime)
            {
                attackTemp = now;
                isShooting = false;
            }
            else if (held) held!.Trigger();
        }
        if (held) held!.OnTriggerRelease();
    }

    /// <summary>
    /// What the character holds: the hand-held view of its inventory, or, for a body without hands
    /// (a zombie, an animal), the attack it carries on itself.
    /// </summary>
    public FPSItemEquipment? HeldItem
    {
        get
        {
            var inventory = character ? character!.inventory : null;
            if (inventory && inventory!.FPSEquipment) return inventory.FPSEquipment;
            return _bodyAttack ??= GetComponent<FPSItemEquipment>();
        }
    }

    [Duskvale.Engine.NotCloned] private FPSItemEquipment? _bodyAttack;
}
