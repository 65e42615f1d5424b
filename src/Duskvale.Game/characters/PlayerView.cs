using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The camera rig of a player character: the first-person camera among its children, the view it
/// is asked to show and the orbit distance of the views from outside. A vehicle seat writes the
/// last two every frame while the player sits in it.
/// </summary>
public class PlayerView : Component
{
    public FPSCamera? FPSCamera;

    public PlayerViewType View = PlayerViewType.FirstVeiw;

    /// <summary>Distance of the orbit and chase views from the character.</summary>
    public float OrbitDistance = 10f;

    protected override void Awake() => FPSCamera ??= GetComponentInChildren<FPSCamera>(includeInactive: true);
}
