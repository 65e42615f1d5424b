using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The first-person camera of a player character; its ray pointer gives origin and direction of aim and interaction.</summary>
public class FPSCamera : Component
{
    public Transform? RayPointer;
}
