using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

// Boarding, leaving and the seating of passengers from the seat text, the same for every kind of vehicle.
public partial class Vehicle
{
    /// <summary>Seats the driver in a seat by index; nothing without a driver or for an index out of range.</summary>
    public void GetInTheVehicle(CharacterDriver? driver, int seatID)
    {
        if (!driver || seatID < 0 || seatID >= Seats.Length) return;
        driver!.CurrentVehicle = this;
        var seat = Seats[seatID];
        seat.PassengerID = (int)driver.NetId;
        seat.passenger = driver;
    }

    /// <summary>Frees the first seat that holds the driver; nothing changes when none does.</summary>
    public void GetOutTheVehicle(CharacterDriver driver)
    {
        int id = (int)driver.NetId;
        World?.Log.Info("Get out this car " + id);
        int index = SeatOf(id);
        if (index >= 0) Seats[index].PassengerID = Seat.Free;
    }

    /// <summary>The first free seat, or -1 when the vehicle is full.</summary>
    public int FindOpenSeatID()
    {
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i].IsFree) return i;
        return -1;
    }

    /// <summary>The seat that holds the passenger with this network id, or -1.</summary>
    public int SeatOf(int passengerID)
    {
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i].PassengerID == passengerID) return i;
        return -1;
    }

    /// <summary>
    /// Every remembered passenger leaves. On the server each goes the way a player leaving does
    /// (the seat freed, every peer told, the parachute asked); elsewhere the seats are only cleaned.
    /// </summary>
    public void EjectAllSeat()
    {
        for (int i = 0; i < Seats.Length; i++)
        {
            var passenger = Seats[i].passenger;
            if (!passenger) continue;
            if (IsAuthoritative) passenger!.LeaveOnServer();
            else passenger!.NoVehicle();
        }
        if (IsAuthoritative)
        {
            for (int i = 0; i < Seats.Length; i++) Seats[i].PassengerID = Seat.Free;
            GenSeatsData();
        }
        CleanAllSeats();
    }

    /// <summary>Rebuilds the seat text; only a changed text is sent.</summary>
    public void GenSeatsData() => SeatsData = SeatText.Write(Seats, SeatsData, ref _seatTextBuffer);

    /// <summary>The hook of <see cref="SeatsData"/>: every seat takes its passenger id from the text.</summary>
    public void OnSeatDataChanged(string text)
    {
        _seatsData = text ?? "";
        SeatText.Apply(_seatsData, Seats);
    }

    /// <summary>Seats every passenger of the seat text on this peer, and frees the seats of the dead.</summary>
    public void UpdatePassengerOnSeats()
    {
        hasDriver = false;
        bool authority = IsAuthoritative;
        for (int i = 0; i < Seats.Length; i++)
        {
            var seat = Seats[i];
            if (seat.IsFree)
            {
                CleanSeat(seat);
                continue;
            }
            var driver = PassengerOf(seat);
            if (!driver)
            {
                // Gone from the server: the seat is free. A client may simply not have it yet.
                if (authority && Network is { IsActive: true }) seat.PassengerID = Seat.Free;
                continue;
            }
            driver!.SitIn(this, seat);
            hasDriver = true;
            if (!driver.IsAlive) seat.PassengerID = Seat.Free;
        }
        if (authority) GenSeatsData();
    }

    // The seat's passenger on this peer: the one remembered when the id still matches, else the
    // object of that id.
    private CharacterDriver? PassengerOf(Seat seat)
    {
        var remembered = seat.passenger;
        if (remembered && (int)remembered!.NetId == seat.PassengerID) return remembered;
        var identity = Network?.FindSpawned((uint)seat.PassengerID);
        return identity ? identity!.GetComponent<CharacterDriver>() : null;
    }

    /// <summary>A free seat lets go of whoever is still on it, and forgets its passenger.</summary>
    public static void CleanSeat(Seat seat)
    {
        var t = seat.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var driver = t.GetChild(i).GameObject.GetComponent<CharacterDriver>();
            if (driver && driver!.Transform.Parent != null)
            {
                driver.NoVehicle();
                driver.DrivingSeat = null;
            }
        }
        if (seat.passenger)
        {
            seat.passenger!.NoVehicle();
            seat.passenger = null;
        }
    }

    private void CleanAllSeats()
    {
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i]) CleanSeat(Seats[i]);
    }

    private void CollectSeats()
    {
        if (Seats.Length == 0) Seats = GetComponentsInChildren<Seat>(includeInactive: true);
        for (int i = 0; i < Seats.Length; i++) Seats[i].VehicleRoot ??= this;
    }
}
