using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// One thing the player control does on a key: a named button of the input layer, or one
/// direction of a movement axis ("Horizontal", "Vertical"). <see cref="Label"/> is what the
/// settings page calls it.
/// </summary>
public sealed record ControlAction(string Name, string Label, KeyCode[] DefaultKeys, string? Axis = null, bool PositiveSide = true)
{
    public bool IsAxisSide => Axis != null;
}
