using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A hand-held view that consumes its item (food, medicine) and spawns the item's effect on the holder.</summary>
public class FPSItemUsing : FPSItemEquipment
{
    public const string UseLine = "Use item";

    public bool HoldFire;

    /// <summary>The effect object spawned on the holder when one item is used up.</summary>
    public GameObject? Item;

    public float FireRate = 0.1f;
    public int UsingType;

    /// <summary>The item consumed per use.</summary>
    public ItemData? ItemUsed;

    /// <summary>Use at once when the view appears.</summary>
    public bool AutoUse;

    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public AudioClip? SoundUse;

    [NotCloned] public IWeaponHolder? character;
    [NotCloned] public IFirstPersonControl? fpsController;
    [NotCloned] public float timeTemp;
    [NotCloned] public AudioSource? audioSource;
    [NotCloned] public Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        HeldView.FindHolder(this, out character, out fpsController);
        timeTemp = HeldItem.Now(this);
        if (AutoUse) Use();
    }

    public override void Trigger()
    {
        if (character != null && fpsController != null && HeldItem.Fires(HoldFire, OnFire1, HeldItem.Now(this), ref timeTemp, FireRate)) Use();
        OnFire1 = true;
    }

    /// <summary>Uses the item when the inventory holds one: at once, or at the use animation's key frame.</summary>
    public void Use()
    {
        World?.Log.Info(UseLine);
        if (!HeldItem.HasSupply(character, ItemUsed, InfinityAmmo)) return;
        if (!OnAnimationEvent) OnAction();
        if (animator)
        {
            animator!.SetInteger(FPSWeaponEquipment.ShootTypeParameter, UsingType);
            animator.SetTrigger(FPSWeaponEquipment.ShootTrigger);
        }
        character?.AttackAnimation(UsingType);
    }

    /// <summary>
    /// One item leaves the inventory and its effect is spawned under the holder, where it acts on
    /// it; then the item that was in the hands before comes back. Views that use nothing up
    /// (infinite, or without an item) spawn nothing.
    /// </summary>
    public override void OnAction()
    {
        if (!Item || character == null || !ItemUsed || InfinityAmmo || !character.HasInventory) return;
        // Taken before the view may be replaced: the stack can run out with this very use.
        var holder = character;
        if (!holder.RemoveItem(ItemUsed, 1)) return;
        World!.Instantiate(Item!, Transform.Position, Transform.Rotation, holder.HolderTransform);
        HeldItem.PlayOnce(audioSource, SoundUse);
        holder.EquipPreviousPrimary();
    }
}
