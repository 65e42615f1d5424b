/*
 * Drives the immediate-mode GUI through components that draw in OnGUI and keep their own state in
 * fields. The frame helper sets the pointer, runs a world frame and then the GUI pass, in which
 * controls are drawn and react to input in the same calls. Tests read the component's fields for
 * behaviour and the recorded draw commands for what would appear. Clicks span several passes, so
 * the order of the helper calls matters.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class GuiTests
{
    private sealed class Panel : Component
    {
        public int Clicks;
        public string Field = "";
        public bool Returned;
        public string Label = "<color=yellow>Ann : </color>hello";

        protected override void OnGUI()
        {
            Gui.Label(new Rect(10, 10, 300, 20), Label);
            // Depth applies to the controls drawn after it, so it is set for the box alone and put
            // back before the button.
            Gui.Depth = 1;
            Gui.Box(new Rect(0, 0, 400, 300));
            Gui.Depth = 0;
            if (Gui.Button(new Rect(20, 50, 100, 30), "Go")) Clicks++;
            Gui.SetNextControlName("Chattext");
            // The control returns the edited text and the caller has to store it, or typing would
            // be lost at the next pass. The last argument caps the length at 5.
            Field = Gui.TextField(new Rect(20, 100, 200, 20), Field, 5);
            // Asked after the text field has run, so it is true just when the focused field leaves
            // Return unused.
            if (Gui.KeyPressed(UiKey.Return)) Returned = true;
        }
    }

    /// <summary>
    /// The pointer state must be in place before the frame runs, and the GUI pass comes last so
    /// that it sees that frame's input.
    /// </summary>
    private static void Frame(UiFixture f, float x, float y, bool held)
    {
        f.Ui.Input.PointerPosition = new Vector2(x, y);
        f.Ui.Input.SetHeld(PointerButton.Left, held);
        f.Frame();
        f.Ui.RunGuiPass();
    }

    [Fact]
    public void ButtonAnswersTrueOnceWhenPressedAndReleasedInside()
    {
        using var f = new UiFixture();
        var panel = f.World.CreateObject("panel").AddComponent<Panel>();
        Frame(f, 30, 60, false);
        Frame(f, 30, 60, true);
        // Pressing alone does not count. The click comes with the release, and the further pass
        // with the button up must not repeat it.
        Assert.Equal(0, panel.Clicks);
        Frame(f, 30, 60, false);
        Assert.Equal(1, panel.Clicks);
        Frame(f, 30, 60, false);
        Assert.Equal(1, panel.Clicks);

        Frame(f, 30, 60, true);     // pressed inside, released outside: no click
        Frame(f, 300, 60, false);
        Frame(f, 300, 60, true);    // pressed outside, released inside: no click
        Frame(f, 30, 60, false);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void LabelsKeepColourTagsAndTheBoxCountsAsInterface()
    {
        using var f = new UiFixture();
        f.World.CreateObject("panel").AddComponent<Panel>();
        Frame(f, 200, 200, false);
        var label = f.Ui.GuiCommands.First(c => c.Kind == GuiCommandKind.Text && c.Layout!.Segments[0].Text == "Ann : ");
        Assert.Equal(new[] { "Ann : ", "hello" }, label.Layout!.Segments.Select(s => s.Text));
        // The tag is turned into a colour on the first segment and removed from the text, which
        // leaves two segments.
        Assert.Equal(Color.Hex(0xFFFF00), label.Layout.Segments[0].Color);
        Assert.Equal(1, f.Ui.GuiCommands[0].Depth);   // the deeper box is drawn first, under the rest
        Assert.True(f.Ui.IsPointerOverUi);             // over the box
        // The panel's box ends at 400, 300, so this point lies outside all of its controls.
        Frame(f, 900, 600, false);
        Assert.False(f.Ui.IsPointerOverUi);
    }

    [Fact]
    public void FocusedTextFieldTakesTypingUpToItsLimitAndLeavesReturnToTheCaller()
    {
        using var f = new UiFixture();
        var panel = f.World.CreateObject("panel").AddComponent<Panel>();
        Frame(f, 500, 500, false);
        // With nothing focused this text is thrown away. If it were kept, it would turn up in the
        // field once focus is given below.
        f.Ui.Input.Type("ignored");
        Frame(f, 500, 500, false);
        Assert.Equal("", panel.Field);

        // Finds the field by the name set just before it was drawn.
        Gui.FocusControl("Chattext");
        Assert.True(f.Ui.WantsKeyboard);
        f.Ui.Input.Type("hello world");
        Frame(f, 500, 500, false);
        // The limit cuts the eleven typed characters to the first five. Backspace then takes one
        // off and leaves "hell".
        Assert.Equal("hello", panel.Field);
        f.Ui.Input.Press(UiKey.Backspace);
        f.Ui.Input.Press(UiKey.Return);
        Frame(f, 500, 500, false);
        Assert.Equal("hell", panel.Field);
        Assert.True(panel.Returned);
        Assert.Contains(f.Ui.GuiCommands, c => c.Kind == GuiCommandKind.Caret);
    }

    [Fact]
    public void RepeatedLabelsReuseTheirLayout()
    {
        using var f = new UiFixture();
        f.World.CreateObject("panel").AddComponent<Panel>();
        Frame(f, 0, 0, false);
        var first = f.Ui.GuiCommands.First(c => c.Kind == GuiCommandKind.Text).Layout;
        Frame(f, 0, 0, false);
        // Compares references, so an equal layout built anew for the second pass would fail.
        Assert.Same(first, f.Ui.GuiCommands.First(c => c.Kind == GuiCommandKind.Text).Layout);
    }

    private sealed class LongField : Component
    {
        public string Value = "";
        protected override void OnGUI()
        {
            Gui.SetNextControlName("f");
            Value = Gui.TextField(new Rect(10, 10, 100, 20), Value);
        }
    }

    [Fact]
    public void ALongTextSlidesLeftInItsFieldSoTheCaretStaysInside()
    {
        using var f = new UiFixture();
        var field = f.World.CreateObject("field").AddComponent<LongField>();
        // Focus is asked for before the field has been drawn even once, so the request has to last
        // until a control of that name appears.
        Gui.FocusControl("f");
        f.Ui.Input.Type(new string('w', 40));   // 40 x 7 = 280 px of text in a 92 px box (padding 4 each side)
        Frame(f, 0, 0, false);
        Assert.Equal(40, field.Value.Length);
        var text = f.Ui.GuiCommands.Single(c => c.Kind == GuiCommandKind.Text);
        Assert.True(text.Clipped);
        // The text moves left by the part that does not fit, 188 px, which puts its end at the
        // right edge of the inner box.
        Assert.Equal(280 - 92, text.ShiftX, 2);
        var caret = f.Ui.GuiCommands.Single(c => c.Kind == GuiCommandKind.Caret);
        // The inner box starts at 10 + 4 = 14, and 110 is the outer right edge of the field.
        Assert.InRange(caret.Rect.X, 14, 110);
        f.Ui.Input.Press(UiKey.Home);
        Frame(f, 0, 0, false);
        // With the caret back at the start there is nothing to slide for, so the shift returns to
        // zero.
        Assert.Equal(0, f.Ui.GuiCommands.Single(c => c.Kind == GuiCommandKind.Text).ShiftX, 2);
    }
}
