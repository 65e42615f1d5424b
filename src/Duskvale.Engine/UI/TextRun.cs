namespace Duskvale.Engine.UI;

/// <summary>A stretch of plain text drawn in one colour and style: characters [Start, Start + Length).</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, bool Bold = false, bool Italic = false)
{
    public int End => Start + Length;
}
