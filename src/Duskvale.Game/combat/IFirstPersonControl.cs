using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The local player's first-person controller, as a hand-held view drives it: aiming, recoil, the
/// scope's view and the trigger the aim-fire ray pulls. AI holders have none.
/// </summary>
public interface IFirstPersonControl
{
    /// <summary>Aiming down the sights.</summary>
    bool zooming { get; set; }

    /// <summary>Recoil added to the look: x to the yaw, y to the pitch, in degrees; it fades by itself.</summary>
    Vector2 kickPower { get; set; }

    /// <summary>Toggles aiming with that field of view and held-item offset.</summary>
    void Zoom(float zoom, Vector3 offset);

    /// <summary>Presses (true) or releases the held view's primary trigger.</summary>
    void Trigger1(bool fire);

    /// <summary>A scope in the hands: aiming in shoulder view switches to the first-person camera.</summary>
    bool hideWhenScoping { set; }

    /// <summary>The first-person camera's ray pointer: where throws leave the hand; none without a camera.</summary>
    Transform? RayPointer { get; }
}
