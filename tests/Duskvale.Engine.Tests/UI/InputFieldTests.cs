/*
 * Tests text editing at two levels: the edit buffer by itself, and input fields inside a UI
 * fixture. The buffer tests apply characters and key presses directly and check text, caret,
 * selection, limit and clipboard. The field tests queue input on the fixture or move the pointer,
 * then run a frame, and check focus, events and the shown text. Focus decides where queued typing
 * goes, so those tests first click a field or call Focus.
 */
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Makes a fixture with one field in it. The caller has to dispose the fixture.
    /// </summary>
    private static (UiFixture f, InputField field, Text shown) Field(float x = 0, float y = 0, string name = "field")
    {
        var f = new UiFixture();
        return Add(f, x, y, name);
    }

    /// <summary>
    /// Builds a 200 x 30 box with a text child inset by 5, and links that text to the field. The
    /// fixture is passed in, so several fields can share one interface and compete for focus.
    /// </summary>
    private static (UiFixture, InputField, Text) Add(UiFixture f, float x, float y, string name)
    {
        var box = f.ImageBox(name, x, y, 200, 30);
        var textRt = f.Box(name + " text", 5, 5, 190, 20, box);
        var shown = textRt.GameObject.AddComponent<Text>();
        shown.FontSize = 10;
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = shown;
        return (f, field, shown);
    }

    // content type, typed characters -> kept text
    [Theory]
    [InlineData(ContentType.Standard, "Hi there!", "Hi there!")]
    [InlineData(ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(ContentType.IntegerNumber, "5-2", "52")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.Alphanumeric, "a b!c1_", "abc1")]
    [InlineData(ContentType.Name, "Ann-Marie O'Neil 3", "Ann-Marie O'Neil ")]
    [InlineData(ContentType.EmailAddress, "ann smith@x.org", "annsmith@x.org")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Password, "p a$$", "p a$$")]
    public void ContentTypesFilterTypedCharacters(ContentType type, string typed, string expected)
    {
        // The type is set before typing, since each character is filtered as it arrives. For whole
        // numbers a minus is kept at the start alone: "-12-3a4" gives "-1234" and "5-2" gives
        // "52".
        var buffer = new TextEditBuffer { ContentType = type };
        buffer.Type(typed);
        Assert.Equal(expected, buffer.Text);
    }

    // keys applied after typing "hello world" (caret at the end) -> text, caret
    public static TheoryData<UiKeyPress[], string, int> Edits => new()
    {
        { new[] { new UiKeyPress(UiKey.Backspace) }, "hello worl", 10 },
        { new[] { new UiKeyPress(UiKey.Backspace, Control: true) }, "hello ", 6 },
        { new[] { new UiKeyPress(UiKey.Home), new UiKeyPress(UiKey.Delete) }, "ello world", 0 },
        { new[] { new UiKeyPress(UiKey.Home), new UiKeyPress(UiKey.Backspace) }, "hello world", 0 },
        { new[] { new UiKeyPress(UiKey.End), new UiKeyPress(UiKey.Delete) }, "hello world", 11 },
        { new[] { new UiKeyPress(UiKey.Left), new UiKeyPress(UiKey.Left), new UiKeyPress(UiKey.Backspace) }, "hello wold", 8 },
        { new[] { new UiKeyPress(UiKey.Left, Shift: true), new UiKeyPress(UiKey.Left, Shift: true), new UiKeyPress(UiKey.Delete) }, "hello wor", 9 },
        { new[] { new UiKeyPress(UiKey.A, Control: true), new UiKeyPress(UiKey.Backspace) }, "", 0 },
        { new[] { new UiKeyPress(UiKey.Home), new UiKeyPress(UiKey.Right, Control: true), new UiKeyPress(UiKey.Delete, Control: true) }, "hello", 5 },
    };

    /// <summary>
    /// The word moves are the subtle cases. Control+Backspace at the end removes "world" but keeps
    /// the space, which leaves the caret at 6. From the start, Control+Right stops at 5, before the
    /// space, and Control+Delete then removes " world".
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void EditingKeysChangeTextAndCaret(UiKeyPress[] keys, string text, int caret)
    {
        var buffer = new TextEditBuffer();
        buffer.Type("hello world");
        foreach (var k in keys) buffer.Press(k);
        Assert.Equal(text, buffer.Text);
        Assert.Equal(caret, buffer.Caret);
    }

    [Fact]
    public void TypingReplacesTheSelectionAndStopsAtTheLimit()
    {
        var buffer = new TextEditBuffer { CharacterLimit = 8 };
        // Typing past the limit keeps what fits and refuses the rest, here "ij".
        buffer.Type("abcdefghij");
        Assert.Equal("abcdefgh", buffer.Text);
        buffer.SetCaret(2);
        // Extending keeps the other end of the selection at 2 while the caret goes to 5.
        buffer.SetCaret(5, extendSelection: true);   // "cde" selected
        buffer.Type("XY");
        Assert.Equal("abXYfgh", buffer.Text);
        // Three of eight characters are replaced by two, which leaves 7, and the caret stands
        // after the new ones at 2 + 2 = 4.
        Assert.Equal(4, buffer.Caret);
        buffer.Type("123");
        Assert.Equal("abXY1fgh", buffer.Text);       // one more fits, the rest is refused
        buffer.Text = "0123456789";
        Assert.Equal("01234567", buffer.Text);       // set from code, the limit holds too
    }

    [Fact]
    public void ClipboardCopiesCutsAndPastesButNeverAPassword()
    {
        var clipboard = new MemoryClipboard();
        var buffer = new TextEditBuffer();
        buffer.Type("copy me");
        buffer.SelectAll();
        // The clipboard is handed in with each key press. The buffer keeps none of its own.
        buffer.Press(new UiKeyPress(UiKey.X, Control: true), clipboard);
        Assert.Equal("", buffer.Text);
        buffer.Press(new UiKeyPress(UiKey.V, Control: true), clipboard);
        // Pasting leaves the clipboard filled and the caret behind the pasted text, so the second
        // paste joins on at the end.
        buffer.Press(new UiKeyPress(UiKey.V, Control: true), clipboard);
        Assert.Equal("copy mecopy me", buffer.Text);

        var secret = new TextEditBuffer { ContentType = ContentType.Password };
        secret.Type("hunter2");
        secret.SelectAll();
        secret.Press(new UiKeyPress(UiKey.C, Control: true), clipboard);
        // The clipboard still holds the earlier cut, which shows that copying from a password
        // field writes nothing, not even the mask.
        Assert.Equal("copy me", clipboard.GetText());

        // With nowhere to put it, a cut keeps the text.
        buffer.SelectAll();
        Assert.Equal(EditResult.None, buffer.Press(new UiKeyPress(UiKey.X, Control: true)));
        Assert.Equal("copy mecopy me", buffer.Text);
    }

    // Worlds of one process (a host and clients in a test, a tool beside the game) each have their own
    // clipboard; a copy in one must not paste in another.
    [Fact]
    public void EachWorldsFieldsCopyToThatWorldsClipboard()
    {
        using var a = new UiFixture();
        using var b = new UiFixture();
        var copied = a.ImageBox("a", 0, 0, 200, 30).GameObject.AddComponent<InputField>();
        var pasted = b.ImageBox("b", 0, 0, 200, 30).GameObject.AddComponent<InputField>();
        copied.Focus();
        copied.Buffer.Type("from a");
        // Both keys are queued for one frame and handled in order: the whole text is selected,
        // then copied.
        a.Ui.Input.Press(UiKey.A, control: true);
        a.Ui.Input.Press(UiKey.C, control: true);
        a.Frame();
        pasted.Focus();
        b.Ui.Input.Press(UiKey.V, control: true);
        b.Frame();

        Assert.Equal("from a", a.World.App.Clipboard.GetText());
        Assert.Equal("", b.World.App.Clipboard.GetText());
        // The second world's paste finds its own clipboard empty, so the field stays as it was.
        Assert.Equal("", pasted.Text);
    }

    [Fact]
    public void PasswordsShowMaskedAndKeepTheRealText()
    {
        var (f, field, shown) = Field();
        using var _ = f;
        field.ContentType = ContentType.Password;
        // A press and a release over the field give it the focus. Without them the text below
        // would go nowhere.
        f.PointerAt(50, 15, held: true);
        f.PointerAt(50, 15);
        f.Ui.Input.Type("s3cret");
        f.Frame();
        Assert.Equal("s3cret", field.Text);
        // One star for each of the six characters. The mask is for display, while Text keeps what
        // was typed.
        Assert.Equal("******", shown.Content);
        Assert.Equal("******", field.DisplayText);
        Assert.False(shown.RichText);   // a typed tag is never read as markup
    }

    [Fact]
    public void TypingReachesOnlyTheFocusedFieldAndReturnSubmits()
    {
        using var f = new UiFixture();
        var (_, first, _) = Add(f, 0, 0, "first");
        var (_, second, _) = Add(f, 0, 100, "second");
        var events = new List<string>();
        first.OnSubmit.AddListener(t => events.Add("submit " + t));
        first.OnEndEdit.AddListener(t => events.Add("end " + t));
        second.OnEndEdit.AddListener(t => events.Add("end2 " + t));

        f.Ui.Input.Type("lost");   // nothing focused yet
        f.Frame();
        f.PointerAt(50, 15, held: true);
        f.PointerAt(50, 15);
        Assert.True(first.IsFocused);
        Assert.True(f.Ui.WantsKeyboard);
        f.Ui.Input.Type("abc");
        // Text and key are queued for the same frame. The text is applied first, so the submitted
        // value already holds "abc".
        f.Ui.Input.Press(UiKey.Return);
        f.Frame();
        Assert.Equal("abc", first.Text);
        Assert.Equal("", second.Text);
        // Submitting also ends the edit, with the submit event first, and the field loses the
        // focus.
        Assert.Equal(new[] { "submit abc", "end abc" }, events);
        Assert.False(first.IsFocused);

        f.PointerAt(50, 115, held: true);   // into the second, then a press elsewhere ends its edit
        f.PointerAt(50, 115);
        f.Ui.Input.Type("x");
        f.Frame();
        f.PointerAt(600, 600, held: true);
        f.PointerAt(600, 600);
        Assert.Equal("x", second.Text);
        // Leaving by a press elsewhere raises the end event, though nothing was submitted.
        Assert.Equal("end2 x", events[^1]);
        Assert.False(f.Ui.WantsKeyboard);
    }

    [Fact]
    public void DisablingTheFocusedFieldEndsTheEdit()
    {
        var (f, field, _) = Field();
        using var _ = f;
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        field.Focus();
        // The edit must end inside this call, as no frame runs before the checks.
        field.GameObject.SetActive(false);
        Assert.Equal(1, ended);
        Assert.Null(f.Ui.FocusedInput);
    }

    [Fact]
    public void PressingPlacesTheCaretNearestThePointer()
    {
        var (f, field, _) = Field();
        using var _ = f;
        field.Text = "abcdefgh";   // 5 units a character from x = 5
        // The pointer is at x = 21, which is 16 units into the text or 3.2 characters, so the
        // nearest gap is the one after the third.
        f.PointerAt(5 + 3 * 5 + 1, 15, held: true);
        f.PointerAt(5 + 3 * 5 + 1, 15);
        Assert.Equal(3, field.Buffer.Caret);
    }

    [Fact]
    public void TabMovesTheFocusThroughTheFieldsOnScreenAndWrapsRound()
    {
        using var f = new UiFixture();
        // The fields lie 50 apart and are 30 high, so they do not overlap. Item2 is the input
        // field of the returned tuple.
        var fields = new[] { "a", "b", "c" }.Select((n, i) => Add(f, 0, i * 50, n).Item2).ToArray();
        fields[2].Interactable = false;   // a disabled field is passed over
        var ended = new List<string>();
        // Each pass of the loop has its own variable, so every listener reports the name of its
        // own field.
        foreach (var field in fields) field.OnEndEdit.AddListener(_ => ended.Add(field.Name));
        f.Frame();
        fields[0].Focus();
        f.Ui.Input.Type("x");
        f.Ui.Input.Press(UiKey.Tab);
        f.Ui.Input.Type("y");   // typed in the same frame, before the Tab: still the first field's
        f.Frame();
        Assert.True(fields[1].IsFocused);
        Assert.Equal("xy", fields[0].Text);
        f.Ui.Input.Press(UiKey.Tab);
        f.Frame();
        Assert.True(fields[0].IsFocused);   // round again, past the disabled one
        // Backwards from the first field the search wraps to the last, passes over it as it is
        // disabled, and stops at the second.
        f.Ui.Input.Press(UiKey.Tab, shift: true);
        f.Frame();
        Assert.True(fields[1].IsFocused);
        // A name is added when a field loses the focus. The second field still has it at the end,
        // so it is listed once.
        Assert.Equal(new[] { "a", "b", "a" }, ended);
    }
}
