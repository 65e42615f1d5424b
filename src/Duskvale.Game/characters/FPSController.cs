using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The first-person controller of the locally played character. The input drivers call its
/// commands: movement turned by the camera's heading, a damped look (yaw on the body, pitch on the
/// camera rig, both held within the body state's limits), fire, aim, reload, interaction, crouch,
/// sprint and the vehicle commands, which go to the seat's driver while the character sits in one.
/// The hand-held views drive its aiming and recoil.
/// </summary>
public class FPSController : Component, IFirstPersonControl
{
    /// <summary>Share of the recoil lost every frame.</summary>
    public const float KickFade = 1f / 20f;

    [NotCloned] public CharacterSystem? character;
    [NotCloned] public CharacterMotor? motor;
    [NotCloned] public PlayerView? PlayerView;
    [NotCloned] public IVehicleDriver? Driver;
    [NotCloned] public IParachute? SkyDrive;

    /// <summary>Last movement input (x sideways, z forward) and look input.</summary>
    public Vector3 inputDirection;
    public Vector2 mouseDirection;

    /// <summary>Look scaling while zoomed, and the look sensitivity.</summary>
    public float sensitivityXMult = 1f, sensitivityYMult = 1f;
    public float sensitivityX = 15f, sensitivityY = 15f;

    /// <summary>Rate of the look's smoothing.</summary>
    public float DampingSpeed = 300f;

    /// <summary>Yaw limits, and the pitch limits the body state replaces every frame.</summary>
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;

    /// <summary>Smoothed yaw and pitch of the look, in degrees, and the values they approach.</summary>
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;

    /// <summary>The body's and the camera rig's local rotations at start; the look turns from them.</summary>
    [NotCloned] public Quaternion originalRotation = Quaternion.Identity;
    [NotCloned] public Quaternion cameraOriginalRotation = Quaternion.Identity;

    /// <summary>Recoil added to yaw (x) and pitch (y), in degrees.</summary>
    public Vector2 kickPower { get; set; }

    /// <summary>Normal field of view, and the one aimed at.</summary>
    public float fovTemp = 40f, fovTarget = 40f;

    /// <summary>Held-item offset while aiming.</summary>
    public Vector3 aimPosition;

    public bool zooming { get; set; }

