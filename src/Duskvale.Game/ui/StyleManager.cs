using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>The interface skins a screen draws with (the team scoreboard picks one per team).</summary>
public sealed class StyleManager : Component
{
    public GuiStyle[] Skins = Array.Empty<GuiStyle>();

    /// <summary>Skin <paramref name="i"/> (a negative index counts as 0), or none past the end.</summary>
    public GuiStyle? GetSkin(int i)
    {
        if (i < 0) i = 0;
        return i < Skins.Length ? Skins[i] : null;
    }
}
