using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The in-game screen's crosshair images, as the weapon in the local player's hands drives them
/// every GUI pass. A picture of none hides its image.
/// </summary>
public interface ICrosshairDisplay
{
    void ShowCrosshair(Picture? crosshair, Picture? scope, Picture? hit);
}
