namespace Duskvale.Engine.UI;

/// <summary>How an image shows only part of itself by <see cref="Image.FillAmount"/>.</summary>
public enum ImageFill
{
    /// <summary>Always whole.</summary>
    None,
    /// <summary>From the left edge (from the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A sweep around the centre starting at twelve o'clock, as cooldown dials do.</summary>
    Radial,
}
