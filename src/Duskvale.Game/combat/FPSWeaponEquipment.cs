namespace Duskvale.Game.Combat;

/// <summary>
/// A gun or melee weapon held in the hands, with its magazine and shot figures. The item table sets
/// these numbers per weapon; firing and reloading are built on them with the combat rules.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>Short-range weapon: the aim-fire ray reaches 2.5 instead of 100.</summary>
    public bool CurtaDistancia;

    /// <summary>The ammunition item; none when the weapon needs none.</summary>
    public ItemData? ItemUsed;

    public bool InfinityAmmo;
    public int ClipSize = 30;
    public byte BulletNum = 1;
    public int Ammo = 30;
    public int AmmoMax = 30;
    public float AnimationSpeed = 1f;
    public bool OnAnimationEvent;
    public int UsingType;
    public bool HoldFire = true;
    public float FireRate = 0.09f;
    public byte Spread = 20;
    public byte Damage = 10;
    public float Force = 10f;
    public byte MaxPenetrate = 1;
    public float Distance = 100f;
    public float FOVZoom = 65f;
    public float SpreadZoomMult = 1f;

    /// <summary>A scope: hide the view and use the scope crosshair while aiming.</summary>
    public bool HideWhenZoom;

    public override int? WeaponUsingType => UsingType;
}
