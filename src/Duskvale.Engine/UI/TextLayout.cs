using System.Numerics;
using System.Text;

namespace Duskvale.Engine.UI;

/// <summary>
/// Text broken into lines and coloured segments for a box: words wrap at spaces (a word wider than
/// the box breaks between characters), line breaks are kept, and with truncation the lines that do
/// not fit below are dropped (the first line always shows). Built headless from an
/// <see cref="ITextMeasurer"/>; drawing code only places the segments.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(TextStyle style, List<TextSegment> segments, int lines, float width, float height, float lineHeight)
    {
        Style = style;
        Segments = segments;
        LineCount = lines;
        Width = width;
        Height = height;
        LineHeight = lineHeight;
    }

    public TextStyle Style { get; }
    public List<TextSegment> Segments { get; }
    public int LineCount { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    /// <summary>All shown lines.</summary>
    public float Height { get; }

    public float LineHeight { get; }

    [ThreadStatic] private static List<(int Start, int End)>? t_lines;
    [ThreadStatic] private static StringBuilder? t_plain;
    [ThreadStatic] private static List<TextRun>? t_runs;

    /// <summary>Lays out <paramref name="text"/> in a box; a box width of 0 or less never wraps.</summary>
    public static TextLayout Build(string? text, in TextStyle style, Vector2 box, Color color, ITextMeasurer measurer)
    {
        var plainBuilder = t_plain ??= new StringBuilder();
        var runs = t_runs ??= new List<TextRun>();
        plainBuilder.Clear();
        runs.Clear();
        text ??= "";
        if (style.RichText) RichText.Parse(text, color, plainBuilder, runs);
        else if (text.Length > 0)
        {
            plainBuilder.Append(text);
            runs.Add(new TextRun(0, text.Length, color));
        }
        string plain = plainBuilder.ToString();

        var lines = t_lines ??= new List<(int, int)>();
        lines.Clear();
        BreakLines(plain, style, box.X, measurer, lines);

        float lineHeight = measurer.LineHeight(style.FontSize) * style.LineSpacing;
        int shown = lines.Count;
        if (style.Truncate && box.Y > 0 && lineHeight > 0)
            shown = Math.Clamp((int)MathF.Floor(box.Y / lineHeight + 1e-3f), 1, lines.Count);

        float height = shown * lineHeight;
        int align = (int)style.Alignment;
        float hFactor = (align % 3) * 0.5f;
        float vFactor = (align / 3) * 0.5f;
        float top = (box.Y - height) * vFactor;

        var segments = new List<TextSegment>();
        float widest = 0;
        for (int li = 0; li < shown; li++)
        {
            var (start, end) = lines[li];
            float lineWidth = measurer.Measure(plain.AsSpan(start, end - start), style.FontSize);
            widest = MathF.Max(widest, lineWidth);
            float x0 = (box.X - lineWidth) * hFactor;
            float y = top + li * lineHeight;
            foreach (var run in runs)
            {
                int s = Math.Max(start, run.Start), e = Math.Min(end, run.End);
                if (e <= s) continue;
                float x = x0 + measurer.Measure(plain.AsSpan(start, s - start), style.FontSize);
                float w = measurer.Measure(plain.AsSpan(s, e - s), style.FontSize);
                segments.Add(new TextSegment(plain.Substring(s, e - s), x, y, w, run.Color, run.Bold, run.Italic, li));
            }
        }
        return new TextLayout(style, segments, shown, widest, height, lineHeight);
    }

    /// <summary>The width of one unwrapped line of plain text.</summary>
    public static float MeasureLine(string text, float fontSize, ITextMeasurer measurer) => measurer.Measure(text, fontSize);

    private static void BreakLines(string s, in TextStyle style, float width, ITextMeasurer m, List<(int, int)> lines)
    {
        int paragraph = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', paragraph);
            int end = nl < 0 ? s.Length : nl;
            int trimmedEnd = end > paragraph && s[end - 1] == '\r' ? end - 1 : end;
            if (!style.Wrap || width <= 0) lines.Add((paragraph, trimmedEnd));
            else WrapParagraph(s, paragraph, trimmedEnd, width, style.FontSize, m, lines);
            if (nl < 0) break;
            paragraph = nl + 1;
        }
    }

    private static void WrapParagraph(string s, int start, int end, float width, float size, ITextMeasurer m, List<(int, int)> lines)
    {
        if (start == end) { lines.Add((start, end)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = lineStart;
            int j = lineStart;
            while (j < end)
            {
                int space = s.IndexOf(' ', j, end - j);
                int wordEnd = space < 0 ? end : space;
                if (m.Measure(s.AsSpan(lineStart, wordEnd - lineStart), size) > width) break;
                lineEnd = wordEnd;
                j = wordEnd + 1;
            }
            if (lineEnd == lineStart)
            {
                // The first word alone is too wide: break it between characters (at least one per line).
                int k = lineStart + 1;
                while (k < end && s[k] != ' ' && m.Measure(s.AsSpan(lineStart, k + 1 - lineStart), size) <= width) k++;
                lineEnd = k;
            }
            lines.Add((lineStart, lineEnd));
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }
}
