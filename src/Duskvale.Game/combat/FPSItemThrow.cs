using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A hand-held view that throws an object (grenades), using up one item per throw.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;

    /// <summary>The object template thrown; the server spawns it for everybody.</summary>
    public GameObject? Item;

    public float FireRate = 0.1f;
    public int UsingType;

    /// <summary>The item used up per throw.</summary>
    public ItemData? ItemUsed;

    public bool InfinityAmmo;
    public bool OnAnimationEvent;

    /// <summary>Force of the primary and the secondary (gentle) throw.</summary>
    public float Force1 = 15f;
    public float Force2 = 5f;

    public AudioClip? SoundThrow;

    [NotCloned] public IWeaponHolder? character;
    [NotCloned] public IFirstPersonControl? fpsController;
    [NotCloned] public float timeTemp;
    [NotCloned] public AudioSource? audioSource;
    [NotCloned] public Animator? animator;

    /// <summary>0: the primary throw, 1: the secondary.</summary>
    [NotCloned] public int throwType;

    public override GameObject? SharedObject => Item;

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        HeldView.FindHolder(this, out character, out fpsController);
        timeTemp = HeldItem.Now(this);
    }

    public override void Trigger()
    {
        if (Pulls(OnFire1))
        {
            throwType = 0;
            Use();
        }
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        if (Pulls(OnFire2))
        {
            throwType = 1;
            Use();
        }
        OnFire2 = true;
    }

    private bool Pulls(bool alreadyHeld) =>
        character != null && fpsController != null && HeldItem.Fires(HoldFire, alreadyHeld, HeldItem.Now(this), ref timeTemp, FireRate);

    /// <summary>Throws when the inventory holds one to throw: at once, or at the throw animation's key frame.</summary>
    public void Use()
    {
        if (!HeldItem.HasSupply(character, ItemUsed, InfinityAmmo)) return;
        if (!OnAnimationEvent) OnAction();
        if (animator)
        {
            animator!.SetInteger(FPSWeaponEquipment.ShootTypeParameter, UsingType);
            animator.SetTrigger(FPSWeaponEquipment.ShootTrigger);
        }
        if (character == null) return;
        character.AttackType = UsingType;
        character.AttackAnimation(UsingType);
    }

    /// <summary>The throw itself: the server is asked to spawn the object with a push along the camera's aim; one item is used up.</summary>
    public override void OnAction()
    {
        var pointer = fpsController?.RayPointer;
        if (Item && pointer && character != null)
        {
            var force = pointer!.Forward * (throwType == 0 ? Force1 : Force2);
            character.CmdRequestThrowObject(pointer.Position, pointer.Rotation, ItemID, force);
            HeldItem.PlayOnce(audioSource, SoundThrow);
        }
        HeldItem.Consume(character, ItemUsed, InfinityAmmo);
    }
}
