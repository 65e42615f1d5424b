/*
 * Runs a host and two clients in one process and checks that vehicles behave the same on all
 * three. Players, cars and targets are spawned on the host, and the variables in the tests hold
 * the host's copies; a client's view is looked up through CopyOn or DriverOn. Requests start on a
 * client's own copy, travel to the host as frames are run, and come back as replicated state, so a
 * test must run frames between an action and its check. Refusals are counted as warnings in the
 * host's log.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.VehiclePeers;

namespace Duskvale.Game.Tests;

/// <summary>Cars and seats between a host and two clients: boarding, seating on every peer, driving, hits, wrecks and leaving.</summary>
public sealed class VehiclePeerTests : IDisposable
{
    private readonly VehiclePeers _peers = new(clients: 2);

    public void Dispose() => _peers.Dispose();

    private Peer Host => _peers.Host;
    private Peer Ann => _peers.Clients[0];
    private Peer Bob => _peers.Clients[1];

    // A client's own copy of a player asks to board: the request a player's interaction ends in.
    private static void AskToBoard(Peer client, HumanCharacter body, Vehicle vehicle) =>
        DriverOn(client, body).CmdRequstToGetCar(vehicle.NetId);

    /// <summary>
    /// Returns only when the body's driver has a seat on the host and on both clients, so a test
    /// can look at any peer at once. Seats fill in order: whoever boards an empty car first gets
    /// seat 0, the driver's, and the second boards as a passenger.
    /// </summary>
    private void Board(Peer client, HumanCharacter body, Vehicle vehicle)
    {
        AskToBoard(client, body, vehicle);
        _peers.Harness.RunUntil(() => _peers.Everyone.All(p => DriverOn(p, body).DrivingSeat != null));
    }

    // ---- a parked car ------------------------------------------------------------------------

    [Fact]
    public void A_parked_car_at_rest_sends_its_clients_nothing()
    {
        var car = _peers.SpawnHatchback(new Vector3(0f, 0.6f, 0f));
        _peers.RunSeconds(4f); // settles on its springs
        // The counter runs from the start of the session, so the cost of standing still is the
        // difference over two seconds, taken after the car has stopped bouncing.
        long before = Host.Net.Traffic.MessagesSent;
        _peers.RunSeconds(2f);
        long sent = Host.Net.Traffic.MessagesSent - before;
        // Its brakes hold it: at most a stray update or two per client, not one a frame.
        Assert.True(sent <= 4, $"{sent} messages in two seconds for a car standing still");
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.005f, $"the car creeps at {car.GetComponent<Rigidbody>()!.Velocity.Length()} m/s");
        var copy = CopyOn(Ann, car);
        Assert.True(Vector3.Distance(copy.Transform.Position, car.Transform.Position) < 0.01f, "the copy stands elsewhere");
    }

    // ---- boarding ---------------------------------------------------------------------------

    [Fact]
    public void Two_clients_asking_for_the_last_seat_in_one_frame_one_sits_and_the_other_stays_on_foot()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-1f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(1f, 0f, 0f));
        var cart = _peers.SpawnCart(Vector3.Zero);

        // Both requests are issued before a frame runs, so neither client can know of the other's.
        // The host alone has to settle which of them gets the seat.
        AskToBoard(Ann, ann, cart);
        AskToBoard(Bob, bob, cart);
        _peers.RunSeconds(0.5f);

        // A seat on the host stores its passenger's network id as an int, so the winner is found
        // by comparison; the test does not assume which client it is.
        var seated = new[] { ann, bob }.Where(b => cart.Seats[0].PassengerID == (int)b.NetId).ToList();
        Assert.Single(seated);
        var standing = seated[0] == ann ? bob : ann;
        foreach (var peer in _peers.Everyone)
        {
            Assert.NotNull(DriverOn(peer, seated[0]).DrivingSeat);
            Assert.Null(DriverOn(peer, standing).DrivingSeat);
            // A seated body is a child of its seat, so having no parent shows that the loser was
            // not attached anywhere.
            Assert.Null(CopyOn(peer, standing).Transform.Parent);
        }
        Assert.Contains(Ann.Log.Lines, l => l.Message.EndsWith("Find open seat = -1") || l.Message.EndsWith("Find open seat = 0"));
        // Holds whoever won: Ann's log must contain the line with -1, for no open seat, exactly
        // once.
        Assert.Equal(1, Ann.Log.Lines.Count(l => l.Message.EndsWith("Find open seat = -1")));
    }

    [Fact]
    public void A_passenger_is_seated_from_the_seat_text_on_every_peer()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(0.5f);
        // The seat text has one entry per seat, each closed by a comma, with -1 for an empty one.
        Assert.All(_peers.Everyone, p => Assert.Equal("-1,-1,-1,-1,", CopyOn(p, car).SeatsData));

        Board(Ann, ann, car);
        Board(Bob, bob, car);
        _peers.Run(5);

        // With network ids 5 and 6, for example, this reads "5,6,-1,-1,".
        string text = $"{ann.NetId},{bob.NetId},-1,-1,";
        foreach (var peer in _peers.Everyone)
        {
            var copy = CopyOn(peer, car);
            Assert.Equal(text, copy.SeatsData);
            for (int i = 0; i < 2; i++)
            {
                var body = CopyOn(peer, i == 0 ? ann : bob);
                // Each peer must parent the body to the seat of its own copy of the car, hence the
                // comparison by reference within that peer's world.
                Assert.Same(copy.Seats[i].Transform, body.Transform.Parent);
                Assert.Equal(copy.Seats[i].Transform.Position, body.Transform.Position);
                // The character controller is off while seated, so it does not move the body away
                // from the seat it is parented to.
                Assert.False(body.controller!.Enabled);
            }
            Assert.True(copy.hasDriver);
        }
    }

    [Fact]
    public void A_passenger_who_dies_frees_the_seat_and_every_peer_lets_the_body_go()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        Board(Ann, ann, car);

        // Applied to the host's copy, and enough to kill. The freed seat and the released body
        // then have to reach the clients through replication.
        ann.DoApplyDamage(255, Vector3.UnitX, -1, 0);
        _peers.Run(5);

        foreach (var peer in _peers.Everyone)
        {
            Assert.Equal("-1,-1,-1,-1,", CopyOn(peer, car).SeatsData);
            Assert.Null(CopyOn(peer, ann).Transform.Parent);
            Assert.Null(DriverOn(peer, ann).DrivingSeat);
        }
    }

    // ---- what the server refuses ------------------------------------------------------------

    [Fact]
    public void A_boarding_request_from_beyond_reach_is_refused_with_one_line()
    {
        // Thirty units from the car, well outside boarding range. A refusal leaves one warning and
        // an unchanged seat text, so no peer seats the body.
        var ann = _peers.SpawnPlayer(Ann, new Vector3(30f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);

        AskToBoard(Ann, ann, car);
        _peers.RunSeconds(0.5f);

        Assert.Equal(1, Host.Warnings("refused: the seat is"));
        Assert.Equal("-1,-1,-1,-1,", car.SeatsData);
        Assert.All(_peers.Everyone, p => Assert.Null(DriverOn(p, ann).DrivingSeat));
    }

    [Fact]
    public void A_dead_character_is_refused_a_seat_and_a_wrecked_car_seats_nobody()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        // Keeps the wreck in the world, so that Bob's later request finds a car to be refused by.
        car.DestroyOnDead = false;
        ann.DoApplyDamage(255, Vector3.UnitX, -1, 0);
        _peers.Run(5);

        // The car is still whole here, so death is the one reason to refuse. Bob, who is alive,
        // asks only after the wreck, which isolates the second reason in the same way.
        AskToBoard(Ann, ann, car);
        _peers.Run(10);
        Assert.Equal(1, Host.Warnings("refused: the character is dead"));

        car.DoApplyDamage(255, Vector3.UnitX, -1, 0);
        _peers.Run(5);
        AskToBoard(Bob, bob, car);
        _peers.Run(10);
        Assert.Equal(1, Host.Warnings("refused: the vehicle is wrecked"));
        Assert.Equal("-1,-1,-1,-1,", car.SeatsData);
    }

    [Fact]
    public void A_seated_character_asking_again_keeps_its_one_seat()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        Board(Ann, ann, car);

        AskToBoard(Ann, ann, car);
        _peers.Run(10);

        Assert.Equal(1, Host.Warnings("already sits in a vehicle"));
        // The seat text shows Ann once, in her first seat: the second request neither moved her to
        // seat 1 nor entered her twice.
        Assert.Equal($"{ann.NetId},-1,-1,-1,", car.SeatsData);
    }

    [Fact]
    public void Drive_input_from_a_passenger_seat_is_refused_once_however_often_it_comes()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(1f); // settled on its wheels
        Board(Ann, ann, car);
        // Bob boards second and so gets a passenger seat. Ann, in the driver's seat, sends
        // nothing, so any movement or control would have to come from Bob's commands.
        Board(Bob, bob, car);
        var start = car.Transform.Position;

        var bobsDriver = DriverOn(Bob, bob);
        for (int i = 0; i < 60; i++)
        {
            bobsDriver.CmdDrive(new Vector2(0f, 1f), false); // a forged command: the client's own Drive would not send it
            _peers.Run(1);
        }

        // Sixty refused commands give one warning, so a client repeating itself each frame does
        // not flood the host's log.
        Assert.Equal(1, Host.Warnings("Drive input from"));
        Assert.False(car.incontrol);
        // The distance allows for the car shifting a little on its springs; a second of accepted
        // full throttle would have to be told apart from that.
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Drive_input_out_of_its_range_is_clamped_on_the_server_with_one_line()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        Board(Ann, ann, car);

        var driver = DriverOn(Ann, ann);
        for (int i = 0; i < 10; i++)
        {
            // Both axes are limited to the range -1 to 1, so (-40, 1000000) becomes (-1, 1) on the
            // host.
            driver.Drive(new Vector2(-40f, 1e6f), false);
            _peers.Run(1);
        }
        _peers.Run(3);

        Assert.Equal(new Vector2(-1f, 1f), car.inputTemp);
        Assert.Equal(1, Host.Warnings("clamped to"));
        // A steering input of -1 turns the wheels to the negative full lock, which shows that the
        // clamped value, not the raw -40, reached the steering.
        Assert.Equal(-car.car!.SteerAngle, car.car.steerAngleTemp, 3);
    }

    // ---- driving, hits and wrecks -----------------------------------------------------------

    // The player's own controller: seated, its movement input is the car's drive input.
    [Fact]
    public void A_seated_players_movement_input_drives_the_car()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(1f);
        Board(Ann, ann, car);
        // Uses the controller the survivor already has, or adds one if there is none.
        var control = ann.GetComponent<FPSController>() ?? ann.GameObject.AddComponent<FPSController>();
        _peers.Run(2);
        var start = car.Transform.Position;

        for (int i = 0; i < 180; i++)
        {
            // Repeated every frame, as held keys would be: forward on Z here has to become
            // throttle, since the character itself is in a seat.
            control.MoveCommand(new Vector3(0f, 0f, 1f), false);
            _peers.Run(1);
        }

        Assert.True((car.Transform.Position - start).Z > 5f, $"the car went {car.Transform.Position - start} under the player's throttle");
        Assert.True(DriverOn(Ann, ann).IsSeated);
    }

    [Fact]
    public void Driving_on_the_server_moves_the_car_on_every_copy()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(1f);
        Board(Ann, ann, car);
        var start = car.Transform.Position;

        var driver = DriverOn(Ann, ann);
        // 180 frames are three seconds of full throttle, sent from Ann's client and simulated on
        // the host.
        for (int i = 0; i < 180; i++)
        {
            driver.Drive(new Vector2(0f, 1f), false);
            _peers.Run(1);
        }
        // Twenty frames without throttle before measuring. The clients' copies trail the host, so
        // a car still accelerating would widen the gap being checked.
        for (int i = 0; i < 20; i++)
        {
            driver.Drive(Vector2.Zero, true);
            _peers.Run(1);
        }

        var moved = car.Transform.Position - start;
        Assert.True(moved.Z > 5f, $"the car went {moved} in three seconds of full throttle");
        Assert.True(MathF.Abs(moved.X) < 1f, $"the car drifted sideways: {moved}");
        foreach (var client in _peers.Clients)
        {
            var copy = CopyOn(client, car);
            Assert.True(Vector3.Distance(copy.Transform.Position, car.Transform.Position) < 0.5f,
                $"{client}'s copy at {copy.Transform.Position}, the server's at {car.Transform.Position}");
            // Kinematic means that physics does not move the client's copy; its position comes
            // from the host's updates, so two simulations cannot drift apart.
            Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
            // The passenger rides along on every copy.
            Assert.Equal(copy.Seats[0].Transform.Position, CopyOn(client, ann).Transform.Position);
        }
    }

    [Fact]
    public void A_car_that_hits_a_character_deals_damage_credited_to_its_driver()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        var target = _peers.SpawnTarget(new Vector3(0f, 0f, 8f));
        _peers.RunSeconds(1f);
        Board(Ann, ann, car);

        var body = car.GetComponent<Rigidbody>()!;
        // The speed is set directly instead of driven up, so the impact speed, and with it the
        // damage, is known within a narrow range.
        body.Velocity = new Vector3(0f, 0f, 10f);
        _peers.Harness.RunUntil(() => target.HP < 100, maxFrames: 120);
        // Gives the new health time to reach the clients before their copies are compared with the
        // host's.
        _peers.Run(5);

        // About ten metres a second times two per unit; the tyres and drag have taken a little off.
        Assert.InRange(100 - target.HP, 12, 22);
        // The blame goes to the id of the character in the driver's seat, not to the car that made
        // contact.
        Assert.Equal((int)ann.NetId, target.LastHitByID);
        Assert.All(_peers.Clients, c => Assert.Equal(target.HP, CopyOn(c, target).HP));
    }

    [Fact]
    public void A_wrecked_car_lets_its_passengers_out_and_they_outlive_it()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(0.5f);
        Board(Ann, ann, car);
        Board(Bob, bob, car);

        car.DoApplyDamage(255, Vector3.UnitX, -1, 0);
        // Ten frames are well short of the wreck's removal, so this looks at passengers let out by
        // the car's death. Bodies still parented to a seat would be removed together with the car.
        _peers.Run(10);
        foreach (var peer in _peers.Everyone)
            foreach (var body in new[] { ann, bob })
            {
                var copy = CopyOn(peer, body);
                Assert.Null(copy.Transform.Parent);
                Assert.True(copy.controller!.Enabled);
                Assert.True(copy.GameObject.ActiveInHierarchy);
            }

        _peers.RunSeconds(6f); // the wreck is removed five seconds after its death
        Assert.All(_peers.Everyone, p => Assert.Null(Find(p, car)));
        Assert.All(_peers.Everyone, p => Assert.True(CopyOn(p, ann).IsAlive && CopyOn(p, bob).IsAlive));
    }

    /// <summary>
    /// The number selects the walls: 0 builds none, a negative value only the left one, and a value
    /// above 1 both. The same number later picks which exit position is expected.
    /// </summary>
    public static TheoryData<string, float> Walls => new()
    {
        { "none", 0f },         // out of the driver's door, on the left
        { "left", -1f },        // a wall against the driver's door: out on the right
        { "both sides", 2f },   // walls on both sides: out at the back
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Leaving_a_car_puts_the_character_beside_it_on_the_ground_and_never_in_a_wall(string walls, float side)
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        var wall = new Vector3(0.25f, 3f, 8f);
        // The wall is 0.25 thick and centred 1.2 from the car's middle, so its inner face is at
        // 1.075. It is 3 high and centred at 1.5, so it stands on the ground, and it reaches 4
        // units forwards and backwards.
        if (side < 0f || side > 1f) _peers.BuildWall(new Vector3(-1.2f, 1.5f, 0f), wall);
        if (side > 1f) _peers.BuildWall(new Vector3(1.2f, 1.5f, 0f), wall);
        _peers.RunSeconds(1f);
        Board(Ann, ann, car);
        _peers.Run(5);

        DriverOn(Ann, ann).OutVehicle();
        _peers.Harness.RunUntil(() => _peers.Everyone.All(p => CopyOn(p, ann).Transform.Parent == null));
        // Time for the body to come to rest on the ground and for Ann's copy to settle before its
        // height is read.
        _peers.RunSeconds(0.5f);

        var own = CopyOn(Ann, ann);
        // Measured in the car's own space, so negative X is the driver's side and Z runs along its
        // length, even if the car has shifted.
        var at = car.Transform.InverseTransformPoint(own.Transform.Position);
        Assert.InRange(own.Transform.Position.Y, -0.05f, 0.2f);
        Assert.True(own.controller!.Enabled);
        if (side == 0f) Assert.True(at.X < -1f, $"{walls}: out at {at}");
        if (side < 0f) Assert.True(at.X > 1f, $"{walls}: out at {at}");
        // With both sides blocked, the exit must be beyond the end of the car, more than 2.4 along
        // its length, and roughly on its centre line.
        if (side > 1f) Assert.True(MathF.Abs(at.Z) > 2.4f && MathF.Abs(at.X) < 1f, $"{walls}: out at {at}");
        // A sphere of radius 0.3 at chest height must touch nothing that blocks an exit, tested on
        // the host, where the walls also exist.
        Assert.False(Host.World.Physics.CheckSphere(own.Transform.Position + new Vector3(0f, 0.9f, 0f), 0.3f, VehicleExit.BlockingMask, QueryTriggerInteraction.Ignore));
        Assert.Equal(1, Host.Log.Lines.Count(l => l.Message == "Get out this car " + ann.NetId));
    }

    [Fact]
    public void Leaving_the_car_with_the_throttle_held_stops_the_engine_and_holds_the_brakes()
    {
        var ann = _peers.SpawnPlayer(Ann, new Vector3(-2f, 0f, 0f));
        var bob = _peers.SpawnPlayer(Bob, new Vector3(2f, 0f, 0f));
        var car = _peers.SpawnHatchback(Vector3.Zero);
        _peers.RunSeconds(1f);
        Board(Ann, ann, car);
        Board(Bob, bob, car);
        var driver = DriverOn(Ann, ann);
        for (int i = 0; i < 30; i++)
        {
            driver.Drive(new Vector2(0f, 1f), false);
            _peers.Run(1);
        }

        // No zero input is sent first, so the last command the host holds is full throttle. It has
        // to be dropped because the driver left, or the car would drive on.
        driver.OutVehicle();
        _peers.RunSeconds(1f);

        // Bob still sits in the back: the engine runs, but nobody drives.
        var control = car.car!;
        Assert.False(car.incontrol);
        Assert.Equal(0f, control.Wheel_FL!.MotorTorque);

        // The last passenger leaves. Only an empty car switches its engine off, and the rear
        // wheels then get the holding torque so that it stays where it is.
        DriverOn(Bob, bob).OutVehicle();
        _peers.RunSeconds(0.5f);
        Assert.False(control.IsEngineStarted);
        Assert.Equal(0f, control.Wheel_FL.MotorTorque);
        Assert.Equal(CarControl.HoldBrakeTorque, control.Wheel_RL!.BrakeTorque);
        Assert.Equal(CarControl.HoldBrakeTorque, control.Wheel_RR!.BrakeTorque);
    }
}
