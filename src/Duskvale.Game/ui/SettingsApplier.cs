using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// On the core object: puts the profile's stored settings (keys, look, field of view, volume)
/// into effect as the game starts, whether it opens the menu or a session from the command line.
/// The window is the device's to set up before the first frame.
/// </summary>
public sealed class SettingsApplier : Component
{
    protected override void Start() => GameSettings.Of(World!).Apply(World!, window: false);
}
