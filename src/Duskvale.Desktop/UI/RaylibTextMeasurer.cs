using Duskvale.Engine.UI;

namespace Duskvale.Desktop;

/// <summary>The interface's text metrics from the loaded typeface, so layout matches what is drawn.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Baseline to baseline, in font sizes (the face's ascent and descent with a little air).</summary>
    public const float LineFactor = 1.2f;

    public RaylibTextMeasurer(GlyphAdvances advances) => Advances = advances;

    public GlyphAdvances Advances { get; }

    public float Measure(ReadOnlySpan<char> text, float fontSize) => Advances.Measure(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
