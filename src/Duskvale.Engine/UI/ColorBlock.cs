/*
 * Groups four control tints compared by value; Default darkens from hover to pressed and half
 * fades disabled.
 */
namespace Duskvale.Engine.UI;

/// <summary>The tints of a control's states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.7f, 0.7f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
}
