using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>Sliding down ground too steep to stand on.</summary>
[DeepCopy]
public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    /// <summary>How much the input steers across the fall line.</summary>
    public float sidewaysControl = 1.0f;
    /// <summary>How much the input speeds up or slows down along the fall line.</summary>
    public float speedControl = 0.4f;
}
