using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>One body state of a character (standing, crouching, prone): its speeds, the look limits and the chest's pitch offset.</summary>
[DeepCopy]
public sealed class BodyStatePreset
{
    public float MoveSpeed = 3f;
    /// <summary>Speed while sprinting.</summary>
    public float MoveSpeedMax = 5f;
    /// <summary>Lowest look pitch of the first-person camera in this state.</summary>
    public float FPSCameraMinY = -90f;
    public float FPSCameraMaxY = 90f;
    /// <summary>Added to the look pitch before it bends the upper chest.</summary>
    public float UpperChestOffset = -90f;
}
