namespace Duskvale.Engine.UI;

/// <summary>Font metrics for laying out text; the desktop supplies the real font's.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run of text at a font size, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(float fontSize);
}
