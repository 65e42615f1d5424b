using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The motor's running motion: its velocity and what the last move touched.</summary>
[DeepCopy]
public sealed class CharacterMotorMovement
{
    /// <summary>Where the controller touched something on its last move.</summary>
    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    /// <summary>Platform velocity carried after leaving a moving platform.</summary>
    public Vector3 frameVelocity = Vector3.Zero;
    public Vector3 hitPoint = Vector3.Zero;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}
