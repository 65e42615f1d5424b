using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>Riding what the character stands on: the platform, where on it the feet are, and its velocity.</summary>
[DeepCopy]
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;

    /// <summary>What the controller stood on during the current move.</summary>
    public Transform? hitPlatform;
    /// <summary>The platform being ridden.</summary>
    public Transform? activePlatform;

    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    /// <summary>The platform's local-to-world matrix at the last physics step.</summary>
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    /// <summary>The platform was just stepped on: its velocity is not known yet.</summary>
    public bool newPlatform;
}
