using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>A one-line hint at the bottom of the screen that scene components set (empty: none).</summary>
public sealed class ScreenHint : WorldSystem
{
    public string Text { get; set; } = "";

    public static ScreenHint Of(World world) => world.GetOrAddSystem<ScreenHint>();
}
