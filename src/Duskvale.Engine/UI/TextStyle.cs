namespace Duskvale.Engine.UI;

/// <summary>How a text is laid out in its box.</summary>
public readonly record struct TextStyle(
    float FontSize = 14f,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool Truncate = false,
    bool RichText = true,
    float LineSpacing = 1f);
