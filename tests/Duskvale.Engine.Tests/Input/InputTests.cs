/*
 * Drives the input system as a window or touch layer would and reads it back as game code does.
 * Tests write presses, movement and text into the InputState, call Step to turn them into one
 * frame's input, and then read the static Engine.Input. Writes made between two steps therefore
 * belong to the next frame, and most tests step again to see that one-frame values are gone. The
 * log sink captures messages, so tests can also tell known names from unknown ones.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Input;

public class InputTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// MakeCurrent is needed because the Engine.Input calls take no world. The state handed out
    /// belongs to this same world, so what a test writes there is what those calls read after a
    /// step.
    /// </summary>
    private static World NewWorld(out InputState state, out CapturingLogSink log)
    {
        log = new CapturingLogSink();
        var world = new World(new WorldOptions { LogSink = log }).MakeCurrent();
        state = InputSystem.Of(world).State;
        return world;
    }

    /// <summary>
    /// A record compares by value, which lets a whole sequence of frames be checked with one
    /// Assert.Equal.
    /// </summary>
    private sealed record Frame(bool Held, bool Down, bool Up);

    private static Frame Read(KeyCode key) =>
        new(Engine.Input.GetKey(key), Engine.Input.GetKeyDown(key), Engine.Input.GetKeyUp(key));

    /// <summary>
    /// The key is pressed before the first step and released before the third. Down is thus true in
    /// frame 1 only, Held in frames 1 and 2, and Up in frame 3 only.
    /// </summary>
    [Fact]
    public void AKeyPressedInOneFrameIsDownInThatFrameOnly()
    {
        using var world = NewWorld(out var state, out _);
        var seen = new List<Frame>();
        state.Press(KeyCode.F);
        world.Step(Dt); seen.Add(Read(KeyCode.F));
        world.Step(Dt); seen.Add(Read(KeyCode.F));
        state.Release(KeyCode.F);
        world.Step(Dt); seen.Add(Read(KeyCode.F));
        world.Step(Dt); seen.Add(Read(KeyCode.F));

        Assert.Equal(new[]
        {
            new Frame(true, true, false),
            new Frame(true, false, false),
            new Frame(false, false, true),
            new Frame(false, false, false),
        }, seen);
    }

    /// <summary>
    /// Press and release both arrive before one step, so the final key state alone would lose the
    /// tap. The frame must report Held, Down and Up together, and the next frame none of them.
    /// </summary>
    [Fact]
    public void ATapBetweenTwoFramesIsStillSeenForOneFrame()
    {
        using var world = NewWorld(out var state, out _);
        state.Press(KeyCode.Space);
        state.Release(KeyCode.Space);
        world.Step(Dt);
        Assert.Equal(new Frame(true, true, true), Read(KeyCode.Space));
        Assert.True(Engine.Input.GetButtonDown("Jump"));
        world.Step(Dt);
        Assert.Equal(new Frame(false, false, false), Read(KeyCode.Space));
        Assert.False(Engine.Input.GetButton("Jump"));
    }

    /// <summary>
    /// The button stays held for three frames: each counter sees one down, whichever component
    /// updates first, while Held rises once per frame to 3. A read that used up the press would
    /// leave the second counter at 0.
    /// </summary>
    [Fact]
    public void ComponentsOfOneFrameAllSeeTheSamePress()
    {
        using var world = NewWorld(out var state, out _);
        var a = world.CreateObject("a").AddComponent<DownCounter>();
        var b = world.CreateObject("b").AddComponent<DownCounter>();
        world.Step(Dt);
        state.Press(KeyCode.Mouse0);
        world.RunFrames(3, Dt);
        Assert.Equal(1, a.Downs);
        Assert.Equal(1, b.Downs);
        Assert.Equal(3, a.Held);
    }

    /// <summary>
    /// Reads one physical button in two ways, by the name "Fire1" and by mouse index 0;
    /// KeyCode.Mouse0 must drive both.
    /// </summary>
    private sealed class DownCounter : Component
    {
        public int Downs, Held;
        protected override void Update()
        {
            if (Engine.Input.GetButtonDown("Fire1")) Downs++;
            if (Engine.Input.GetMouseButton(0)) Held++;
        }
    }

    /// <summary>
    /// "Fire1" is listed twice because either of its keys must work alone; each run presses just
    /// one key.
    /// </summary>
    public static TheoryData<KeyCode, string> ButtonKeys => new()
    {
        { KeyCode.Mouse0, "Fire1" },
        { KeyCode.LeftControl, "Fire1" },
        { KeyCode.Mouse1, "Fire2" },
        { KeyCode.Mouse2, "Fire3" },
        { KeyCode.Space, "Jump" },
        { KeyCode.Return, "Submit" },
        { KeyCode.Escape, "Cancel" },
    };

    /// <summary>
    /// The empty log at the end shows that the name was known, since an unknown button name writes
    /// a line.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonKeys))]
    public void NamedButtonsFollowTheirKeys(KeyCode key, string button)
    {
        using var world = NewWorld(out var state, out var log);
        state.Press(key);
        world.Step(Dt);
        Assert.True(Engine.Input.GetButtonDown(button));
        Assert.True(Engine.Input.GetButton(button));
        state.Release(key);
        world.Step(Dt);
        Assert.False(Engine.Input.GetButton(button));
        Assert.True(Engine.Input.GetButtonUp(button));
        Assert.Empty(log.Lines);
    }

    // Keys held per frame (+1 = D, -1 = A, 0 none) and the smoothed value after each frame of 0.1 s
    // with sensitivity and gravity 3: 0.3 per frame, snapping to zero on a reversal.
    public static TheoryData<int[], float[]> Smoothing => new()
    {
        { new[] { 1, 1, 1, 1, 1 }, new[] { 0.3f, 0.6f, 0.9f, 1f, 1f } },
        { new[] { 1, 1, 0, 0, 0 }, new[] { 0.3f, 0.6f, 0.3f, 0f, 0f } },
        { new[] { 1, 1, 1, -1, -1 }, new[] { 0.3f, 0.6f, 0.9f, -0.3f, -0.6f } },
        { new[] { -1, 0, 1 }, new[] { -0.3f, 0f, 0.3f } },
    };

    /// <summary>
    /// Sets both keys on each frame, so a change from 1 to -1 releases D and presses A within the
    /// same step. In the third row the value then goes from 0.9 to -0.3: it drops to zero first and
    /// moves 0.3 from there, where plain movement would give 0.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Smoothing))]
    public void HorizontalAxisMovesTowardsItsKeysAndSnapsOnReversal(int[] keys, float[] expected)
    {
        using var world = NewWorld(out var state, out _);
        var values = new List<float>();
        var raws = new List<float>();
        foreach (int k in keys)
        {
            state.SetKey(KeyCode.D, k > 0);
            state.SetKey(KeyCode.A, k < 0);
            world.Step(Dt);
            // Rounded because repeated steps of 0.3 don't add up exactly in float; the raw value
            // needs no rounding, as it is exactly -1, 0 or 1.
            values.Add(MathF.Round(Engine.Input.GetAxis("Horizontal"), 4));
            raws.Add(Engine.Input.GetAxisRaw("Horizontal"));
        }
        Assert.Equal(expected, values);
        Assert.Equal(keys.Select(k => (float)k), raws);
    }

    /// <summary>
    /// W and the down arrow pull one axis opposite ways and sum to 0. Releasing W leaves the
    /// arrow's -1, which also shows that the arrow had been counted all along.
    /// </summary>
    [Fact]
    public void BothDirectionsHeldCancelOutAndArrowsCountLikeLetters()
    {
        using var world = NewWorld(out var state, out _);
        state.Press(KeyCode.W);
        state.Press(KeyCode.DownArrow);
        world.Step(Dt);
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Vertical"));
        state.Release(KeyCode.W);
        world.Step(Dt);
        Assert.Equal(-1f, Engine.Input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// Movements added before one step accumulate: 30 + 20 gives 50 across, and -10 + 0 gives -10
    /// down. The second step has no new movement, so the axes must fall to 0 at once, with no
    /// smoothing tail.
    /// </summary>
    [Fact]
    public void PointerAxesReportThisFramesMovementOnly()
    {
        using var world = NewWorld(out var state, out _);
        // Taken from the "Mouse X" definition but also used for "Mouse Y" below, so the test
        // relies on both axes having the same sensitivity.
        var sens = InputSystem.Of(world).GetAxisDefinition("Mouse X")!.Sensitivity;
        state.AddMouseDelta(new Vector2(30, -10));
        state.AddMouseDelta(new Vector2(20, 0));
        state.AddScroll(2);
        world.Step(Dt);
        Assert.Equal(50 * sens, Engine.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-10 * sens, Engine.Input.GetAxisRaw("Mouse Y"), 5);
        Assert.True(Engine.Input.GetAxis("Mouse ScrollWheel") > 0);
        world.Step(Dt);
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Four reads use two unknown names, and two lines result: one per name, even when the name is
    /// read again through a different method.
    /// </summary>
    [Fact]
    public void UnknownNamesReadAsNothingWithOneLogLine()
    {
        using var world = NewWorld(out _, out var log);
        world.Step(Dt);
        Assert.Equal(0f, Engine.Input.GetAxis("Strafe"));
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Strafe"));
        Assert.False(Engine.Input.GetButton("Shoot"));
        Assert.False(Engine.Input.GetButtonDown("Shoot"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("\"Strafe\""));
        Assert.Contains(log.Lines, l => l.Message.Contains("\"Shoot\""));
    }

    /// <summary>
    /// Reading these names before they are first set gives false and 0 without a log line, unlike
    /// the unknown names in the test above. Once set, a virtual button goes through the same down,
    /// held and up frames as a key, and keeps its value until it is set again.
    /// </summary>
    [Fact]
    public void OnScreenControlsFeedVirtualButtonsAndAxes()
    {
        using var world = NewWorld(out var state, out var log);
        world.Step(Dt);
        Assert.False(Engine.Input.GetButton("Touch Fire1"));
        Assert.Equal(0f, Engine.Input.GetAxis("Touch X"));

        state.SetVirtualButton("Touch Fire1", true);
        state.SetVirtualAxis("Touch X", 0.5f);
        world.Step(Dt);
        Assert.True(Engine.Input.GetButtonDown("Touch Fire1"));
        Assert.Equal(0.5f, Engine.Input.GetAxis("Touch X"));
        world.Step(Dt);
        Assert.True(Engine.Input.GetButton("Touch Fire1"));
        Assert.False(Engine.Input.GetButtonDown("Touch Fire1"));
        state.SetVirtualButton("Touch Fire1", false);
        world.Step(Dt);
        Assert.True(Engine.Input.GetButtonUp("Touch Fire1"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Capture is requested through Engine.Input and seen in the state after a step; Escape,
    /// pressed in the state, clears it by the end of the next step.
    /// </summary>
    [Fact]
    public void EscapeReleasesTheCapturedPointer()
    {
        using var world = NewWorld(out var state, out _);
        world.Step(Dt);
        Engine.Input.PointerCaptured = true;
        world.Step(Dt);
        Assert.True(state.PointerCaptured);
        state.Press(KeyCode.Escape);
        world.Step(Dt);
        Assert.False(Engine.Input.PointerCaptured);
    }

    /// <summary>
    /// The GUI position measures Y from the opposite edge: 600 - 100 gives 500, while X stays 10.
    /// Typed characters join in the order they were added and last for one frame.
    /// </summary>
    [Fact]
    public void TypedTextAndPointerPositionAreSeenForTheFrame()
    {
        using var world = NewWorld(out var state, out _);
        state.ScreenHeight = 600;
        state.MousePosition = new Vector2(10, 100);
        state.AddText('h');
        state.AddText('i');
        world.Step(Dt);
        Assert.Equal("hi", Engine.Input.TypedText);
        Assert.Equal(new Vector2(10, 500), Engine.Input.GuiMousePosition);
        world.Step(Dt);
        Assert.Equal("", Engine.Input.TypedText);
    }
}
