using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Vehicles;

// The driver's messages. The server checks what a client claims: a seat only for a living
// character within reach of a vehicle that still stands, drive input only from the driver's seat
// and within its ranges.
public partial class CharacterDriver
{
    /// <summary>
    /// How far from the seat it is given a character may stand when it asks for one: the reach of
    /// an interaction, which is how a player boards.
    /// </summary>
    public const float BoardingReach = CharacterSystem.InteractionRange;

    // One line per run of refused or clamped input, not one per frame: input comes every frame.
    [NotCloned] private bool _driveRefused;
    [NotCloned] private bool _driveClamped;

    /// <summary>The drive input of the frame, on the unreliable channel; the server clamps it and drives the vehicle.</summary>
    [Channel(1)]
    public void CmdDrive(Vector2 input, bool brake)
    {
        if (SendCommand(nameof(CmdDrive), input, brake)) return;
        var seat = DrivingSeat;
        var vehicle = seat ? seat!.FindVehicle() : null;
        if (!seat || !seat!.IsDriver || !vehicle)
        {
            if (!_driveRefused) World?.Log.Warning($"Drive input from \"{Name}\" refused: it is not in a driver's seat");
            _driveRefused = true;
            return;
        }
        _driveRefused = false;
        var clamped = ClampInput(input);
        if (clamped != input)
        {
            if (!_driveClamped) World?.Log.Warning($"Drive input ({input.X}, {input.Y}) from \"{Name}\" clamped to ({clamped.X}, {clamped.Y})");
            _driveClamped = true;
        }
        else _driveClamped = false;
        vehicle!.Drive(clamped, brake);
    }

    /// <summary>Steering and throttle each within -1 and 1; a value that is not a number is no input.</summary>
    public static Vector2 ClampInput(Vector2 input) => new(ClampAxis(input.X), ClampAxis(input.Y));

    private static float ClampAxis(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    public void CmdOutVehicle()
    {
        if (SendCommand(nameof(CmdOutVehicle))) return;
        LeaveOnServer();
    }

    /// <summary>
    /// On the server: out of the vehicle the character sits under, every peer told, and the
    /// parachute asked. A character on foot has nothing to leave.
    /// </summary>
    public void LeaveOnServer()
    {
        var vehicle = Transform.Parent != null ? Transform.Root.GetComponent<Vehicle>() : null;
        if (!vehicle) vehicle = CurrentVehicle;
        if (!vehicle) return;
        bool needParachute = NeedParachute;
        vehicle!.GetOutTheVehicle(this);
        vehicle.GenSeatsData();
        RpcOutVehicle();
        SendMessageUpwards(OutOfVehicleMessage, needParachute);
    }

    public void RpcOutVehicle()
    {
        if (SendRpc(nameof(RpcOutVehicle))) return;
        NoVehicle();
    }

    /// <summary>A client's request for a seat in the vehicle with this network id.</summary>
    public void CmdRequstToGetCar(uint carid)
    {
        if (SendCommand(nameof(CmdRequstToGetCar), carid)) return;
        var identity = Network?.FindSpawned(carid);
        var vehicle = identity ? identity!.GetComponent<Vehicle>() : null;
        if (!vehicle)
        {
            World?.Log.Warning($"Boarding request of \"{Name}\" refused: there is no vehicle {carid}");
            return;
        }
        Board(vehicle!, checkReach: true);
    }

    /// <summary>
    /// On the server: the first free seat for this character, announced to every peer (seat -1
    /// when the vehicle is full). A dead character, a wrecked vehicle, a character already seated
    /// and, for a client's own request, a seat out of reach are refused.
    /// </summary>
    public void Board(Vehicle vehicle, bool checkReach)
    {
        if (!CanBoard(vehicle, checkReach, out int seat)) return;
        vehicle.GetInTheVehicle(this, seat);
        vehicle.GenSeatsData();
        RpcCarCallback(vehicle.NetId, NetId, seat);
    }

    private bool CanBoard(Vehicle vehicle, bool checkReach, out int seat)
    {
        seat = -1;
        string refused = "Boarding of \"" + vehicle.Name + "\" by \"" + Name + "\" refused: ";
        if (!IsAlive)
        {
            World?.Log.Warning(refused + "the character is dead");
            return false;
        }
        if (!vehicle.IsAlive)
        {
            World?.Log.Warning(refused + "the vehicle is wrecked");
            return false;
        }
        if (DrivingSeat || vehicle.SeatOf((int)NetId) >= 0)
        {
            World?.Log.Warning(refused + "the character already sits in a vehicle");
            return false;
        }
        seat = vehicle.FindOpenSeatID();
        if (checkReach && seat >= 0)
        {
            float distance = Vector3.Distance(Transform.Position, vehicle.Seats[seat].Transform.Position);
            if (!(distance <= BoardingReach))
            {
                World?.Log.Warning(refused + $"the seat is {distance:0.0} away, beyond the reach of {BoardingReach:0.0}");
                return false;
            }
        }
        return true;
    }

    /// <summary>Every peer hears which seat the character got, and seats it there at once.</summary>
    public void RpcCarCallback(uint carid, uint driverid, int seatid)
    {
        if (SendRpc(nameof(RpcCarCallback), carid, driverid, seatid)) return;
        World?.Log.Info("Found a car netID(" + carid + ") callback : Find open seat = " + seatid);
        if (seatid == -1) return;
        var identity = Network?.FindSpawned(carid);
        var vehicle = identity ? identity!.GetComponent<Vehicle>() : null;
        if (vehicle) vehicle!.GetInTheVehicle(this, seatid);
    }
}
