using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// The part of a character that rides vehicles: it asks the server for a seat, sends the drive
/// input while it sits in a driver's seat, and leaves. Seating itself comes from the vehicle,
/// which places its passengers from the seat text on every peer.
/// </summary>
public partial class CharacterDriver : NetBehaviour, IVehicleOccupant, IVehicleDriver
{
    public const string OutOfVehicleMessage = "OnOutOfVehicle";

    /// <summary>The seat the character sits in; none on foot.</summary>
    [NotCloned] public Seat? DrivingSeat;

    /// <summary>The body of the same object, taken at start.</summary>
    [NotCloned] public CharacterSystem? character;

    [NotCloned] public Vehicle? CurrentVehicle;

    /// <summary>Copied from the vehicle every frame: leaving it needs a parachute.</summary>
    [NotCloned] public bool NeedParachute;

    protected override void Awake() => character = GetComponent<CharacterSystem>();

    protected override void Start() => character ??= GetComponent<CharacterSystem>();

    /// <summary>Sits in a seat: the player's movement input drives (or, for a passenger, goes nowhere).</summary>
    public bool IsSeated => DrivingSeat;

    /// <summary>Alive as far as this peer knows; a driver without a body counts as alive.</summary>
    public bool IsAlive => !character || character!.IsAlive;

    /// <summary>
    /// Every frame while seated, from the player's controller: x steers, y is the throttle, and the
    /// jump button brakes. Only a driver's seat sends anything; a passenger's input goes nowhere.
    /// </summary>
    public void Drive(Vector2 input, bool brake)
    {
        if (DrivingSeat && DrivingSeat!.IsDriver) CmdDrive(input, brake);
    }

    /// <summary>The player's leave action: asks the server to let the character out, when it sits in something.</summary>
    public void OutVehicle()
    {
        if (DrivingSeat || Transform.Parent != null) CmdOutVehicle();
    }

    /// <summary>The named message "PickupCarCallback": the server's interaction found a vehicle for this character.</summary>
    public void PickupCarCallback(Vehicle car)
    {
        if (!car) return;
        // On the server "Pickup" has already been judged by the interaction; a client asks.
        if (IsServer || Network is not { IsActive: true }) Board(car, checkReach: false);
        else CmdRequstToGetCar(car.NetId);
    }

    /// <summary>
    /// Leaves any vehicle on this peer: off the seat, the capsule back on, and stood beside the
    /// vehicle on the ground rather than where the seat was.
    /// </summary>
    public void NoVehicle()
    {
        var t = Transform;
        var vehicle = CurrentVehicle ? CurrentVehicle : t.Parent != null ? t.Root.GetComponent<Vehicle>() : null;
        bool seated = t.Parent != null;
        if (seated) t.SetParent(null);
        if (vehicle && seated) VehicleExit.PlaceBeside(this, vehicle!, DrivingSeat);
        var controller = character ? character!.controller : GetComponent<CharacterController>();
        if (controller) controller!.Enabled = true;
        DrivingSeat = null;
        CurrentVehicle = null;
    }

    /// <summary>Off the seat without anything else: the vehicle is going away under the character.</summary>
    public void LetGo()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        DrivingSeat = null;
        CurrentVehicle = null;
    }

    /// <summary>Sits in <paramref name="seat"/> of <paramref name="vehicle"/> on this peer; the vehicle calls it every frame.</summary>
    public void SitIn(Vehicle vehicle, Seat seat)
    {
        NeedParachute = vehicle.NeedParachute;
        var view = GetComponent<PlayerView>();
        if (seat.ForceView != PlayerViewType.None && view)
        {
            view!.View = seat.ForceView;
            view.OrbitDistance = seat.ViewDistance;
        }
        var t = Transform;
        // Seated every frame: a pose set again, unchanged, would still mark the whole body moved.
        if (seat.FixRotation && t.Rotation != seat.Transform.Rotation) t.Rotation = seat.Transform.Rotation;
        if (character && character!.Motor) character.Motor!.grounded = false;
        if (t.Parent != seat.Transform) t.SetParent(seat.Transform);
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
        CurrentVehicle = vehicle;
        var controller = character ? character!.controller : null;
        if (controller && controller!.Enabled) controller.Enabled = false;
        DrivingSeat = seat;
        seat.passenger = this;
    }
}
