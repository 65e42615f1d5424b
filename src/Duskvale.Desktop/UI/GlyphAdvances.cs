/*
 * Copies glyph widths out of a raylib font once, in the constructor, so that measuring needs only
 * a table lookup. The table covers character codes 32 to 255; Of scales an entry to the requested
 * size and Measure adds them up.
 */
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Horizontal advances of a loaded font's glyphs, per character, at the font's own size.</summary>
internal sealed unsafe class GlyphAdvances
{
    private const int First = 32, Count = 224;
    private readonly float[] _advance = new float[Count];
    private readonly float _fallback;

    public GlyphAdvances(Font font, float spacing)
    {
        BaseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            int c = g.Value - First;
            // As uint, a code below 32 becomes a huge number, so one comparison rejects both ends
            // of the range.
            if ((uint)c >= Count) continue;
            _advance[c] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) + spacing;
        }
        _fallback = _advance['?' - First] > 0 ? _advance['?' - First] : BaseSize * 0.5f;
        // Gaps take the width of '?', or half the base size if that is missing too.
        for (int i = 0; i < Count; i++) if (_advance[i] <= 0) _advance[i] = _fallback;
    }

    public float BaseSize { get; }

    /// <summary>Advance of one character at a font size.</summary>
    public float Of(char c, float size)
    {
        int i = c - First;
        return ((uint)i < Count ? _advance[i] : _fallback) * size / BaseSize;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Of(text[i], size);
        return w;
    }
}
