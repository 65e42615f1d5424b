using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Desktop;

/// <summary>
/// The interface on the desktop: the real font's metrics for layout, the widget overlay, and the
/// immediate-mode pass drawn right after the components' OnGUI.
/// </summary>
internal sealed class UiLayer : IDisposable
{
    private readonly World _world;
    private readonly UiPainter _painter;
    private readonly GuiRenderer _gui;

    private UiLayer(World world, OverlayLayers overlays)
    {
        _world = world;
        float spacing = Fonts.HasTrueType ? 0f : Fonts.Regular.BaseSize / 10f;
        var measurer = new RaylibTextMeasurer(new GlyphAdvances(Fonts.Regular, spacing));
        _painter = new UiPainter(measurer);
        _gui = new GuiRenderer(_painter);
        world.GetOrAddSystem<UiSystem>().TextMeasurer = measurer;
        overlays.Add(new UiRenderer(_painter));
    }

    /// <summary>Call once the window and fonts exist.</summary>
    public static UiLayer Attach(World world, OverlayLayers overlays) => new(world, overlays);

    /// <summary>Runs the components' OnGUI and draws what they asked for.</summary>
    public void RunGuiPass()
    {
        var ui = _world.GetOrAddSystem<UiSystem>();
        ui.RunGuiPass();
        _gui.Draw(ui);
        _painter.Fonts.EndFrame();
    }

    public void Dispose() => _painter.Dispose();
}