    /// <summary>Designer data; nothing reads it.</summary>
    public float climbDirection;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        motor = GetComponent<CharacterMotor>();
        PlayerView = GetComponent<PlayerView>();
        Driver = GetComponent<IVehicleDriver>();
        SkyDrive = GetComponent<IParachute>();
        var body = GetComponent<Rigidbody>();
        if (body) body!.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
        var rig = Rig;
        if (rig) cameraOriginalRotation = rig!.Transform.LocalRotation;
        var camera = rig ? rig!.MainCamera : null;
        if (!camera) return;
        // The player's chosen field of view, when the settings were read in this world.
        if (World!.GetService<IViewSettings>() is { } settings) camera!.FieldOfView = settings.FieldOfView;
        fovTemp = fovTarget = camera!.FieldOfView;
    }

    /// <summary>A new resting field of view for the first-person camera; a zoom under way keeps its own until it ends.</summary>
    public void SetFieldOfView(float degrees)
    {
        var rig = Rig;
        var camera = rig ? rig!.MainCamera : null;
        fovTemp = degrees;
        if (zooming) return;
        fovTarget = degrees;
        if (camera) camera!.FieldOfView = degrees;
    }

    private FPSCamera? Rig => PlayerView ? PlayerView!.FPSCamera : null;

    private PlayerViewType View => PlayerView ? PlayerView!.View : PlayerViewType.FirstVeiw;

    /// <summary>The first-person camera's ray pointer: where shots aim and throws leave the hand.</summary>
    public Transform? RayPointer => Rig?.RayPointer;

    public bool hideWhenScoping
    {
        set
        {
            if (Rig is { } rig) rig.hideWhenScoping = value;
        }
    }

    // After the frame's updates, so the look takes the input the drivers gave in this frame.
    protected override void LateUpdate()
    {
        if (character == null || !character.IsMine || World is not { } world) return;
        if (!MouseLock.Of(world).MouseLocked && !MouseLock.Of(world).IsMobileControl) return;
        Look(world.Clock.DeltaTime);
    }

    // One frame of the look: field of view, aiming offset, fading boost and recoil, damped and clamped angles.
    private void Look(float dt)
    {
        var rig = Rig;
        var camera = rig ? rig!.MainCamera : null;
        if (zooming)
        {
            sensitivityXMult = sensitivityYMult = fovTemp > 0f ? fovTarget / fovTemp : 1f;
        }
        else
        {
            sensitivityXMult = sensitivityYMult = 1f;
            fovTarget = fovTemp;
        }
        if (camera) camera!.FieldOfView += (fovTarget - camera.FieldOfView) * 0.5f;
        if (rig)
        {
            rig!.aimOffset = aimPosition;
            rig.zooming = zooming;
        }
        if (motor) motor!.boostMults += (1f - motor.boostMults) * dt;
        kickPower -= kickPower * KickFade;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        rotationX = Mathx.Lerp(rotationX, rotationXtemp, DampingSpeed * dt);
        rotationY = Mathx.Lerp(rotationY, rotationYtemp, DampingSpeed * dt);
        if (rotationX >= 360f || rotationX <= -360f) rotationX = rotationXtemp = 0f;

        var presets = character!.MovementPreset;
        if (character.MovementIndex < presets.Length)
        {
            minimumY = presets[character.MovementIndex].FPSCameraMinY;
            maximumY = presets[character.MovementIndex].FPSCameraMaxY;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        // Pitch turns about the left axis, so looking up is positive, as "Mouse Y" is.
        var yaw = Rot.AngleAxis(rotationX + kickPower.X, Vec.Up);
        var pitch = Rot.AngleAxis(rotationY + kickPower.Y, Vec.Left);
        if (rig)
        {
            rig!.Transform.LocalRotation = cameraOriginalRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yaw * pitch;
        }
    }

    /// <summary>Wraps an angle once into (-360, 360] and clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }

    /// <summary>Movement (x sideways, z forward) and the jump button: the vehicle's while seated, the body's otherwise.</summary>
    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (Driver is { IsSeated: true } driver)
        {
            Drive(new Vector2(direction.X, direction.Z), jump);
            return;
        }
        Move(direction);
        if (motor) motor!.inputJump = jump;
    }

    /// <summary>
    /// Walks along the input turned by the camera's heading; a deflection of length L moves at
    /// min(1, L)² of the speed, so a half-pushed stick walks slowly.
    /// </summary>
    public void Move(Vector3 directionVector)
    {
        if (!character) return;
        inputDirection = directionVector;
        float length = directionVector.Length();
        if (length > 0f)
        {
            float scale = MathF.Min(1f, length);
            directionVector = directionVector / length * (scale * scale);
            if (View == PlayerViewType.FreeView && PlayerView!.freeCamera is { } free && free)
            {
                // The body first turns to where the orbiting camera looks.
                float heading = Rot.ToEuler(free.Transform.Rotation).Y;
                Transform.Rotation = Rot.Euler(0f, heading, 0f);
                // The look turns from the rotation at start: the yaw that gives this heading.
                rotationX = rotationXtemp = Mathx.DeltaAngle(Rot.ToEuler(originalRotation).Y, heading);
            }
        }
        var reference = Rig ? Rig!.Transform : Transform;
        float yaw = Rot.ToEuler(reference.Rotation).Y;
        character!.MoveTo(Vector3.Transform(directionVector, Rot.Euler(0f, yaw, 0f)));
    }

    /// <summary>The seat's drive command.</summary>
    public void Drive(Vector2 axis, bool jump) => Driver?.Drive(axis, jump);

    /// <summary>Releases the parachute, then asks the driver to leave its seat.</summary>
    public void OutVehicle()
    {
        SkyDrive?.ReleaseParachute();
        Driver?.OutVehicle();
    }

    /// <summary>Look input: turns the body and camera in the first-person and shoulder views, orbits the free camera otherwise.</summary>
    public void Aim(Vector2 direction)
    {
        var view = View;
        if (view is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
        {
            mouseDirection = direction;
            return;
        }
        var free = PlayerView ? PlayerView!.freeCamera : null;
        if (free && free!.IsActiveAndEnabled)
        {
            free.Target = GameObject;
            free.Aim(direction);
        }
    }

    public void Sprint(bool sprint)
    {
        if (character) character!.Sprint = sprint;
    }

    public void Jump(bool jump)
    {
        if (motor) motor!.inputJump = jump;
    }

    /// <summary>The next body state (standing, crouching, prone), when on the ground.</summary>
    public void Sit()
    {
        if (character) character!.Sit();
    }

    /// <summary>The held item view: the inventory's hand-held view shown now.</summary>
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

    /// <summary>The second trigger (aiming); true only in the frame of the press.</summary>
    public void Trigger2(bool fire)
    {
        var item = FPSItem();
        if (item == null) return;
        if (fire) item.Trigger2();
        else item.OnTrigger2Release();
    }

    public void Reload() => FPSItem()?.Reload();

    /// <summary>
    /// Shortcut button <paramref name="index"/> (0 for the key 1): the stack bound to it, or where
    /// none is, the stack at that place in the inventory, goes into the hands when it has a
    /// hand-held view, else onto the body.
    /// </summary>
    public void UseShortcut(int index)
    {
        var inventory = character ? character!.inventory : null;
        if (!inventory || index < 0) return;
        var stack = inventory!.GetItemCollectorByShortCutIndex(index);
        if (stack == null && index < inventory.Items.Count) stack = inventory.Items[index];
        if (stack == null || stack.Num < 1 || !stack.Item) return;
        if (stack.Item!.ItemFPS)
        {
            inventory.EquipItemByCollector(stack);
            inventory.ToggleUseEquipped(stack);
        }
        else
        {
            inventory.EquipItemByCollector(stack);
        }
    }

    /// <summary>Picks up or uses what the view ray meets.</summary>
    public void Interactive()
    {
        if (!character || !character!.inventory || RayPointer is not { } pointer) return;
        character.Interactive(pointer.Position, pointer.Forward);
    }

    /// <summary>The look-at prompt of what the view ray meets; every frame.</summary>
    public void Checking()
    {
        if (!character || RayPointer is not { } pointer) return;
        character!.Checking(pointer.Position, pointer.Forward);
    }

    /// <summary>First-person and shoulder view swap; the other views stay.</summary>
    public void SwithView()
    {
        if (PlayerView) PlayerView!.SwithView();
    }

    /// <summary>The shoulder camera moves to the other shoulder.</summary>
    public void SwithSideView()
    {
        if (Rig is { } rig) rig.ThirdViewInvert = -rig.ThirdViewInvert;
    }

    /// <summary>Toggles aiming with that field of view.</summary>
    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    /// <summary>Toggles aiming at field of view <paramref name="zoom"/>; leaving it drops the aiming offset.</summary>
    public void Zoom(float zoom, Vector3 offset)
    {
        fovTarget = zoom;
        aimPosition = offset;
        zooming = !zooming;
        if (!zooming) aimPosition = Vector3.Zero;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower = new Vector2(kickPower.X, val);

    public void Boost(float mult)
    {
        if (motor) motor!.boostMults = mult;
    }

    /// <summary>Climbs a ladder: up by <paramref name="speed"/> per second, down when negative.</summary>
    public void Climb(float speed)
    {
        if (motor) motor!.Climb(speed);
    }

    /// <summary>Shows or hides the first-person view's camera.</summary>
    public void HideGun(bool visible)
    {
        var camera = Rig ? Rig!.MainCamera : null;
        if (camera) camera!.Enabled = visible;
    }

    /// <summary>A seat holds the body's rotation: the look starts again from straight ahead.</summary>
    public void FixedRotation()
    {
        mouseDirection = Vector2.Zero;
        rotationX = rotationXtemp = 0f;
    }
}
