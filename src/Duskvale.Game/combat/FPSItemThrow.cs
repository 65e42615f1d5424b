using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A hand-held view that throws an object (grenades), using up one item per throw.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;

    /// <summary>The object template thrown.</summary>
    public GameObject? Item;

    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float Force1 = 15f;
    public float Force2 = 5f;

    public override GameObject? SharedObject => Item;
}
