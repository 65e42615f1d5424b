/*
 * Builds one frame's immediate-mode drawing as a list of commands sorted by depth. RunGuiPass
 * resets the per-pass state and calls the world's pass; drawing code then reaches the internal
 * methods here, which append commands stamped with the current colour, depth and a running
 * sequence. Text fields read the typed characters, keys and button edges that ProcessInput
 * gathers, so input has to be processed before the pass. The focused field, its edit buffer and
 * the text layouts outlive a pass, while the commands are rebuilt each time.
 */
using System.Numerics;

namespace Duskvale.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<GuiCommand> _gui = new();
    /// <summary>
    /// The two lists swap roles each pass, so hit tests can still see the previous pass's boxes
    /// while the new ones are being collected.
    /// </summary>
    private List<Rect> _guiBlocks = new(), _guiBlocksBefore = new();
    private readonly Dictionary<GuiTextKey, CachedLayout> _guiTexts = new();
    private readonly List<GuiTextKey> _staleTexts = new();
    private readonly TextEditBuffer _guiEdit = new();
    private int _guiFrame, _guiSequence, _guiFieldIndex;
    private string? _guiEditKey;
    private float _guiScrollX;
    /// <summary>
    /// A higher depth sorts earlier and is drawn underneath. Sequence breaks ties because List.Sort
    /// is not stable: depth 0 sequence 4, depth 5 sequence 9 and depth 0 sequence 2 come out as 9,
    /// 2, 4.
    /// </summary>
    private static readonly Comparison<GuiCommand> ByDepth =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>What the last immediate-mode pass drew, in drawing order.</summary>
    public IReadOnlyList<GuiCommand> GuiCommands => _gui;

    internal Color GuiColor = Color.White;
    internal int GuiDepth;
    internal string? GuiNextName;

    /// <summary>The immediate-mode text field holding the keyboard, by name (or by its place in the pass).</summary>
    public string? GuiFocusedControl { get; private set; }

    /// <summary>Runs every component's OnGUI and collects what they draw.</summary>
    public void RunGuiPass()
    {
        _gui.Clear();
        (_guiBlocks, _guiBlocksBefore) = (_guiBlocksBefore, _guiBlocks);
        // After the swap this is the older list, so clearing it leaves the boxes of the pass just
        // finished intact.
        _guiBlocks.Clear();
        GuiColor = Color.White;
        GuiDepth = 0;
        GuiNextName = null;
        _guiSequence = 0;
        _guiFieldIndex = 0;
        _guiFrame++;
        World.RunGuiPass();
        _gui.Sort(ByDepth);
        EvictStaleTexts();
    }

    /// <summary>
    /// Pointer processing runs before the frame's pass and controls may ask during it, when the new
    /// list is only partly filled; testing both lists covers both moments. A box no longer drawn
    /// therefore still counts for one more pass.
    /// </summary>
    private bool IsOverGuiControl(Vector2 p)
    {
        for (int i = 0; i < _guiBlocksBefore.Count; i++) if (_guiBlocksBefore[i].Contains(p)) return true;
        for (int i = 0; i < _guiBlocks.Count; i++) if (_guiBlocks[i].Contains(p)) return true;
        return false;
    }

    internal void GuiBlock(Rect rect) => _guiBlocks.Add(rect);

    internal void GuiFill(Rect rect, Color color)
    {
        var c = color * GuiColor;
        // A fully transparent fill adds no command; blocking the pointer is separate and goes
        // through GuiBlock.
        if (c.A <= 0) return;
        _gui.Add(new GuiCommand(GuiCommandKind.Rect, rect, c, null, null, GuiDepth, _guiSequence++));
    }

    internal void GuiPicture(Rect rect, Picture picture) =>
        _gui.Add(new GuiCommand(GuiCommandKind.Picture, rect, GuiColor, null, picture, GuiDepth, _guiSequence++));

    internal void GuiText(Rect rect, string? text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = Inset(rect, style.Padding);
        var layout = CachedText(text, style, inner.Size);
        _gui.Add(new GuiCommand(GuiCommandKind.Text, inner, GuiColor, layout, null, GuiDepth, _guiSequence++));
    }

    /// <summary>
    /// A click needs both the press and the release inside the rectangle. A press that began
    /// elsewhere and slid in shows Hover, and on the release frame the state is Hover while clicked
    /// is true.
    /// </summary>
    internal SelectionState GuiButtonState(Rect rect, out bool clicked)
    {
        var p = Input.PointerPosition;
        var left = _pointers[0];
        bool inside = rect.Contains(p);
        clicked = inside && ButtonReleasedThisFrame(PointerButton.Left) && rect.Contains(left.PressPosition);
        if (inside && Input.IsHeld(PointerButton.Left) && rect.Contains(left.PressPosition)) return SelectionState.Pressed;
        return inside ? SelectionState.Hover : SelectionState.Normal;
    }

    internal void GuiFocus(string? name)
    {
        GuiFocusedControl = name;
        // SetFocus(null) leaves GuiFocusedControl alone, so the name set above survives while an
        // InputField loses the keyboard.
        if (name is not null) SetFocus(null);
    }

    /// <summary>
    /// Returns the edited text, which the caller must pass back in on the next pass: the edit
    /// buffer is reloaded whenever the incoming text differs from it.
    /// </summary>
    internal string GuiTextField(Rect rect, string text, int maxLength, GuiStyle style)
    {
        // An unnamed field is known by its position, counting named fields too, so the third field
        // of a pass is "#field2". Its focus passes to another field if the number of fields before
        // it changes.
        string key = GuiNextName ?? FieldKey(_guiFieldIndex);
        GuiNextName = null;
        _guiFieldIndex++;
        if (ButtonPressedThisFrame(PointerButton.Left))
        {
            if (rect.Contains(Input.PointerPosition)) GuiFocus(key);
            else if (GuiFocusedControl == key) GuiFocusedControl = null;
        }
        bool focused = GuiFocusedControl == key && FocusedInput is null;
        GuiFill(rect, style.Background);
        GuiBlock(rect);
        if (focused)
        {
            if (_guiEditKey != key || _guiEdit.Text != text)
            {
                if (_guiEditKey != key) _guiScrollX = 0;
                _guiEdit.CharacterLimit = maxLength;
                _guiEdit.Text = text;
                _guiEditKey = key;
            }
            if (_typed.Count > 0) _guiEdit.Type(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_typed));
            // Return and Escape stay out of the buffer but remain in KeysThisFrame for other code
            // to act on.
            for (int i = 0; i < _keys.Count; i++)
                if (_keys[i].Key is not (UiKey.Return or UiKey.Escape)) _guiEdit.Press(_keys[i], World.App.Clipboard);
            text = _guiEdit.Text;
        }
        var inner = Inset(rect, style.Padding);
        float scroll = 0;
        float caretX = 0;
        if (focused)
        {
            // Keep the caret inside the field: the text slides left once it is longer than the box.
            caretX = TextMeasurer.Measure(text.AsSpan(0, Math.Min(_guiEdit.Caret, text.Length)), style.FontSize);
            // With an inner width of 100, a caret at 130 gives a scroll of 30; moving it back to
            // 20 lowers the scroll to 20, which puts the caret at the left edge.
            if (caretX - _guiScrollX > inner.Width) _guiScrollX = caretX - inner.Width;
            if (caretX - _guiScrollX < 0) _guiScrollX = caretX;
            scroll = _guiScrollX = MathF.Max(0, _guiScrollX);
        }
        if (text.Length > 0)
        {
            var layout = CachedText(text, style, new Vector2(0, inner.Height));   // one line, not wrapped
            _gui.Add(new GuiCommand(GuiCommandKind.Text, inner, GuiColor, layout, null, GuiDepth, _guiSequence++, inner, true, scroll));
        }
        if (focused)
        {
            float h = TextMeasurer.LineHeight(style.FontSize);
            // The caret is shifted by the same scroll as the text and centred vertically: a height
            // of 30 and a line of 20 leave 5 above.
            var caret = new Rect(inner.X + caretX - scroll, inner.Y + (inner.Height - h) * 0.5f, 2, h);
            _gui.Add(new GuiCommand(GuiCommandKind.Caret, caret, style.TextColor * GuiColor, null, null, GuiDepth, _guiSequence++));
        }
        return text;
    }

    /// <summary>
    /// Prebuilt keys spare a string per unnamed field per pass; later indexes build theirs on
    /// demand and still match, since strings compare by value.
    /// </summary>
    private static readonly string[] FieldKeys = MakeFieldKeys(32);

    private static string[] MakeFieldKeys(int n)
    {
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = "#field" + i;
        return keys;
    }

    private static string FieldKey(int index) => index < FieldKeys.Length ? FieldKeys[index] : "#field" + index;

    /// <summary>
    /// Padding wider than the box gives size 0, not a negative one: width 10 with 8 on each side
    /// becomes 0.
    /// </summary>
    private static Rect Inset(Rect r, Padding p) =>
        new(r.X + p.Left, r.Y + p.Top, MathF.Max(0, r.Width - p.Left - p.Right), MathF.Max(0, r.Height - p.Top - p.Bottom));

    private TextLayout CachedText(string text, GuiStyle style, Vector2 box)
    {
        // Screens draw the same strings every frame: keep each layout while it is in use.
        var textStyle = new TextStyle(style.FontSize, style.Alignment, style.Wrap, false, style.RichText);
        var key = new GuiTextKey(text, textStyle, box, style.TextColor);
        if (_guiTexts.TryGetValue(key, out var cached))
        {
            // Marking the entry as used in this pass is what keeps EvictStaleTexts from dropping
            // it.
            cached.Frame = _guiFrame;
            return cached.Layout;
        }
        var layout = TextLayout.Build(text, textStyle, box, style.TextColor, TextMeasurer);
        _guiTexts[key] = new CachedLayout { Layout = layout, Frame = _guiFrame };
        return layout;
    }

    /// <summary>
    /// Drops layouts used in neither this pass nor the one before: in pass 10 an entry last used in
    /// 8 goes and one from 9 stays. Keys are gathered first so that nothing is removed while
    /// enumerating.
    /// </summary>
    private void EvictStaleTexts()
    {
        _staleTexts.Clear();
        foreach (var pair in _guiTexts)
            if (pair.Value.Frame < _guiFrame - 1) _staleTexts.Add(pair.Key);
        foreach (var key in _staleTexts) _guiTexts.Remove(key);
    }

    private readonly record struct GuiTextKey(string Text, TextStyle Style, Vector2 Box, Color Color);

    /// <summary>
    /// Being a class, an entry can have its Frame updated in place without being written back to
    /// the dictionary.
    /// </summary>
    private sealed class CachedLayout
    {
        public TextLayout Layout = null!;
        public int Frame;
    }
}
