using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Something drawn over the 3D view each frame (interface layers, readouts), in 2D pixels from the top-left.</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }

    void Draw(World world, int width, int height);
}
