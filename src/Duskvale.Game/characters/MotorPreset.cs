using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The capsule of one body state (standing, crouching, prone) and where its eyes sit.</summary>
[DeepCopy]
public sealed class MotorPreset
{
    public Vector3 Center = new(0f, 0.9f, 0f);
    public float Height = 1.8f;
    public float Redius = 0.3f;
    /// <summary>Local position of the first-person camera in this state.</summary>
    public Vector3 FPSCamOffset = new(0f, 1.5f, 0f);
}
