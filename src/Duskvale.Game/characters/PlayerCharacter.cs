using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>A player's body with split upper and lower animation; it stays in the world after death.</summary>
public class PlayerCharacter : CharacterSystem
{
    private Quaternion _cameraRotation = Quaternion.Identity;

    /// <summary>Designer data; nothing reads it.</summary>
    public bool ToggleFlashlight;

    /// <summary>Synchronised, but no rule writes it yet.</summary>
    [Sync]
    public Quaternion CameraRotation { get => _cameraRotation; set => SetSync(ref _cameraRotation, value); }

    protected override void Start()
    {
        base.Start();
        DestroyOnDead = false;
        if (animator) animator!.SetInteger("Shoot_Type", AttackType);
    }

    protected override void Update()
    {
        if (!animator) return;
        animator!.SetInteger("UpperState", 1);
        UpdateFunction();
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator) animator!.SetInteger("LowerState", magnitude > 0.4f ? 1 : 0);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype) =>
        HumanCharacter.HumanAttackAnimation(animator, attacking, attacktype);

    public override void OnThisThingDead()
    {
        var droper = GetComponent<CharacterItemDroper>();
        if (droper) droper!.DropItem();
    }
}
