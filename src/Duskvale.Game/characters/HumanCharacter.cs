using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>A walking human, player-owned or not: body state, walk speed and attacks on its animator, and its pills.</summary>
public class HumanCharacter : CharacterSystem
{
    public const float PillPeriod = 1f;

    private byte _pill;

    /// <summary>Seconds of health regeneration left; each second on the server heals <see cref="RegetRate"/>.</summary>
    [Sync]
    public byte Pill { get => _pill; set => SetSync(ref _pill, value); }

    /// <summary>Cap of <see cref="Pill"/>.</summary>
    public byte PillMax = 100;

    /// <summary>Health regained per second while <see cref="Pill"/> is above 0.</summary>
    public byte RegetRate = 1;

    [NotCloned] private RepeatingTimer _pillTimer;

    protected override void Start()
    {
        base.Start();
        _pillTimer.Start(World?.Clock.TimeSinceStart ?? 0f, PillPeriod, PillPeriod);
        if (animator) animator!.SetInteger("Shoot_Type", AttackType);
    }

    // Without an animator a human does nothing else each frame, not even its position sync.
    protected override void Update()
    {
        if (IsServer && _pillTimer.Due(World!.Clock.TimeSinceStart)) pillUpdate();
        if (!animator) return;
        animator!.SetInteger("BodyState", MovementIndex);
        UpdateFunction();
    }

    /// <summary>
    /// Once a second on the server: a pill heals while health is below the maximum, and is used up
    /// either way. The dead are not healed: that would revive a body no respawn brought back.
    /// </summary>
    public void pillUpdate()
    {
        if (Pill == 0) return;
        if (HP > 0 && IsAlive && HP < HPmax) HP = Needs.Add(HP, RegetRate, HPmax);
        Pill--;
    }

    public void UsePill(byte num) => CmdUsepill(num);

    public void UseHeal(byte num) => CmdUseheal(num);

    public void CmdUsepill(byte num)
    {
        if (SendCommand(nameof(CmdUsepill), num)) return;
        Pill = Needs.Add(Pill, num, PillMax);
    }

    public void CmdUseheal(byte num)
    {
        if (SendCommand(nameof(CmdUseheal), num)) return;
        Needs.Heal(this, num, World!.Log);
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator) animator!.SetFloat("Velocity", magnitude);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype) => HumanAttackAnimation(animator, attacking, attacktype);

    /// <summary>The named message "OnEquipChanged": the holding style of what is now in the hands.</summary>
    public void OnEquipChanged(int type)
    {
        if (animator) animator!.SetInteger("Shoot_Type", type);
    }

    public override void SetEnable(bool enable)
    {
        // A body that dies or comes back is never left sitting in a vehicle. Leaving one switches the
        // character's collider back on, so the body parts come after: a dead body keeps no capsule
        // in the world for the living to bump into.
        GetComponent<IVehicleOccupant>()?.NoVehicle();
        EnableBodyParts(enable);
        base.SetEnable(enable);
    }

    public override void OnThisThingDead()
    {
        var droper = GetComponent<CharacterItemDroper>();
        if (droper) droper!.DropItem();
        DropLootOnServer(this);
    }

    /// <summary>The loot of a dead bot or animal, laid by the server only.</summary>
    internal static void DropLootOnServer(CharacterSystem dead)
    {
        if (!dead.IsServer) return; // the loot is spawned for everybody
        var loot = dead.GetComponent<ItemDropAfterDead>();
        if (loot) loot!.DropItem();
    }

    public override void OnRespawn()
    {
        if (inventory) inventory!.SetupStarterItem();
        base.OnRespawn();
    }

    /// <summary>The attack of a human's animator: the "Shoot" trigger and the kind of attack.</summary>
    internal static void HumanAttackAnimation(Animator? animator, bool attacking, int attacktype)
    {
        if (!animator) return;
        if (attacking) animator!.SetTrigger("Shoot");
        animator!.SetInteger("Shoot_Type", attacktype);
    }
}
