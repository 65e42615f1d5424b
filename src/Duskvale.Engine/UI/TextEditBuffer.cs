/*
 * Holds editable text as a character list with a caret and an anchor, and turns typed characters
 * and editing keys into changes to them. Typed and pasted characters pass through one filter and
 * limit check, while assigning the whole text skips the filter. Key handling reports whether the
 * text changed, only the caret or selection moved, or the caller should submit or cancel. The
 * string form is built lazily from the list, so code that edits the list must also drop the cached
 * string.
 */
using System.Runtime.InteropServices;

namespace Duskvale.Engine.UI;

/// <summary>
/// The editing core shared by <see cref="InputField"/> and the immediate-mode text field: a text with
/// a caret and a selection (from <see cref="Anchor"/> to <see cref="Caret"/>), typing that replaces the
/// selection, a character limit and per-content-type filtering of typed characters.
/// </summary>
[DeepCopy]
public sealed class TextEditBuffer
{
    private List<char> _text = new();   // a list, so a cloned field gets its own copy
    /// <summary>
    /// Null means stale: the next read of Text rebuilds it, and repeated reads between edits return
    /// the same string.
    /// </summary>
    private string? _cached = "";

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit;

    public ContentType ContentType;

    /// <summary>Return inserts a line break instead of submitting.</summary>
    public bool MultiLine;

    /// <summary>
    /// Both positions are gaps between characters, from 0 to Length; when they are equal nothing is
    /// selected.
    /// </summary>
    public int Caret { get; private set; }
    public int Anchor { get; private set; }

    public string Text
    {
        get => _cached ??= new string(CollectionsMarshal.AsSpan(_text));
        set
        {
            _text.Clear();
            // Insert appends, which works here because the list was just cleared. The character
            // limit still cuts the value, but the content type is not checked.
            Insert(value ?? "", validate: false);
            Caret = Anchor = _text.Count;
        }
    }

