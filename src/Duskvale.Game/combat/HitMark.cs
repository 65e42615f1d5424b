using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// A hit box on a body part: turns the hits of rays, overlaps and explosions into damage to the
/// body, less what the armour worn over that part absorbs, times the part's multiplier.
/// </summary>
public class HitMark : Component
{
    /// <summary>Seconds a hit effect stays.</summary>
    public const float HitFXLifeTime = 3f;

    /// <summary>The health this hit box belongs to; found above it at first run.</summary>
    public DamageManager? DamageManage;

    /// <summary>The equipment slot whose item protects this part; none: no armour.</summary>
    public ItemSticker? Armor;

    /// <summary>Spawned where a hit lands, facing along the surface normal; none: no effect.</summary>
    public GameObject? HitFX;

    public float DamageMult = 1f;

    /// <summary>The physics layer the hit box moves to when created.</summary>
    public int HitboxPhysicLayer = Layers.Hitbox;

    protected override void Awake() => GameObject.Layer = HitboxPhysicLayer;

    // The nearest health above the hit box: a character seated in a vehicle keeps its own hit boxes.
    protected override void Start()
    {
        if (!DamageManage) DamageManage = GetComponentInParent<DamageManager>();
    }

    /// <summary>The named message "OnHit": damage to the body, then the hit effect.</summary>
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage)
            DamageManage!.ApplyDamage(DamageOf(pack.Damage), pack.Direction, pack.ID, pack.Team, pack.Attacker as DamageManager);
        OnHitTest(pack);
    }

    /// <summary>The named message "OnHitTest": the hit marker of the local player's own shot and the hit's effect, without damage.</summary>
    public void OnHitTest(DamagePackage pack)
    {
        Crosshair.HitBy(World, pack.ID);
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>
    /// The damage a hit of <paramref name="damage"/> does through this part: armour factor times
    /// multiplier times damage, truncated. Health is a byte, so a product above 255 counts as 255
    /// (a wrap would turn a heavy hit into a graze) and one below 0 as 0.
    /// </summary>
    public byte DamageOf(byte damage)
    {
        float factor = 1f;
        var worn = Armor ? Armor!.GetEquipped() : null;
        if (worn) factor = 1f - worn!.Armor;
        float product = MathF.Truncate(factor * DamageMult * damage);
        if (!(product > 0f)) return 0;
        return product >= 255f ? (byte)255 : (byte)product;
    }

    /// <summary>The hit effect, local to this peer.</summary>
    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (!HitFX) return;
        var rotation = normal.LengthSquared() > 0f ? Rot.LookRotation(normal) : Quaternion.Identity;
        var fx = World!.Instantiate(HitFX!, position, rotation, null);
        Destroy(fx, HitFXLifeTime);
    }
}
