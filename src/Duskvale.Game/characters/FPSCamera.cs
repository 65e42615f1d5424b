using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The camera rig of a player character, a child of its body at the eyes. In first-person view the
/// camera sits at the rig and the held item's view hangs before it, drawn by a camera of its own
/// after the world so it never sinks into a wall; over the shoulder the camera moves back, kept out
/// of walls by a sphere cast from the head, and the held view is hidden. Its ray pointer gives
/// origin and direction of aim and interaction; the held view sways with the turns.
/// </summary>
public class FPSCamera : Component
{
    /// <summary>Message sent to the character when the camera moves between the eyes and the shoulder.</summary>
    public const string ViewChangedMessage = "OnViewChanged";

    /// <summary>Radius of the sphere that keeps the shoulder camera out of walls, and the gap it keeps.</summary>
    public const float WallProbeRadius = 0.25f;

    public Vector3 ThirdViewOffset = new(1f, -2f, -4f);
    public Vector3 FreeViewOffset = new(0f, 0f, -10f);
    public float ThirdViewZoomMult = 1f;
    /// <summary>+1 or -1: the shoulder the camera looks over.</summary>
    public int ThirdViewInvert = 1;

    /// <summary>The rendering camera; found among the rig's children when unset.</summary>
    public Camera? MainCamera;

    /// <summary>Draws only the held item's view, over the world; optional.</summary>
    public Camera? ItemCamera;

    /// <summary>Where the held item's first-person view hangs.</summary>
    public ItemSticker? FPSItemView;

    public Transform? RayPointer;
    public float HorizonSway = 0.4f, VerticalSway = 0.4f;

    /// <summary>Held-item offset while aiming, written by the controller.</summary>
    public Vector3 aimOffset;

    /// <summary>The current view, written by the view component.</summary>
    public bool IsThirdView, IsFreeView;

    /// <summary>Aiming, written by the controller.</summary>
    public bool zooming;

    /// <summary>A scope is in the hands: aiming in shoulder view switches to the first-person camera.</summary>
    public bool hideWhenScoping;

    /// <summary>What a shoulder camera's rays and wall probe meet: the map's solid things.</summary>
    public int WallMask = Layers.StaticMask;

    /// <summary>Layer the held view is drawn on: the item camera draws it, the main camera leaves it out.</summary>
    public int ItemLayer = Layers.FirstPersonItem;

    [NotCloned] public Vector2 swayOffset;
    [NotCloned] public Vector3 positionTmpOffset;
    [NotCloned] public Vector3 rootDirTmp, fpsDirTmp;
    [NotCloned] public float rootDirHDot, rootDirVDot;
    [NotCloned] public bool isThirdViewTmp;

    [NotCloned] private Transform? _layeredView;

    protected override void Awake()
    {
        MainCamera ??= GetComponentInChildren<Camera>(includeInactive: true);
        if (!FPSItemView)
        {
            var slots = GetComponentsInChildren<ItemSticker>(includeInactive: true);
            for (int i = 0; i < slots.Length && !FPSItemView; i++)
                if (slots[i].equipType == EquipType.FPSItemView) FPSItemView = slots[i];
        }
        if (FPSItemView) positionTmpOffset = FPSItemView!.Transform.LocalPosition;
        rootDirTmp = Transform.Root.Forward;
        fpsDirTmp = Transform.Forward;
        isThirdViewTmp = IsThirdView;
    }

    /// <summary>Sets the held-item offset while aiming.</summary>
    public void Aim(Vector3 offset) => aimOffset = offset;

    /// <summary>In the eyes: the first-person placement (not over the shoulder, or aiming through a scope there).</summary>
    public bool IsFirstPersonPlacement => !IsThirdView || (zooming && hideWhenScoping);

    /// <summary>Someone looks through this rig: its camera is the local player's and draws.</summary>
    public bool IsSeen => MainCamera && MainCamera!.IsActiveAndEnabled;

    protected override void LateUpdate()
    {
        if (!FPSItemView || World is not { } world) return;
        float dt = world.Clock.DeltaTime;
        var view = FPSItemView!.Transform;
        bool firstPerson = IsFirstPersonPlacement;
        bool seen = IsSeen;
        if (!seen) PlaceUnseen(view);
        else if (firstPerson) PlaceInEyes(view);
        else PlaceBehind(view, dt);

        if (IsThirdView != isThirdViewTmp)
        {
            isThirdViewTmp = IsThirdView;
            Transform.Root.GameObject.SendMessage(ViewChangedMessage);
        }
        if (seen)
        {
            Sway(view, dt);
            KeepHeldViewOnItsLayer(view);
        }
        else FollowTurns();
        if (ItemCamera && ItemCamera!.Enabled != (firstPerson && seen)) ItemCamera.Enabled = firstPerson && seen;
    }

