using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// What the hand-held views show besides the item: the muzzle flash and tracer (pooled effects),
/// the view's own motions (recoil kick, reload dip, swing, throw, use) and the crosshair images.
/// Shared assets are made once per process; templates per call.
/// </summary>
public static class HandHeldArt
{
    /// <summary>Name of the view's model child, the bone its motions move.</summary>
    public const string ModelBone = "Model";

    /// <summary>Seconds of one reload step: a whole magazine, or one shell.</summary>
    public const float MagazineReload = 1.1f, ShellReload = 0.45f;

    private static readonly Material GlowMaterial = new(Color.White, "muzzle glow") { Unlit = true, UseVertexColors = true };

    private static readonly Lazy<Mesh> FlashMesh = new(() =>
    {
        var b = new MeshBuilder();
        var core = Color.Hex(0xFFF3B0);
        var outer = Color.Hex(0xFFA53A);
        b.AddSphere(Vector3.Zero, 0.022f, 4, 8, core);
        // Four petals along the barrel's axis, turned about it.
        for (int i = 0; i < 4; i++)
        {
            b.Transform = Matrix4x4.CreateRotationZ(i * MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0f, 0.06f);
            b.AddBox(Vector3.Zero, new Vector3(0.1f, 0.016f, 0.08f), outer);
        }
        b.Transform = Matrix4x4.Identity;
        return b.Build("muzzle flash");
    });

