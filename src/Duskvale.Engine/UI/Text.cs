using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>Text in a widget rectangle, with rich-text colour tags when <see cref="RichText"/> is set.</summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public float FontSize = 14f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Wrap words at the box width; off, lines run past it.</summary>
    public bool Wrap = true;

    /// <summary>Drop the lines that do not fit the box height; off, they run past it.</summary>
    public bool Truncate;

    public bool RichText = true;
    public float LineSpacing = 1f;

    [NotCloned] private TextLayout? _layout;
    [NotCloned] private LayoutKey _key;

    public Text() => RaycastTarget = false;

    public TextStyle Style => new(FontSize, Alignment, Wrap, Truncate, RichText, LineSpacing);

    /// <summary>The lines and segments for the current box; rebuilt only when something changed.</summary>
    public TextLayout GetLayout()
    {
        var size = RectTransform.Rect.Size;
        var measurer = UiSystem.MeasurerFor(World);
        var key = new LayoutKey(Content, Style, size, Color, measurer);
        if (_layout is null || !key.Equals(_key))
        {
            _layout = TextLayout.Build(Content, key.Style, size, Color, measurer);
            _key = key;
        }
        return _layout;
    }

    /// <summary>The size the text needs on one line per paragraph.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var layout = TextLayout.Build(Content, Style with { Wrap = false, Truncate = false }, Vector2.Zero, Color, UiSystem.MeasurerFor(World));
            return new Vector2(layout.Width, layout.Height);
        }
    }

    private readonly record struct LayoutKey(string Content, TextStyle Style, Vector2 Size, Color Color, ITextMeasurer Measurer);
}