    // A rig nobody looks through (every copy on a dedicated server, other players' copies on a
    // client) draws nothing: only its ray pointer counts, for the aim of a body the server drives.
    // The pointer looks where the eyes look, in any view, with no camera to keep out of walls;
    // the held view stays hidden. Nothing is written that already holds.
    private void PlaceUnseen(Transform view)
    {
        if (MainCamera && MainCamera!.Transform.LocalPosition != Vector3.Zero) MainCamera.Transform.LocalPosition = Vector3.Zero;
        if (view.LocalScale != Vector3.Zero) view.LocalScale = Vector3.Zero;
        if (RayPointer)
        {
            var aim = Transform.Rotation;
            if (RayPointer!.Rotation != aim) RayPointer.Rotation = aim;
        }
    }

    private void PlaceInEyes(Transform view)
    {
        if (MainCamera) MainCamera!.Transform.LocalPosition = Vector3.Zero;
        view.LocalScale = Vector3.One;
        if (RayPointer) RayPointer!.Rotation = Transform.Rotation;
    }

    // Over the shoulder or free: the camera eases towards its offset, stopped short of walls, the
    // ray pointer turns to what the camera looks at when that lies ahead of the body.
    private void PlaceBehind(Transform view, float dt)
    {
        view.LocalScale = Vector3.Zero;
        var physics = World!.Physics;
        var camera = MainCamera;
        if (RayPointer)
        {
            var forward = Transform.Forward;
            var aim = Transform.Rotation;
            if (camera && physics.Raycast(camera!.Transform.Position, camera.Transform.Forward, out var hit, 500f, WallMask))
            {
                var toHit = Vec.Normalized(hit.Point - RayPointer!.Position);
                if (Vector3.Dot(toHit, forward) > 0.7f) aim = Rot.LookRotation(toHit, Transform.Up);
            }
            RayPointer!.Rotation = aim;
        }
        if (!camera) return;
        var target = IsThirdView
            ? new Vector3(ThirdViewOffset.X * ThirdViewInvert, ThirdViewOffset.Y, ThirdViewOffset.Z * ThirdViewZoomMult)
            : new Vector3(FreeViewOffset.X * ThirdViewInvert, FreeViewOffset.Y, FreeViewOffset.Z);
        var local = Vec.Lerp(camera!.Transform.LocalPosition, target, 30f * dt);
        camera.Transform.LocalPosition = OutOfWalls(local);
    }

    /// <summary>
    /// The camera's local position pulled in towards the head as far as a sphere swept from the
    /// head meets a wall, so the view never shows the inside of one.
    /// </summary>
    public Vector3 OutOfWalls(Vector3 local)
    {
        var head = Transform.Position;
        var wanted = Transform.TransformPoint(local);
        var offset = wanted - head;
        float length = offset.Length();
        if (length < 1e-4f) return local;
        var direction = offset / length;
        if (!World!.Physics.SphereCast(head, WallProbeRadius, direction, out var hit, length, WallMask)) return local;
        return Transform.InverseTransformPoint(head + direction * MathF.Max(0f, hit.Distance));
    }

    // The held view leans against the turn of the body and the rig, and takes the aiming offset.
    private void Sway(Transform view, float dt)
    {
        var root = Transform.Root;
        rootDirHDot = Vector3.Dot(root.Right, rootDirTmp);
        rootDirVDot = Vector3.Dot(Transform.Up, fpsDirTmp);
        bool aiming = aimOffset != Vector3.Zero;
        float h = aiming ? 0f : rootDirHDot * HorizonSway;
        float v = aiming ? 0f : rootDirVDot * VerticalSway;
        swayOffset = new Vector2(Mathx.Lerp(swayOffset.X, h, 10f * dt), Mathx.Lerp(swayOffset.Y, v, 10f * dt));
        var target = positionTmpOffset - new Vector3(swayOffset.X, swayOffset.Y, 0f) + aimOffset;
        view.LocalPosition = Vec.Lerp(view.LocalPosition, target, 5f * dt);
        FollowTurns();
    }

    // The turns the next sway measures from; unseen, the held view does not sway but still follows
    // them, so it starts still once seen.
    private void FollowTurns()
    {
        rootDirTmp = Transform.Root.Forward;
        fpsDirTmp = Transform.Forward;
    }

    // Only the local player's own view is drawn by its item camera; a newly attached view is moved
    // to that layer once. Other copies keep their views hidden: those are someone else's eyes.
    private void KeepHeldViewOnItsLayer(Transform view)
    {
        bool mine = MainCamera && MainCamera!.IsActiveAndEnabled;
        if (!mine)
        {
            view.LocalScale = Vector3.Zero;
            return;
        }
        var held = view.ChildCount > 0 ? view.GetChild(view.ChildCount - 1) : null;
        if (held == null || held == _layeredView) return;
        _layeredView = held;
        SetLayer(view, ItemLayer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