    private static readonly Lazy<Mesh> TracerMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0f, 0f, -0.75f), new Vector3(0.05f, 0.05f, 1.5f), Color.Hex(0xFFE08A))
        .Build("tracer"));

    private static readonly Lazy<AnimatorController> GunMotions = new(() => Motions("gun", MagazineReload, Kick()));
    private static readonly Lazy<AnimatorController> ShellMotions = new(() => Motions("shotgun", ShellReload, Kick(pump: true)));
    private static readonly Lazy<AnimatorController> SwingMotions = new(() => Motions("melee", 0f, Swing()));
    private static readonly Lazy<AnimatorController> ThrowMotions = new(() => Motions("throw", 0f, Throw()));
    private static readonly Lazy<AnimatorController> UseMotions = new(() => Motions("use", 0f, Use()));

    private static readonly Lazy<Picture> CrossPicture = new(() => DrawCross(false));
    private static readonly Lazy<Picture> HitPicture = new(() => DrawCross(true));
    private static readonly Lazy<Picture> ScopePicture = new(DrawScope);

    public static Picture CrosshairImage => CrossPicture.Value;
    public static Picture HitMarkerImage => HitPicture.Value;
    public static Picture ScopeImage => ScopePicture.Value;

    public static AnimatorController GunController(bool shellByShell) => shellByShell ? ShellMotions.Value : GunMotions.Value;
    public static AnimatorController MeleeController => SwingMotions.Value;
    public static AnimatorController ThrowController => ThrowMotions.Value;
    public static AnimatorController UseController => UseMotions.Value;

    /// <summary>The muzzle flash: a star of light that shows for a few frames each time it is rented.</summary>
    public static GameObject MuzzleFlash(string name = "Muzzle flash")
    {
        var root = GameObject.CreateTemplate(name);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = FlashMesh.Value;
        renderer.Material = GlowMaterial;
        root.AddComponent<WeaponEffect>();
        root.AddComponent<MuzzleFlash>();
        return root;
    }

    /// <summary>A tracer: a streak of light that flies along the shot and goes back to its pool.</summary>
    public static GameObject Tracer(string name = "Tracer")
    {
        var root = GameObject.CreateTemplate(name);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = TracerMesh.Value;
        renderer.Material = GlowMaterial;
        root.AddComponent<WeaponEffect>();
        root.AddComponent<TracerMove>();
        return root;
    }

    // The view's motions on its model: a base layer for firing, swinging, throwing and using, and a
    // layer of its own for reloading, so a shot during a reload does not cut the reload short (the
    // reload's end is what loads the rounds).
    private static AnimatorController Motions(string name, float reload, AnimationClip action)
    {
        var c = new AnimatorController("fps " + name)
            .AddParameter(FPSWeaponEquipment.ShootTrigger, AnimatorParameterType.Trigger)
            .AddParameter(FPSWeaponEquipment.ReloadTrigger, AnimatorParameterType.Trigger)
            .AddParameter(FPSWeaponEquipment.ShootTypeParameter, AnimatorParameterType.Int);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", null);
        var act = layer.AddState("Action", action);
        layer.AddAnyStateTransition(act, 0.02f).If(FPSWeaponEquipment.ShootTrigger).CanTransitionToSelf = true;
        act.AddTransition(idle, 0.08f).AfterExitTime(1f);
        if (reload <= 0f) return c;
        var reloads = c.AddLayer("Reload");
        var none = reloads.AddState("None", null);
        var step = reloads.AddState("Reload", Reload(reload));
        // Shell by shell: each step's end asks for the next, which starts the motion again.
        reloads.AddAnyStateTransition(step, 0.05f).If(FPSWeaponEquipment.ReloadTrigger).CanTransitionToSelf = true;
        step.AddTransition(none, 0.1f).AfterExitTime(1f);
        return c;
    }

    private static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);

    // Recoil: the model jumps back and up, then settles; a pump gun also racks its slide.
    private static AnimationClip Kick(bool pump = false)
    {
        var clip = new AnimationClip(pump ? "kick and pump" : "kick", pump ? 0.6f : 0.14f, loop: false)
            .Rotate(ModelBone, (0f, Vector3.Zero), (0.03f, E(-7f)), (0.14f, Vector3.Zero));
        return pump
            ? clip.Move(ModelBone, (0f, Vector3.Zero), (0.03f, E(0f, 0.012f, -0.06f)), (0.14f, Vector3.Zero), (0.3f, E(0f, -0.02f, -0.05f)), (0.6f, Vector3.Zero))
            : clip.Move(ModelBone, (0f, Vector3.Zero), (0.03f, E(0f, 0.012f, -0.06f)), (0.14f, Vector3.Zero));
    }

    // The reload: the model dips and tilts out of view, the hand works, it comes back; the rounds go
    // in just before the end, where the animation event calls the weapon's ReloadComplete.
    private static AnimationClip Reload(float length) => new AnimationClip("reload", length, loop: false)
        .Move(ModelBone, (0f, Vector3.Zero), (length * 0.25f, E(0f, -0.12f, -0.05f)), (length * 0.75f, E(0f, -0.12f, -0.05f)), (length, Vector3.Zero))
        .Rotate(ModelBone, (0f, Vector3.Zero), (length * 0.25f, E(25f, 0f, 35f)), (length * 0.6f, E(32f, 0f, 30f)), (length, Vector3.Zero))
        .AddEvent(length * 0.9f, nameof(FPSWeaponEquipment.ReloadComplete));

    private static AnimationClip Swing() => new AnimationClip("swing", 0.35f, loop: false)
        .Rotate(ModelBone, (0f, Vector3.Zero), (0.08f, E(-40f, 20f, 10f)), (0.2f, E(50f, -35f, -20f)), (0.35f, Vector3.Zero))
        .Move(ModelBone, (0f, Vector3.Zero), (0.08f, E(0.05f, 0.06f, -0.05f)), (0.2f, E(-0.12f, -0.04f, 0.15f)), (0.35f, Vector3.Zero));

    private static AnimationClip Throw() => new AnimationClip("throw", 0.45f, loop: false)
        .Move(ModelBone, (0f, Vector3.Zero), (0.15f, E(0.05f, 0.12f, -0.2f)), (0.3f, E(-0.05f, 0.05f, 0.35f)), (0.45f, Vector3.Zero))
        .Rotate(ModelBone, (0f, Vector3.Zero), (0.15f, E(-50f)), (0.3f, E(40f)), (0.45f, Vector3.Zero));

    private static AnimationClip Use() => new AnimationClip("use", 0.6f, loop: false)
        .Move(ModelBone, (0f, Vector3.Zero), (0.2f, E(-0.14f, 0.12f, -0.1f)), (0.45f, E(-0.14f, 0.12f, -0.1f)), (0.6f, Vector3.Zero))
        .Rotate(ModelBone, (0f, Vector3.Zero), (0.2f, E(-30f, 20f)), (0.45f, E(-35f, 20f)), (0.6f, Vector3.Zero));

    // A cross with a gap in the middle; the hit marker is the same cross turned into an X, in red.
    private static Picture DrawCross(bool hit)
    {
        const int size = 33, c = 16;
        var picture = new Picture(size, size) { Name = hit ? "hit marker" : "crosshair" };
        picture.Fill(Color.Clear);
        var ink = hit ? Color.Hex(0xFF3B30) : Color.White;
        for (int d = 4; d <= 14; d++)
        for (int w = -1; w <= 0; w++)
        {
            if (hit)
            {
                picture.SetPixel(c + d, c + d + w, ink);
                picture.SetPixel(c - d, c - d + w, ink);
                picture.SetPixel(c + d, c - d + w, ink);
                picture.SetPixel(c - d, c + d + w, ink);
            }
            else
            {
                picture.SetPixel(c + d, c + w, ink);
                picture.SetPixel(c - d, c + w, ink);
                picture.SetPixel(c + w, c + d, ink);
                picture.SetPixel(c + w, c - d, ink);
            }
        }
        return picture;
    }

    // A scope's ring and cross hairs on clear glass.
    private static Picture DrawScope()
    {
        const int size = 129, c = 64;
        var picture = new Picture(size, size) { Name = "scope" };
        picture.Fill(Color.Clear);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            if (MathF.Abs(r - 62f) < 1.5f || (r < 60f && (x == c || y == c))) picture.SetPixel(x, y, Color.Black);
        }
        return picture;
    }
}
