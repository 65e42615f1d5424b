using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The first-person camera of a player character; its ray pointer gives origin and direction of aim and interaction.</summary>
public class FPSCamera : Component
{
    /// <summary>The rendering camera; found among the rig's children when unset.</summary>
    public Camera? MainCamera;

    public Transform? RayPointer;

    /// <summary>Held-item offset while aiming, written by the controller.</summary>
    public Vector3 aimOffset;

    /// <summary>Aiming, written by the controller.</summary>
    public bool zooming;

    /// <summary>A scope is in the hands: aiming in shoulder view switches to the first-person camera.</summary>
    public bool hideWhenScoping;

    protected override void Awake() => MainCamera ??= GetComponentInChildren<Camera>(includeInactive: true);

    /// <summary>Sets the held-item offset while aiming.</summary>
    public void Aim(Vector3 offset) => aimOffset = offset;
}
