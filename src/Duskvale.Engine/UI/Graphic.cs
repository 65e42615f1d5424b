namespace Duskvale.Engine.UI;

/// <summary>
/// Something drawn in a widget rectangle. Graphics draw in hierarchy order (children over parents,
/// later siblings over earlier ones) and, when <see cref="RaycastTarget"/> is set, catch the pointer.
/// </summary>
public abstract class Graphic : Component
{
    [NotCloned] private RectTransform? _rect;

    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this graphic; a clear overlay or a drag icon sets it off.</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplies <see cref="Color"/>; buttons set it for their hover, press and disabled states.</summary>
    public Color Tint = Color.White;

    public Color DrawColor => Color * Tint;

    /// <summary>The object's layout rectangle, added when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
