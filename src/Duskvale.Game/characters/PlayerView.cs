using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The camera rig of a player character: for now, the first-person camera among its children.</summary>
public class PlayerView : Component
{
    public FPSCamera? FPSCamera;

    protected override void Awake() => FPSCamera ??= GetComponentInChildren<FPSCamera>(includeInactive: true);
}
