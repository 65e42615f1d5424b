using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The placing tool: a hand-held view that places an object (a wall, a box) where it aims.</summary>
public class FPSItemPlacing : FPSItemEquipment
{
    public bool HoldFire;

    /// <summary>The object to place; it carries an <see cref="ObjectPlacing"/>.</summary>
    public GameObject? Item;

    /// <summary>The preview object.</summary>
    public GameObject? ItemIndicator;

    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public bool PlacingNormal = true;

    /// <summary>Reach of the aiming ray.</summary>
    public float Ranged = 4f;

    public override GameObject? SharedObject => Item;
}
