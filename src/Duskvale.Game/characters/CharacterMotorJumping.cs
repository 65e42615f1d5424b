using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>Jump tuning and the state of the jump under way.</summary>
[DeepCopy]
public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    /// <summary>Height reached by a tap of the button.</summary>
    public float baseHeight = 1.6f;
    /// <summary>Extra height while the button stays held.</summary>
    public float extraHeight = 1.6f;
    /// <summary>How far a jump leans along the ground normal instead of straight up.</summary>
    public float perpAmount = 2.0f;
    /// <summary>The same on ground too steep to stand on.</summary>
    public float steepPerpAmount = 1.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vec.Up;
}
