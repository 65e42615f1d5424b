/*
 * Feeds raw device state (mouse position, held keys, typed characters) into the engine's input
 * system and checks what the widgets make of it. A frame carries the state across to the
 * interface, so each test changes the state first and then runs a frame. Presses and releases need
 * separate frames, as a click or a key repeat is judged from one frame to the next.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class EngineInputTests
{
    /// <summary>
    /// The screen size must be set because the height is needed to turn the device's y around. The
    /// caller disposes the returned fixture.
    /// </summary>
    private static (UiFixture f, InputState state) WithInputSystem()
    {
        var f = new UiFixture();
        var state = InputSystem.Of(f.World).State;
        state.ScreenWidth = 1280;
        state.ScreenHeight = 720;
        return (f, state);
    }

    [Fact]
    public void DevicePointerWithItsOriginBottomLeftClicksTheWidgetSeenFromTheTop()
    {
        var (f, state) = WithInputSystem();
        using var _ = f;
        int clicks = 0;
        f.ImageBox("b", 0, 0, 100, 40).GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        state.MousePosition = new Vector2(50, 720 - 20);   // 20 px below the top edge
        state.Press(KeyCode.Mouse0);
        f.Frame();
        state.Release(KeyCode.Mouse0);
        f.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(50, 20), f.Ui.Input.PointerPosition);
    }

    [Fact]
    public void ACapturedPointerNeverReachesTheInterface()
    {
        var (f, state) = WithInputSystem();
        using var _ = f;
        int clicks = 0;
        f.ImageBox("b", 0, 0, 100, 40).GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        state.PointerCaptured = true;
        // This is the same spot over the button as 20 px below the top, so capture alone explains
        // the missing click.
        state.MousePosition = new Vector2(50, 700);
        state.Press(KeyCode.Mouse0);
        f.Frame();
        Assert.False(f.Ui.IsPointerOverUi);
        state.Release(KeyCode.Mouse0);
        f.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TypedTextAndEditingKeysReachTheFocusedField()
    {
        var (f, state) = WithInputSystem();
        using var _ = f;
        var field = f.ImageBox("field", 0, 0, 200, 30).GameObject.AddComponent<InputField>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.Focus();
        foreach (char c in "helo") state.AddText(c);
        f.Frame();
        // Moves the caret from the end of "helo" to just before the "o", so the next "l" makes
        // "hello".
        state.Press(KeyCode.LeftArrow);
        f.Frame();
        state.Release(KeyCode.LeftArrow);
        state.AddText('l');
        f.Frame();
        state.Press(KeyCode.LeftControl);   // Control+A selects all, and the letter is not typed
        state.Press(KeyCode.A);
        state.AddText('a');
        f.Frame();
        state.Release(KeyCode.A);
        state.Release(KeyCode.LeftControl);
        foreach (char c in "hi") state.AddText(c);
        f.Frame();
        state.Press(KeyCode.Return);
        f.Frame();
        // A single "hi" proves two things: the selection was replaced, and the "a" that came with
        // Control was dropped. Otherwise the old text or an extra letter would be submitted.
        Assert.Equal(new[] { "hi" }, submitted);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterADelay()
    {
        var (f, state) = WithInputSystem();
        using var _ = f;
        var field = f.ImageBox("field", 0, 0, 200, 30).GameObject.AddComponent<InputField>();
        field.Focus();
        // Goes straight into the buffer, so the 40 characters are there before the first frame
        // with the key held.
        field.Buffer.Type(new string('x', 40));
        state.Press(KeyCode.Backspace);
        f.World.RunFrames(6, 0.05f);      // 0.3 s: still only the first press
        Assert.Equal(39, field.Text.Length);
        f.World.RunFrames(10, 0.05f);     // then one more each frame
        // Ten frames at one deletion each would leave 29 of the 39. The range allows for the exact
        // frame in which repeating begins.
        Assert.InRange(field.Text.Length, 28, 36);
        state.Release(KeyCode.Backspace);
        int left = field.Text.Length;
        // The same number of frames as before, now with the key up, must remove nothing.
        f.World.RunFrames(10, 0.05f);
        Assert.Equal(left, field.Text.Length);
    }
}
