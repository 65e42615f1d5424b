using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The first-person controller of the locally played character, so far the part the hand-held
/// views drive: the trigger, aiming with its field of view, and recoil that kicks the camera and
/// fades. The look itself (<see cref="rotationX"/>, <see cref="rotationY"/>) is set by whoever steers.
/// </summary>
public class FPSController : Component, IFirstPersonControl
{
    /// <summary>Share of the recoil lost every frame.</summary>
    public const float KickFade = 1f / 20f;

    [NotCloned] public CharacterSystem? character;
    [NotCloned] public PlayerView? PlayerView;

    /// <summary>Smoothed yaw and pitch of the look, in degrees.</summary>
    public float rotationX, rotationY;

    [NotCloned] public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Recoil added to yaw (x) and pitch (y), in degrees.</summary>
    public Vector2 kickPower { get; set; }

    /// <summary>Normal field of view, and the one aimed at.</summary>
    public float fovTemp = 40f, fovTarget = 40f;

    /// <summary>Held-item offset while aiming.</summary>
    public Vector3 aimPosition;

    public bool zooming { get; set; }

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        PlayerView = GetComponent<PlayerView>();
        var rig = Rig;
        if (rig) originalRotation = rig!.Transform.LocalRotation;
        var camera = rig ? rig!.MainCamera : null;
        if (camera) fovTemp = fovTarget = camera!.FieldOfView;
    }

    private FPSCamera? Rig => PlayerView ? PlayerView!.FPSCamera : null;

    /// <summary>The first-person camera's ray pointer: where shots aim and throws leave the hand.</summary>
    public Transform? RayPointer => Rig?.RayPointer;

    public bool hideWhenScoping
    {
        set
        {
            if (Rig is { } rig) rig.hideWhenScoping = value;
        }
    }

    protected override void Update()
    {
        if (character == null || !character.IsMine) return;
        var rig = Rig;
        if (!zooming) fovTarget = fovTemp;
        if (rig && rig!.MainCamera is { } camera && camera) camera.FieldOfView += (fovTarget - camera.FieldOfView) * 0.5f;
        if (rig)
        {
            rig!.aimOffset = aimPosition;
            rig.zooming = zooming;
        }
        kickPower -= kickPower * KickFade;
        // The camera rig turns with the look and the recoil on top of it; pitch turns about the left axis, so up is positive.
        if (rig)
            rig!.Transform.LocalRotation = originalRotation
                * Rot.AngleAxis(rotationX + kickPower.X, Vec.Up)
                * Rot.AngleAxis(rotationY + kickPower.Y, -Vec.Right);
    }

    /// <summary>The held item's view: the inventory's hand-held view shown now.</summary>
    public FPSItemEquipment? FPSItem()
    {
        var inventory = character ? character!.inventory : null;
        return inventory && inventory!.FPSEquipment ? inventory.FPSEquipment : null;
    }

    /// <summary>Pressed: the held view's trigger; released: its release. Called every frame the button is read.</summary>
    public void Trigger1(bool fire)
    {
        var item = FPSItem();
        if (item == null) return;
        if (fire) item.Trigger();
        else item.OnTriggerRelease();
    }

    public void Trigger2(bool fire)
    {
        var item = FPSItem();
        if (item == null) return;
        if (fire) item.Trigger2();
        else item.OnTrigger2Release();
    }

    public void Reload() => FPSItem()?.Reload();

    /// <summary>Toggles aiming at field of view <paramref name="zoom"/>; leaving it drops the aiming offset.</summary>
    public void Zoom(float zoom, Vector3 offset)
    {
        fovTarget = zoom;
        aimPosition = offset;
        zooming = !zooming;
        if (!zooming) aimPosition = Vector3.Zero;
    }

    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    public void Kick(Vector2 power) => kickPower = power;
}