    public int Length => _text.Count;
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);

    public void SetCaret(int position, bool extendSelection = false)
    {
        // Out-of-range positions are clamped, so callers can pass Caret - 1 or Caret + 1 without
        // checking the ends.
        Caret = Math.Clamp(position, 0, _text.Count);
        if (!extendSelection) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Count;
    }

    /// <summary>Types characters at the caret, replacing the selection; refused characters are skipped.</summary>
    public bool Type(ReadOnlySpan<char> chars)
    {
        // The selection goes first, making room under the limit: with a limit of 5 and "bcd"
        // selected in "abcde", typing "xyz12" gives "axyze". Removing it counts as a change even
        // if no character is then accepted.
        bool changed = DeleteSelection();
        foreach (char c in chars)
        {
            if (c == '\n' || c == '\r') { if (!MultiLine) continue; }
            else if (char.IsControl(c)) continue;
            // This is checked for each character after the caret has advanced, so position rules
            // see the text so far: "-5-3" typed into an empty integer field becomes "-53".
            if (!Accepts(c)) continue;
            if (CharacterLimit > 0 && _text.Count >= CharacterLimit) break;
            _text.Insert(Caret, c);
            Caret++;
            Anchor = Caret;
            changed = true;
        }
        if (changed) _cached = null;
        return changed;
    }

    public bool Type(char c) => Type([c]);

    /// <summary>Handles an editing key; cut, copy and paste go through <paramref name="clipboard"/> and do nothing without one.</summary>
    public EditResult Press(in UiKeyPress key, IClipboard? clipboard = null)
    {
        switch (key.Key)
        {
            case UiKey.Backspace:
                if (DeleteSelection()) return Changed();
                if (Caret == 0) return EditResult.None;
                // Control removes back to the start of the word: with the caret at 8 in "foo bar
                // ", the cut starts at 4 and "foo " remains.
                int from = key.Control ? WordStart(Caret) : Caret - 1;
                _text.RemoveRange(from, Caret - from);
                Caret = Anchor = from;
                return Changed();
            case UiKey.Delete:
                if (DeleteSelection()) return Changed();
                if (Caret >= _text.Count) return EditResult.None;
                int to = key.Control ? WordEnd(Caret) : Caret + 1;
                _text.RemoveRange(Caret, to - Caret);
                return Changed();
            case UiKey.Left:
                // Without Shift, an arrow key collapses a selection to its edge on that side
                // instead of stepping from the caret.
                return Move(!key.Shift && HasSelection ? SelectionStart : key.Control ? WordStart(Caret) : Caret - 1, key.Shift);
            case UiKey.Right:
                return Move(!key.Shift && HasSelection ? SelectionEnd : key.Control ? WordEnd(Caret) : Caret + 1, key.Shift);
            case UiKey.Home:
            case UiKey.Up:
                return Move(0, key.Shift);
            case UiKey.End:
            case UiKey.Down:
                return Move(_text.Count, key.Shift);
            case UiKey.Return:
                // Control+Return submits even in multi-line mode. The line break goes through
                // Type, so a content type such as IntegerNumber refuses it.
                if (MultiLine && !key.Control) return Type('\n') ? EditResult.Changed : EditResult.None;
                return EditResult.Submit;
            case UiKey.Escape:
                return EditResult.Cancel;
            case UiKey.A when key.Control:
                SelectAll();
                return EditResult.Moved;
            case UiKey.C when key.Control:
                if (clipboard != null && HasSelection && !IsMasked) clipboard.SetText(Text.Substring(SelectionStart, SelectionEnd - SelectionStart));
                return EditResult.None;
            case UiKey.X when key.Control:
                // Without a clipboard a cut would only lose the text.
                if (!HasSelection || clipboard == null) return EditResult.None;
                // Cutting masked text still deletes the selection, but nothing is copied.
                if (!IsMasked) clipboard.SetText(Text.Substring(SelectionStart, SelectionEnd - SelectionStart));
                DeleteSelection();
                return Changed();
            case UiKey.V when key.Control:
                // Pasting uses the same path as typing, so it replaces the selection and obeys the
                // filter and the limit.
                return clipboard != null && Type(clipboard.GetText() ?? "") ? EditResult.Changed : EditResult.None;
            default:
                return EditResult.None;
        }
    }

    /// <summary>Password and pin texts show as mask characters and never reach the clipboard.</summary>
    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    /// <summary>Whether a character may go in at the caret for this content type.</summary>
    public bool Accepts(char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus is accepted only with the caret at 0 and no other minus in the text.
                return char.IsAsciiDigit(c) || (c == '-' && Caret == 0 && !Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && Caret == 0 && !Contains('-')) || (c == '.' && !Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c);
            default:
                return true;
        }
    }

    private bool Contains(char c)
    {
        for (int i = 0; i < _text.Count; i++)
            if (_text[i] == c) return true;
        return false;
    }

    private void Insert(string value, bool validate)
    {
        foreach (char c in value)
        {
            if (CharacterLimit > 0 && _text.Count >= CharacterLimit) break;
            if (validate && !Accepts(c)) continue;
            _text.Add(c);
        }
        _cached = null;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int start = SelectionStart;
        _text.RemoveRange(start, SelectionEnd - start);
        // The caret moves to the start of the removed range, so both positions stay inside the
        // shortened text.
        Caret = Anchor = start;
        _cached = null;
        return true;
    }

    private EditResult Changed()
    {
        _cached = null;
        return EditResult.Changed;
    }

    private EditResult Move(int to, bool extend)
    {
        int before = Caret, anchorBefore = Anchor;
        SetCaret(to, extend);
        // The anchor is compared too, because collapsing a selection can leave the caret in place:
        // with anchor 2 and caret 5, Right gives 5 and 5, which counts as a move.
        return before == Caret && anchorBefore == Anchor ? EditResult.None : EditResult.Moved;
    }

    private int WordStart(int from)
    {
        // Spaces before the position are skipped first, then the word itself. Only the space
        // character separates words, so tabs and line breaks count as part of one.
        int i = from;
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    private int WordEnd(int from)
    {
        // This mirrors WordStart: from 3 in "foo bar" it skips the space and stops at 7, so
        // Control+Delete there removes " bar".
        int i = from;
        while (i < _text.Count && _text[i] == ' ') i++;
        while (i < _text.Count && _text[i] != ' ') i++;
        return i;
    }
}
