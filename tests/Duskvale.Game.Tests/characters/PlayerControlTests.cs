/*
 * Drives a client's survivor the way a player would, by feeding key, mouse and touch state into
 * the client's input system and running frames. The constructor spawns the survivor for the
 * client, adds the input component to the client's world and locks the pointer, which fire, aim
 * and reload depend on. Tests then read the client's copy: its controller for look and movement,
 * its camera rig for the views, and a recording item for what the hands were told to do. The last
 * view tests use the host's copy of the same survivor, which nobody there looks through.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>
/// A client's own survivor steered through its device driver and controller: movement by the
/// camera's heading, the damped and clamped look, fire, aim and reload handed to the held view,
/// the views and the pointer flag.
/// </summary>
public sealed class PlayerControlTests : IDisposable
{
    private readonly CharacterPeers _peers = new(clients: 1);
    private readonly Peer _client;
    private readonly HumanCharacter _onHost;

    public PlayerControlTests()
    {
        _client = _peers.Clients[0];
        _onHost = _peers.SpawnPlayer(_client, new Vector3(3, 0, 4));
        _client.World.CreateObject("Input").AddComponent<PlayerInputController>();
        InputSystem.Of(_client.World);   // the desktop's loop gives every world its input
        // Set before the first frames run, since with the flag down the device driver hands no
        // trigger to the held view.
        MouseLock.Of(_client.World).MouseLocked = true;
        // A few frames let the components start before a test reads them.
        Run(3);
    }

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// Looked up anew at each use from the host's human, so a test needs no reference of its own to
    /// the client's copy.
    /// </summary>
    private HumanCharacter Mine => CharacterPeers.CopyOn(_client, _onHost);
    private FPSController Control => Mine.GetComponent<FPSController>()!;
    private FPSCamera Rig => Mine.GetComponent<PlayerView>()!.FPSCamera!;
    private InputState Keys => InputSystem.Of(_client.World).State;
    private void Run(int frames = 1) => _peers.Harness.RunFrames(frames);

    // The played body's own meshes, the camera rig's held views left out.
    private IEnumerable<MeshRenderer> BodyMeshes() =>
        Mine.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.Transform.IsChildOf(Rig.Transform));

    /// <summary>
    /// A frame runs after the press and another after the release, so both edges are seen and the
    /// same key can be tapped again straight away.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Keys.Press(key);
        Run();
        Keys.Release(key);
        Run();
    }

    public static TheoryData<float, Vector3, Vector3> Moves => new()
    {
        // yaw of the look, input (x sideways, z forward), wished direction in the world (length = share of the speed)
        { 0f, new Vector3(0, 0, 1), new Vector3(0, 0, 1) },
        { 90f, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { 90f, new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        { 180f, new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { 0f, new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.25f) },   // half a stick: a quarter of the speed
        { 0f, new Vector3(0, 0, 2f), new Vector3(0, 0, 1f) },        // past full: full
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MovementIsTurnedByTheCamerasHeadingAndScaledByTheSquareOfTheDeflection(float yaw, Vector3 input, Vector3 expected)
    {
        var control = Control;
        // rotationXtemp is the target and rotationX the damped value that follows it. Setting both
        // leaves nothing to damp, so the heading is exact after one frame.
        control.rotationX = control.rotationXtemp = yaw;
        Run();   // the look turns the body
        // The command is called directly and its wish read back before another frame can replace
        // it with the idle keyboard's input. At half deflection 0.5 × 0.5 gives 0.25 of the speed.
        control.MoveCommand(input, false);
        var wish = Mine.Motor!.inputMoveDirection;
        float speed = Mine.GetCurrentMoveSpeed();
        Assert.True(Vector3.Distance(expected * speed, wish) < 1e-3f, $"wished {wish}, expected {expected * speed}");
    }

    /// <summary>
    /// The same rule as above, but from the key through to the physics: with the look at 90
    /// degrees, W must carry the body along +X with almost no drift along Z in 60 frames.
    /// </summary>
    [Fact]
    public void WasdMovesTheBodyWhereTheCameraLooks()
    {
        var control = Control;
        control.rotationX = control.rotationXtemp = 90f;
        var start = Mine.Transform.Position;
        Keys.Press(KeyCode.W);
        Run(60);
        Keys.Release(KeyCode.W);
        var moved = Mine.Transform.Position - start;
        Assert.True(moved.X > 1.5f && MathF.Abs(moved.Z) < 0.1f, $"moved {moved}");
    }

    public static TheoryData<byte, float> PitchLimits => new()
    {
        // body state, highest pitch its camera allows (its lowest is the same table's)
        { 0, 90f },
        { 1, 80f },
        { 2, 40f },
    };

    [Theory]
    [MemberData(nameof(PitchLimits))]
    public void ThePitchIsHeldWithinTheBodyStatesLimits(byte state, float max)
    {
        Mine.MovementIndex = state;
        var preset = Mine.MovementPreset[state];
        // Far more than any limit, so the pitch must end exactly on the maximum, even damped and
        // within two frames.
        Keys.AddMouseDelta(new Vector2(0, 100000));
        Run(2);
        Assert.Equal(max, Control.rotationY, 3);
        // The target has to be held as well as the damped value. If only the latter were clamped,
        // the overshoot would have to be unwound before the view moved back.
        Assert.Equal(max, Control.rotationYtemp, 3);
        // Twice the upward amount, so it would outweigh the first movement even if that had been
        // stored unclamped.
        Keys.AddMouseDelta(new Vector2(0, -200000));
        Run(2);
        Assert.Equal(preset.FPSCameraMinY, Control.rotationY, 3);
        // Looking up turns the camera rig up; the body only turns about its up axis.
        Assert.True(Rig.Transform.Forward.Y < -0.1f || preset.FPSCameraMinY > -5f);
        Assert.True(MathF.Abs(Mine.Transform.Forward.Y) < 1e-4f);
    }

    [Fact]
    public void TheYawFollowsTheMouseDampedAndSnapsToZeroPastAFullTurn()
    {
        var control = Control;
        control.DampingSpeed = 6f;   // a tenth of the way each frame at 60 frames a second
        var mouse = InputSystem.Of(_client.World).GetAxisDefinition("Mouse X")!;
        // Dividing by both sensitivities cancels the scaling of the mouse axis and of the
        // controller, which leaves ten degrees on the target whatever their settings.
        Keys.AddMouseDelta(new Vector2(10f / (mouse.Sensitivity * control.sensitivityX), 0));   // ten degrees
        Run();
        Assert.Equal(10f, control.rotationXtemp, 3);
        // A tenth of ten degrees is about 1. The range rules out both a look that jumps straight
        // to 10 and one that has not moved.
        Assert.InRange(control.rotationX, 0.5f, 2f);
        // After 120 frames at a tenth each, 0.9 to the power of 120 of the gap is left, far below
        // the tolerance.
        Run(120);
        Assert.Equal(10f, control.rotationX, 1);
        Assert.Equal(10f, Rot.ToEuler(Mine.Transform.Rotation).Y, 1);

        // At 60 frames a second this speed covers the whole gap in one frame, so the look reaches
        // 365 at once. Both values must then become 0, not the equivalent 5 degrees, and both
        // together, or the damping would start pulling them apart again.
        control.DampingSpeed = 300f;
        control.rotationXtemp = 365f;
        Run();
        Assert.Equal(0f, control.rotationX);
        Assert.Equal(0f, control.rotationXtemp);
    }

    [Fact]
    public void ZoomingScalesTheLookByTheFieldOfViewAndLeavingItDropsTheAimingOffset()
    {
        var control = Control;
        // The zoomed field of view is divided by this one: 20 / 40 halves the sensitivity on both
        // axes.
        control.fovTemp = 40f;
        control.Zoom(20f, new Vector3(0, -0.1f, 0.2f));
        Run();
        Assert.Equal(0.5f, control.sensitivityXMult, 3);
        Assert.Equal(0.5f, control.sensitivityYMult, 3);
        Assert.Equal(new Vector3(0, -0.1f, 0.2f), Rig.aimOffset);
        Assert.True(Rig.zooming);
        // The same call a second time leaves the zoom. The multiplier returns to 1, the offset to
        // zero and the target to the 40 stored in fovTemp.
        control.Zoom(20f, new Vector3(0, -0.1f, 0.2f));
        Run();
        Assert.Equal(1f, control.sensitivityXMult);
        Assert.Equal(Vector3.Zero, control.aimPosition);
        Assert.Equal(40f, control.fovTarget);
    }

    [Fact]
    public void FireAimAndReloadGoToTheHeldViewOnlyWhileThePointerIsHeld()
    {
        var held = Hold();
        Keys.Press(KeyCode.Mouse0);
        Run(3);
        // The trigger is passed on in every frame the button is down, so three frames give three
        // calls; the second trigger below differs in this.
        Assert.Equal(3, held.Triggers);
        Keys.Release(KeyCode.Mouse0);
        Run();
        Assert.True(held.Releases >= 1);

        Keys.Press(KeyCode.Mouse1);
        Run(3);
        Assert.Equal(1, held.SecondTriggers);   // the frame of the press only
        Keys.Release(KeyCode.Mouse1);
        Tap(KeyCode.R);
        Assert.Equal(1, held.Reloads);

        // Nothing else about the item or the keys changes, so an unchanged count after three
        // frames with the button down is due to the flag alone.
        MouseLock.Of(_client.World).MouseLocked = false;
        int before = held.Triggers;
        Keys.Press(KeyCode.Mouse0);
        Run(3);
        Assert.Equal(before, held.Triggers);
    }

    [Fact]
    public void TheTouchDriverLooksAndFiresWithThePointerFlagDown()
    {
        _client.World.CreateObject("Touch").AddComponent<MobileController>();
        var held = Hold();
        Run();
        var flag = MouseLock.Of(_client.World);
        Assert.True(flag.IsMobileControl);
        // Under touch control the flag refuses to go up and the pointer stays free, yet look and
        // fire below must still work. The lock condition of the desktop driver therefore cannot
        // apply here.
        flag.MouseLocked = true;
        Assert.False(flag.MouseLocked);
        Assert.False(Keys.PointerCaptured);

        Keys.SetVirtualAxis(MobileController.TouchX, 2f);
        Keys.SetVirtualButton(MobileController.TouchFire1, true);
        Run(2);
        // The look axis is zeroed before the checks, so the turn they read comes from the two
        // frames above.
        Keys.SetVirtualAxis(MobileController.TouchX, 0f);
        Assert.True(held.Triggers >= 2);
        Assert.True(Control.rotationXtemp > 20f);
    }

    [Fact]
    public void ThePointerFlagCapturesThePointerAndTakesItBackAfterEscape()
    {
        var flag = MouseLock.Of(_client.World);
        Assert.True(Keys.PointerCaptured);
        Tap(KeyCode.Escape);
        Assert.False(Keys.PointerCaptured);
        // The test has not lowered the flag itself since Escape, so assigning true again must
        // still recapture the pointer.
        flag.MouseLocked = true;   // the screen asks for it again with no page open
        Assert.True(Keys.PointerCaptured);
        flag.MouseLocked = false;
        Assert.False(Keys.PointerCaptured);
    }

    [Fact]
    public void VSwapsFirstPersonAndShoulderViewAndTheCamerasFollow()
    {
        var view = Mine.GetComponent<PlayerView>()!;
        var camera = Rig.MainCamera!;
        // Relies on the first mesh found under the survivor being part of its body, not of the
        // rig's held views.
        var head = Mine.GetComponentsInChildren<MeshRenderer>()[0];
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        Assert.True(camera.Enabled);
        Assert.True(Rig.ItemCamera!.Enabled);
        Assert.False(head.Enabled);   // the eyes sit inside the body
        // Every mesh of a part stops drawing: the head's face and hair (in front of the eyes) too.
        Assert.Empty(BodyMeshes().Where(r => r.Enabled).Select(r => r.GameObject.Name));

        int changes = 0;
        // Counts the view-change messages sent to the survivor's object, so a body that missed a
        // change or heard it twice would be noticed.
        Mine.GameObject.AddComponent<Counter>().OnChange = () => changes++;
        Tap(KeyCode.V);
        // The camera eases to its new place, hence the wait and the tolerance of 0.05 below.
        Run(30);
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        Assert.True(head.Enabled);
        Assert.All(BodyMeshes(), r => Assert.True(r.Enabled, $"{r.GameObject.Name} not drawn over the shoulder"));
        Assert.False(Rig.ItemCamera.Enabled);
        Assert.Equal(1, changes);
        var offset = CharacterTemplates.ShoulderOffset;
        Assert.True(Vector3.Distance(offset, camera.Transform.LocalPosition) < 0.05f, $"camera at {camera.Transform.LocalPosition}");

        // B moves the camera to the other shoulder, so its sideways offset ends up with the
        // opposite sign.
        Tap(KeyCode.B);
        Run(30);
        Assert.True(camera.Transform.LocalPosition.X < -offset.X + 0.05f);

        view.View = PlayerViewType.FreeView;
        Tap(KeyCode.V);
        Assert.Equal(PlayerViewType.FreeView, view.View);   // V leaves the free view alone
        Assert.False(camera.Enabled);
        Assert.True(view.freeCamera!.GameObject.ActiveSelf);

        view.View = PlayerViewType.FirstVeiw;
        // Two taps go over the shoulder and back, which must leave the camera exactly at the eyes
        // with no rest of the offset.
        Tap(KeyCode.V);
        Tap(KeyCode.V);
        Run(30);
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.Equal(4, changes);   // to the free view and back to the eyes, then twice V
    }

    [Fact]
    public void TheShoulderCameraStaysOnTheNearSideOfAWallBehindTheHead()
    {
        var behind = Mine.Transform.Position + new Vector3(0, 1.6f, -1.2f);
        // The wall is 0.2 thick, so its near face lies 0.1 in front of its centre. For a survivor
        // at z 4 the centre is at 2.8 and the camera must stay beyond 2.9.
        var wall = _client.World.CreateObject("Wall");
        wall.Layer = Layers.Buildings;
        wall.Transform.Position = behind;
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.2f);
        Mine.GetComponent<PlayerView>()!.View = PlayerViewType.ThirdView;
        Run(60);
        var camera = Rig.MainCamera!.Transform.Position;
        Assert.True(camera.Z > behind.Z + 0.1f, $"camera at {camera}, wall at z {behind.Z}");
    }

    /// <summary>
    /// This copy is in first person too, but since it is not the host's own player its body must be
    /// drawn, where the owner's copy hides it.
    /// </summary>
    [Fact]
    public void AnotherPlayersCopyShowsItsBodyAndNoCameras()
    {
        var onHost = _onHost;
        Run();
        var rig = onHost.GetComponent<PlayerView>()!.FPSCamera!;
        Assert.False(onHost.IsMine);
        Assert.False(rig.MainCamera!.Enabled);
        Assert.False(rig.ItemCamera!.Enabled);
        Assert.True(onHost.GetComponentsInChildren<MeshRenderer>()[0].Enabled);
    }

    [Fact]
    public void ACopyNobodyLooksThroughAimsWhereItsEyesLookInAnyView()
    {
        // The host's copy of the client's survivor: its camera never draws there.
        var rig = _onHost.GetComponent<PlayerView>()!.FPSCamera!;
        int changes = 0;
        _onHost.GameObject.AddComponent<Counter>().OnChange = () => changes++;
        var wall = _peers.Host.World.CreateObject("Wall");
        wall.Layer = Layers.Buildings;
        // Gives an aiming ray something to hit three units ahead. The aim must still run parallel
        // to the eyes instead of bending towards a point seen from a shoulder camera.
        wall.Transform.Position = _onHost.Transform.Position + new Vector3(0, 1.6f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.2f);
        // The rig is pitched by hand, so an aim taken from the body's level heading would fail the
        // comparison.
        rig.Transform.LocalRotation = Rot.Euler(20f, 0f, 0f);
        _onHost.GetComponent<PlayerView>()!.View = PlayerViewType.ThirdView;
        Run(30);

        Assert.True(rig.IsThirdView);
        Assert.False(rig.IsSeen);
        Assert.Equal(1, changes);   // the body still hears of the view change
        Assert.Equal(Vector3.Zero, rig.MainCamera!.Transform.LocalPosition);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(rig.RayPointer!.Forward, rig.Transform.Forward) > 0.9999f,
            $"aims {rig.RayPointer.Forward}, the eyes look {rig.Transform.Forward}");
        // In the shoulder view the first-person item is hidden by shrinking it to nothing, also on
        // a copy whose camera does not draw.
        Assert.Equal(Vector3.Zero, rig.FPSItemView!.Transform.LocalScale);
    }

    // A recording view put in the hands of the client's survivor.
    private RecordingView Hold()
    {
        // The item goes through the inventory like a real one. The cast at the end throws if what
        // the inventory holds is not the recorder, so a failed attachment stops the test here.
        var template = GameObject.CreateTemplate("Recorder");
        template.AddComponent<RecordingView>();
        Mine.inventory!.AttachFPSItemView(template);
        Run();
        return (RecordingView)Mine.inventory.FPSEquipment!;
    }

    private sealed class RecordingView : FPSItemEquipment
    {
        /// <summary>
        /// The overrides only count and never call the base class, so no item behaviour can affect
        /// the numbers.
        /// </summary>
        public int Triggers, Releases, SecondTriggers, Reloads;
        public override void Trigger() => Triggers++;
        public override void OnTriggerRelease() => Releases++;
        public override void Trigger2() => SecondTriggers++;
        public override void Reload() => Reloads++;
    }

    private sealed class Counter : Component
    {
        public Action? OnChange;
        /// <summary>
        /// The engine finds this private method by its name, so renaming it would silently stop the
        /// counting. Messages that arrive before OnChange is set are ignored.
        /// </summary>
        private void OnViewChanged() => OnChange?.Invoke();
    }
}
