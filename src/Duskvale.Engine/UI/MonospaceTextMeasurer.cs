namespace Duskvale.Engine.UI;

/// <summary>
/// Headless metrics: every character is half the font size wide and a line is the font size high,
/// so layouts in tests are exact numbers.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize;
}
