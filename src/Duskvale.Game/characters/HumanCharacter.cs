using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>A walking human, player-owned or not: body state, walk speed and attacks on its animator, and its pills.</summary>
public class HumanCharacter : CharacterSystem
{
    private byte _pill;

    [Sync]
    public byte Pill { get => _pill; set => SetSync(ref _pill, value); }

    public byte PillMax = 100;
    public byte RegetRate = 1;

    protected override void Start()
    {
        base.Start();
        if (animator) animator!.SetInteger("Shoot_Type", AttackType);
    }

    // Without an animator a human does nothing each frame, not even its position sync.
    protected override void Update()
    {
        if (!animator) return;
        animator!.SetInteger("BodyState", MovementIndex);
        UpdateFunction();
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
        EnableBodyParts(enable);
        base.SetEnable(enable);
    }

    public override void OnThisThingDead()
    {
        var droper = GetComponent<CharacterItemDroper>();
        if (droper) droper!.DropItem();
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
