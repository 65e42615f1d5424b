using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>The overlay drawers the desktop calls after the 3D pass and before the GUI pass, in order.</summary>
public sealed class OverlayLayers
{
    private readonly List<IOverlayDrawer> _drawers = new();

    public IReadOnlyList<IOverlayDrawer> Drawers => _drawers;

    public void Add(IOverlayDrawer drawer)
    {
        int i = 0;
        while (i < _drawers.Count && _drawers[i].Order <= drawer.Order) i++;
        _drawers.Insert(i, drawer);
    }

    public bool Remove(IOverlayDrawer drawer) => _drawers.Remove(drawer);

    public void DrawAll(World world, int width, int height)
    {
        for (int i = 0; i < _drawers.Count; i++)
        {
            try { _drawers[i].Draw(world, width, height); }
            catch (Exception ex) { world.Logger.Error($"Overlay {_drawers[i].GetType().Name} failed: {ex.Message}"); }
        }
    }
}
