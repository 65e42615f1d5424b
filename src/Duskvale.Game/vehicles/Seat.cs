using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// One place to sit in a vehicle: who sits there (a network id, -1 when free), whether input from
/// it drives, and what the passenger's view does meanwhile. A seat knows only its vehicle, so any
/// kind of vehicle (a car, the round's plane) seats its passengers the same way.
/// </summary>
public class Seat : Component
{
    /// <summary>The vehicle the seat belongs to; taken from the seat's root object at start when not set.</summary>
    public Vehicle? VehicleRoot;

    public string SeatID = "S1";
    public string CharacterID = "";

    /// <summary>Network id of the passenger; <see cref="Free"/> when nobody sits here.</summary>
    public int PassengerID = Free;

    /// <summary>Input from this seat drives the vehicle.</summary>
    public bool IsDriver;

    public bool Active;

    /// <summary>The passenger this peer last seated here.</summary>
    [NotCloned] public CharacterDriver? passenger;

    /// <summary>The view forced on the passenger's camera; <see cref="PlayerViewType.None"/> leaves it alone.</summary>
    public PlayerViewType ForceView;

    /// <summary>The passenger takes the seat's rotation.</summary>
    public bool FixRotation;

    /// <summary>Orbit distance forced together with the view.</summary>
    public float ViewDistance = 30f;

    public const int Free = -1;

    public bool IsFree => PassengerID == Free;

    protected override void Start() => FindVehicle();

    /// <summary>Takes the vehicle of the seat's root object when none is set.</summary>
    public Vehicle? FindVehicle()
    {
        if (!VehicleRoot) VehicleRoot = Transform.Root.GetComponent<Vehicle>();
        return VehicleRoot;
    }
}
