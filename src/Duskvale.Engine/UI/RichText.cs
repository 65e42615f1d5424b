using System.Text;

namespace Duskvale.Engine.UI;

/// <summary>
/// Parses the interface's rich-text tags: &lt;color=NAME&gt; or &lt;color=#RRGGBB[AA]&gt; with
/// &lt;/color&gt;, &lt;b&gt;&lt;/b&gt; and &lt;i&gt;&lt;/i&gt;, nested. Anything that is not a
/// well-formed, properly closed tag is ordinary text: an unknown tag, a bad colour, a tag never
/// closed, a closing tag that does not match the innermost open one. Parsing never fails.
/// </summary>
public static class RichText
{
    private enum TokenKind : byte { Text, Open, Close }

    private enum TagName : byte { None, Color, Bold, Italic }

    private struct Token
    {
        public TokenKind Kind;
        public TagName Tag;
        public int Start, End;   // the source characters
        public Color Color;
        public bool Literal;     // a tag shown as text
    }

    [ThreadStatic] private static List<Token>? t_tokens;
    [ThreadStatic] private static List<int>? t_stack;
    [ThreadStatic] private static List<Color>? t_colors;

    public static ParsedText Parse(string? source, Color baseColor)
    {
        var runs = new List<TextRun>();
        var plain = new StringBuilder(source?.Length ?? 0);
        Parse(source, baseColor, plain, runs);
        return new ParsedText(plain.ToString(), runs);
    }

    /// <summary>Appends the plain characters and the runs covering them.</summary>
    public static void Parse(string? source, Color baseColor, StringBuilder plain, List<TextRun> runs)
    {
        if (string.IsNullOrEmpty(source)) return;
        var tokens = t_tokens ??= new List<Token>();
        var stack = t_stack ??= new List<int>();
        var colors = t_colors ??= new List<Color>();
        tokens.Clear(); stack.Clear(); colors.Clear();

        Tokenise(source, tokens);
        MatchTags(tokens, stack);

        int bold = 0, italic = 0;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TokenKind.Text || t.Literal)
            {
                var color = colors.Count > 0 ? colors[^1] : baseColor;
                Append(source, t.Start, t.End, color, bold > 0, italic > 0, plain, runs);
                continue;
            }
            int delta = t.Kind == TokenKind.Open ? 1 : -1;
            switch (t.Tag)
            {
                case TagName.Color:
                    if (delta > 0) colors.Add(t.Color); else colors.RemoveAt(colors.Count - 1);
                    break;
                case TagName.Bold: bold += delta; break;
                case TagName.Italic: italic += delta; break;
            }
        }
    }

    /// <summary>Removes well-formed tags, keeping the text a reader sees.</summary>
    public static string Strip(string? source) => Parse(source, Color.White).Plain;

    /// <summary>
    /// Removes every colour, bold and italic tag, closed or not, until none is left: text from
    /// outside (a player's chat line) cannot open a tag that a later line closes, nor build a tag
    /// out of the pieces left around a removed one.
    /// </summary>
    public static string RemoveTags(string? source)
    {
        if (string.IsNullOrEmpty(source)) return "";
        string s = source;
        while (true)
        {
            StringBuilder? kept = null;
            int copied = 0;
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i] != '<' || !IsTagShape(s, i, out int end)) continue;
                kept ??= new StringBuilder(s.Length);
                kept.Append(s, copied, i - copied);
                copied = end;
                i = end - 1;
            }
            if (kept == null) return s;
            kept.Append(s, copied, s.Length - copied);
            s = kept.ToString();
        }
    }

    // A tag of a kind the parser knows, whatever its colour value: "<b>", "</i>", "<color=anything>".
    private static bool IsTagShape(string s, int at, out int end)
    {
        end = at;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        if (body.IndexOf('<') >= 0) return false;
        if (body.Length > 0 && body[0] == '/') body = body[1..];
        bool known = body.Equals("b", StringComparison.OrdinalIgnoreCase)
            || body.Equals("i", StringComparison.OrdinalIgnoreCase)
            || body.Equals("color", StringComparison.OrdinalIgnoreCase)
            || (body.Length >= 6 && body[..6].Equals("color=", StringComparison.OrdinalIgnoreCase));
        if (known) end = close + 1;
        return known;
    }

    private static void Append(string source, int start, int end, Color color, bool bold, bool italic,
        StringBuilder plain, List<TextRun> runs)
    {
        if (end <= start) return;
        int at = plain.Length;
        plain.Append(source, start, end - start);
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.End == at && last.Color == color && last.Bold == bold && last.Italic == italic)
            {
                runs[^1] = last with { Length = last.Length + end - start };
                return;
            }
        }
        runs.Add(new TextRun(at, end - start, color, bold, italic));
    }

    private static void Tokenise(string s, List<Token> tokens)
    {
        int textStart = 0;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<' && TryReadTag(s, i, out var tag))
            {
                if (i > textStart) tokens.Add(new Token { Kind = TokenKind.Text, Start = textStart, End = i });
                tokens.Add(tag);
                i = tag.End;
                textStart = i;
                continue;
            }
            i++;
        }
        if (s.Length > textStart) tokens.Add(new Token { Kind = TokenKind.Text, Start = textStart, End = s.Length });
    }

    private static bool TryReadTag(string s, int at, out Token tag)
    {
        tag = default;
        int close = -1;
        for (int j = at + 1; j < s.Length; j++)
        {
            if (s[j] == '>') { close = j; break; }
            if (s[j] == '<') return false;
        }
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        tag.Start = at;
        tag.End = close + 1;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        tag.Kind = closing ? TokenKind.Close : TokenKind.Open;

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Tag = TagName.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.Tag = TagName.Italic; return true; }
        if (closing) return TagIs(body, "color", ref tag);
        if (body.Length > 6 && body[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body[6..]);
            if (!NamedColors.TryParse(value, out var color)) return false;
            tag.Tag = TagName.Color;
            tag.Color = color;
            return true;
        }
        return false;
    }

    private static bool TagIs(ReadOnlySpan<char> body, string name, ref Token tag)
    {
        if (!body.Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        tag.Tag = TagName.Color;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>Pairs each closing tag with the innermost open tag; every tag left unpaired is text.</summary>
    private static void MatchTags(List<Token> tokens, List<int> stack)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TokenKind.Open) { stack.Add(i); continue; }
            if (t.Kind != TokenKind.Close) continue;
            if (stack.Count > 0 && tokens[stack[^1]].Tag == t.Tag) stack.RemoveAt(stack.Count - 1);
            else MarkLiteral(tokens, i);
        }
        foreach (int open in stack) MarkLiteral(tokens, open);
    }

    private static void MarkLiteral(List<Token> tokens, int i)
    {
        var t = tokens[i];
        t.Literal = true;
        tokens[i] = t;
    }
}
