using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The first-person side of the item table: every held item's view is a root carrying the view
/// component, its sound source and its motions, over a "Model" child that the motions move.
/// Guns get a muzzle, a flash, tracers, recoil and their sounds; every view its crosshair.
/// </summary>
public static class HandHeldViews
{
    /// <summary>Where the held model sits in front of the eye: to the right, below and ahead.</summary>
    public static readonly Vector3 HeldOffset = new(0.17f, -0.2f, 0.34f);

    private static readonly Lazy<GameObject> SharedFlash = new(() => HandHeldArt.MuzzleFlash());
    private static readonly Lazy<GameObject> SharedTracer = new(() => HandHeldArt.Tracer());

    /// <summary>
    /// The pooled effects are one template each for every gun: the pool keeps its instances per
    /// template, so every gun of a world draws on one set.
    /// </summary>
    public static GameObject MuzzleTemplate => SharedFlash.Value;
    public static GameObject TracerTemplate => SharedTracer.Value;

    /// <summary>The view's root and its model child.</summary>
    public static GameObject Root(ItemRow row, Mesh model, Material material)
    {
        var root = GameObject.CreateTemplate(row.Name + " (hands)");
        // The motions key the model's own pose, so the hold's offset sits on a parent of its own.
        var hold = GameObject.CreateTemplate("Hold");
        hold.Transform.SetParent(root.Transform, false);
        hold.Transform.LocalPosition = HeldOffset;
        var part = GameObject.CreateTemplate(HandHeldArt.ModelBone);
        part.Transform.SetParent(hold.Transform, false);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = model;
        renderer.Material = material;
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 0f; // the holder's own ears: no falloff
        return root;
    }

    /// <summary>Motions, sounds, effects and crosshair for the kind of view the row makes.</summary>
    public static void Dress(GameObject view, ItemRow row, Mesh model)
    {
        var animator = view.AddComponent<Animator>();
        switch (row.View)
        {
            case ItemViewKind.Gun:
                animator.Controller = HandHeldArt.GunController(row.ClipStep > 0);
                DressGun(view.GetComponent<FPSWeaponEquipment>()!, view, row, model);
                AddCrosshair(view, row.Scope);
                break;
            case ItemViewKind.Melee:
                animator.Controller = HandHeldArt.MeleeController;
                var blade = view.GetComponent<FPSWeaponEquipment>()!;
                blade.SoundFire = SynthClips.Swing;
                blade.DamageSound = new[] { SynthClips.Hit };
                AddCrosshair(view, scope: false);
                break;
            case ItemViewKind.Throw:
                animator.Controller = HandHeldArt.ThrowController;
                view.GetComponent<FPSItemThrow>()!.SoundThrow = SynthClips.Swing;
                AddCrosshair(view, scope: false);
                break;
            case ItemViewKind.Use:
                animator.Controller = HandHeldArt.UseController;
                view.GetComponent<FPSItemUsing>()!.SoundUse = SynthClips.Use;
                break;
            default:
                animator.Controller = HandHeldArt.UseController;
                break;
        }
    }

    private static void DressGun(FPSWeaponEquipment gun, GameObject view, ItemRow row, Mesh model)
    {
        gun.SoundFire = SynthClips.Shot;
        gun.SoundNoclip = SynthClips.Empty;
        gun.SoundReload = SynthClips.Reload;
        gun.SoundReloadComplete = SynthClips.Reloaded;
        gun.DamageSound = new[] { SynthClips.Hit };
        gun.MuzzleFX = MuzzleTemplate;
        gun.ProjectileFX = TracerTemplate;
        // Heavier rounds kick harder: a pistol lifts the view by a degree, the hunting rifle by four.
        gun.KickPower = new Vector2(0.15f, MathF.Min(5f, 0.6f + row.Damage * 0.05f));
        if (row.Scope)
        {
            gun.FOVZoom = 20f;
            gun.SpreadZoomMult = 0.2f;
        }
        // The muzzle: the front end of the barrel, at the height of the model's top rail.
        var bounds = model.Bounds;
        var muzzle = GameObject.CreateTemplate("Muzzle");
        muzzle.Transform.SetParent(view.Transform.FindDeep(HandHeldArt.ModelBone)!, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, bounds.Center.Y + bounds.Extents.Y * 0.5f, bounds.Max.Z + 0.02f);
        gun.MuzzlePoint = muzzle.Transform;
    }

    private static void AddCrosshair(GameObject view, bool scope)
    {
        var crosshair = view.AddComponent<Crosshair>();
        crosshair.CrosshairImg = HandHeldArt.CrosshairImage;
        crosshair.CrosshairHit = HandHeldArt.HitMarkerImage;
        if (scope) crosshair.CrosshairZoomImg = HandHeldArt.ScopeImage;
    }
}
