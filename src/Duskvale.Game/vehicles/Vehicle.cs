using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// Anything characters ride in: a thing with health and a list of seats. The server decides who
/// sits where and publishes it as the seat text; every peer seats the passengers from that text
/// every frame. The vehicle's own motion is the server's: clients follow its synchronised
/// position and rotation, halving the gap every frame.
/// </summary>
public partial class Vehicle : DamageManager
{
    public const string PickupCarCallbackMessage = "PickupCarCallback";
    public const string GetInPrompt = "Get in\n";

    private string _vehicleID = "";
    private string _seatsData = "";
    private Vector3 _positionSync;
    private Quaternion _rotationSync = Quaternion.Identity;

    /// <summary>Passengers who leave this vehicle need a parachute.</summary>
    public bool NeedParachute;

    /// <summary>Seats in order; a seat's index is its place here. Collected from the children when empty.</summary>
    public Seat[] Seats = Array.Empty<Seat>();

    /// <summary>Name shown in the boarding prompt.</summary>
    public string VehicleName = "Vehicle";

    /// <summary>A driver input is being applied.</summary>
    [NotCloned] public bool incontrol;

    /// <summary>At least one seat holds a live passenger this frame.</summary>
    [NotCloned] public bool hasDriver;

    [NotCloned] private char[]? _seatTextBuffer;
    [NotCloned] private string? _prompt;

    /// <summary>The vehicle's network id as decimal text, set by the server.</summary>
    [Sync]
    public string VehicleID { get => _vehicleID; set => SetSync(ref _vehicleID, value ?? ""); }

    /// <summary>The seat text (see <see cref="SeatText"/>).</summary>
    [Sync(Hook = nameof(OnSeatDataChanged))]
    public string SeatsData { get => _seatsData; set => SetSync(ref _seatsData, value ?? ""); }

    /// <summary>Moves below this are not sent: a car standing still trembles on its springs.</summary>
    public const float SyncMoveMetres = 0.002f;

    // The cosine of half of a tenth of a degree: turns below that are not sent either.
    private static readonly float SyncTurnCos = MathF.Cos(0.1f * MathF.PI / 360f);

    [Sync]
    public Vector3 positionSync { get => _positionSync; set => SetSync(ref _positionSync, value); }

    [Sync]
    public Quaternion rotationSync { get => _rotationSync; set => SetSync(ref _rotationSync, value); }

    /// <summary>
    /// This copy moves the vehicle and decides its seats: the server's, or the only one when no
    /// network runs (a scene opened on its own).
    /// </summary>
    public bool IsAuthoritative => IsServer || Network is not { IsActive: true };

    protected override void Awake()
    {
        base.Awake();
        CollectSeats();
        _positionSync = Transform.Position;
        _rotationSync = Transform.Rotation;
    }

    protected override void Start()
    {
        base.Start();
        // Offline there is no spawn to start the vehicle; it starts with its first frame instead.
        if (Network is not { IsActive: true }) SeatsData = SeatText.Write(Seats, SeatsData, ref _seatTextBuffer);
    }

    /// <summary>The server's copy starts: it names itself and writes the first seat text.</summary>
    protected override void OnStartServer()
    {
        base.OnStartServer();
        VehicleID = NetId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        positionSync = Transform.Position;
        rotationSync = Transform.Rotation;
        SeatsData = SeatText.Write(Seats, SeatsData, ref _seatTextBuffer);
    }

    /// <summary>A client's copy starts in step with the seats it was spawned with.</summary>
    protected override void OnStartClient()
    {
        if (!IsServer) OnSeatDataChanged(SeatsData);
        base.OnStartClient();
    }

    protected override void Update()
    {
        UpdateFunction();
        UpdateDriver();
    }

    /// <summary>Drives the vehicle; a plain vehicle has nothing to drive.</summary>
    public virtual void Drive(Vector2 input, bool brake) { }

    /// <summary>The per-frame work of every kind of vehicle: health, passengers, and the motion between peers.</summary>
    public void UpdateFunction()
    {
        DamageUpdate();
        UpdatePassengerOnSeats();
        var t = Transform;
        if (IsAuthoritative)
        {
            // A body at rest on its springs still trembles by fractions of a millimetre; sending
            // those would cost every client an update a frame for a car nobody moves.
            var p = t.Position;
            if (Vector3.DistanceSquared(p, _positionSync) > SyncMoveMetres * SyncMoveMetres) positionSync = p;
            var r = t.Rotation;
            if (MathF.Abs(Quaternion.Dot(r, _rotationSync)) < SyncTurnCos) rotationSync = r;
            return; // halfway to itself is where it is
        }
        t.SetPositionAndRotation(Vector3.Lerp(t.Position, positionSync, 0.5f), Quaternion.Slerp(t.Rotation, rotationSync, 0.5f));
    }

    /// <summary>Input stops counting once no driver's seat holds anyone.</summary>
    public void UpdateDriver()
    {
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i].IsDriver && Seats[i].passenger) return;
        incontrol = false;
    }

    /// <summary>The named message "Pickup" from the server's interaction: the character is answered with this vehicle.</summary>
    public void Pickup(CharacterSystem character)
    {
        if (!character) return;
        character.GameObject.SendMessage(PickupCarCallbackMessage, this, MessageOptions.RequireReceiver);
    }

    /// <summary>The named message "GetInfo" of the local view ray: the boarding prompt on the screen.</summary>
    public void GetInfo()
    {
        _prompt ??= GetInPrompt + VehicleName;
        World?.Registry.Get<IHud>()?.ShowInfo(_prompt, Transform.Position);
    }

    /// <summary>A dying vehicle lets its passengers out before it hides; a hidden seat would hide them too.</summary>
    public override void SetEnable(bool enable)
    {
        if (!enable) EjectAllSeat();
        base.SetEnable(enable);
    }

    public override void OnDestroyed() => CleanAllSeats();

    // A vehicle switched off or destroyed without a death (its children go with it) lets go of its
    // passengers first. Their capsules stay as they are. A stopping session (the network already
    // down) removes the passengers too, and the world's physics may be gone: nothing to let go then.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (World?.Network is { IsActive: false }) return;
        for (int i = 0; i < Seats.Length; i++)
        {
            var seat = Seats[i];
            if (!seat) continue;
            var t = seat.Transform;
            for (int k = t.ChildCount - 1; k >= 0; k--)
                if (t.GetChild(k).GameObject.GetComponent<CharacterDriver>() is { } driver) driver.LetGo();
            seat.passenger = null;
        }
    }
}
