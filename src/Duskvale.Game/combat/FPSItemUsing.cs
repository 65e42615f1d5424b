using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A hand-held view that consumes its item (food, medicine) and spawns the item's effect on the holder.</summary>
public class FPSItemUsing : FPSItemEquipment
{
    public bool HoldFire;

    /// <summary>The effect object spawned on use.</summary>
    public GameObject? Item;

    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;

    /// <summary>Use at once when the view appears.</summary>
    public bool AutoUse;

    public bool InfinityAmmo;
    public bool OnAnimationEvent;
}
