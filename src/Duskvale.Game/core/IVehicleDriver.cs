using System.Numerics;

namespace Duskvale.Game.Core;

/// <summary>
/// A character's seat-holder as player control sees it: while the character sits in a vehicle its
/// movement input drives the vehicle, and the leave command gets it out. The vehicles' driver
/// component implements it on the character's object.
/// </summary>
public interface IVehicleDriver
{
    /// <summary>The character sits in a vehicle seat.</summary>
    bool IsSeated { get; }

    /// <summary>Steering (x), throttle (y) and the brake or jump button.</summary>
    void Drive(Vector2 axis, bool jump);

    /// <summary>Asks to leave the seat; nothing when the character sits in none.</summary>
    void OutVehicle();
}
