/*
 * Checks the rules around cars at two levels. The seat text, the bumper's damage and the input
 * limits are plain calls whose results are compared with worked values. The drive train, the
 * seated driver's hit boxes and the sleep of a parked car are checked in a stepped world, where a
 * test builds a car on flat ground, steps until it settles or drives, and then reads its state.
 * That world belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The seat text, the bumper's damage and the drive train's limits, on one world without a network.</summary>
public sealed class VehicleRulesTests : IDisposable
{
    private readonly World _world = TestWorlds.Create("vehicle rules");

    public void Dispose() => _world.Dispose();

    // A hatchback at the origin of a scene of flat ground, 400 m across.
    private Car HatchbackOnFlatGround(int groundLayer = Layers.Terrain)
    {
        // The ground box is 1 m thick and centred at y = -0.5, so its top face lies at y = 0, the
        // height at which the car is placed.
        TestWorlds.LoadScene(_world, "car", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Layer = groundLayer;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        });
        return _world.Instantiate(CarTemplates.Build(CarTemplates.Hatchback), Vector3.Zero, Quaternion.Identity, null).GetComponent<Car>()!;
    }

    /// <summary>
    /// Puts each seat on a template object of its own and gives it the id at the same index, so the
    /// order of the ids is the order of the seats.
    /// </summary>
    private static Seat[] Seats(params int[] ids)
    {
        var seats = new Seat[ids.Length];
        for (int i = 0; i < ids.Length; i++)
            seats[i] = GameObject.CreateTemplate("seat").AddComponent<Seat>();
        for (int i = 0; i < ids.Length; i++) seats[i].PassengerID = ids[i];
        return seats;
    }

    public static TheoryData<int[], string> Texts => new()
    {
        { new[] { -1, -1 }, "-1,-1," },
        { new[] { 12, -1, -1 }, "12,-1,-1," },
        { new[] { 7, 2147483647, -1, 3 }, "7,2147483647,-1,3," },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_seat_text_lists_every_seat_and_reads_back_the_same(int[] ids, string text)
    {
        char[]? buffer = null;
        Assert.Equal(text, SeatText.Write(Seats(ids), "", ref buffer));
        // The seats to read into start at 0, an id that no case uses, so a seat that Apply skipped
        // would show up in the comparison.
        var read = Seats(new int[ids.Length]);
        Assert.True(SeatText.Apply(text, read));
        Assert.Equal(ids, read.Select(s => s.PassengerID));
    }

    [Fact]
    public void An_unchanged_seat_text_is_the_same_string_and_a_short_one_changes_nothing()
    {
        char[]? buffer = null;
        var seats = Seats(5, -1, -1);
        string first = SeatText.Write(seats, "", ref buffer);
        // Same compares references: when nothing changed, Write must hand back the string it was
        // given, not an equal new one.
        Assert.Same(first, SeatText.Write(seats, first, ref buffer));

        // The first seat would read 9 if Apply stored parts before counting them; the ids must
        // still be 5, -1, -1 afterwards.
        Assert.False(SeatText.Apply("9,", seats)); // two parts for three seats
        Assert.Equal(new[] { 5, -1, -1 }, seats.Select(s => s.PassengerID));
        Assert.True(SeatText.Apply("x,4,,", seats)); // what is not a number reads as 0
        Assert.Equal(new[] { 0, 4, 0 }, seats.Select(s => s.PassengerID));
    }

    /// <summary>
    /// The product is cut, not rounded, and then wraps: 1.9 * 2 = 3.8 gives 3, and 150 * 2 = 300
    /// gives 300 - 256 = 44. NaN deals nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 2, 20)]
    [InlineData(150f, 2, 44)] // 300: its low eight bits
    [InlineData(1.9f, 2, 3)]
    [InlineData(0f, 2, 0)]
    [InlineData(float.NaN, 2, 0)]
    public void A_hit_deals_speed_times_the_clash_damage_kept_to_a_byte(float speed, byte clash, byte damage) =>
        Assert.Equal(damage, CarDamage.DamageOf(speed, clash));

    /// <summary>
    /// Both axes are kept to at most 1, and -7 on the first becomes -1. NaN turns into 0 instead of
    /// passing through, while positive infinity becomes 1.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Inputs => new()
    {
        { new(0.5f, -0.25f), new(0.5f, -0.25f) },
        { new(-7f, 3f), new(-1f, 1f) },
        { new(float.NaN, float.PositiveInfinity), new(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Drive_input_is_kept_to_its_ranges(Vector2 sent, Vector2 kept) => Assert.Equal(kept, CharacterDriver.ClampInput(sent));

    // A rider's hit boxes sit on its animated bones and belong to the car's body: every step moves
    // them within it, which must neither cost memory nor leave a hit box behind its bone.
    [Fact]
    public void A_car_driven_with_its_driver_allocates_nothing_per_step_and_each_hit_box_is_where_its_bone_is()
    {
        var car = HatchbackOnFlatGround();
        // Off the network every character's id is 0, so one world seats one rider: the driver.
        var driver = _world.Instantiate(CharacterTemplates.Survivor(), new Vector3(2f, 0f, 0f), Quaternion.Identity, null).GetComponent<CharacterDriver>()!;
        _world.Step(TestWorld.Frame);
        driver.PickupCarCallback(car);
        int frame = 0;
        // The frame counter lives outside this function, so the steering sine goes on smoothly
        // from one call to the next instead of jumping back to its start.
        void Drive(int steps)
        {
            for (int i = 0; i < steps; i++, frame++)
            {
                driver.Drive(new Vector2(0.5f * MathF.Sin(frame * 0.02f), 0.6f), false);
                _world.Step(TestWorld.Frame);
            }
        }
        // One-time allocations have to happen before the measurement. The sine repeats after about
        // 314 steps, so 400 steps cover a full swing to both sides.
        Drive(400);
        Assert.Same(car, driver.CurrentVehicle);
        var start = car.Transform.Position;

        Assert.Equal(0, Duskvale.Engine.Tests.SteadyState.AllocatedBytes(() => Drive(60)));
        // Guards the measurement above: a car that stood still could allocate nothing without
        // proving anything about driving.
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f, "the car kept driving");
        var physics = _world.GetOrAddSystem<PhysicsWorld>();
        var found = new List<Collider>();
        var marks = driver.GetComponentsInChildren<HitMark>();
        Assert.Equal(CharacterBodies.HumanHitBoxes.Length, marks.Length);
        foreach (var mark in marks)
        {
            var box = mark.GetComponent<BoxCollider>()!;
            Assert.Same(car.GetComponent<Rigidbody>(), box.AttachedRigidbody);
            // A sphere of 1 cm at the bone finds the box only if the physics world has it there
            // too. The mask limits the search to the hit box layer, and Collide lets triggers be
            // found.
            physics.OverlapSphere(box.Transform.Position, 0.01f, found, 1 << Layers.Hitbox, QueryTriggerInteraction.Collide);
            Assert.Contains(box, found);
        }
    }

    [Fact]
    public void Above_top_speed_no_drive_torque_is_applied_yet_the_wheels_still_steer()
    {
        var car = HatchbackOnFlatGround(Layers.Default);
        // Gives the car a second of steps to settle on its wheels before the engine is tried.
        for (int i = 0; i < 60; i++) _world.Step(TestWorld.Frame);
        var control = car.car!;
        car.Enabled = false; // the drive train alone, its engine running as if someone sat in it
        control.StartEngine(true);

        control.Controller(new Vector2(1f, 1f), false);
        _world.Step(TestWorld.Frame);
        // Shows that the engine does drive the wheel below top speed, so the zero torque further
        // down comes from the speed and not from a dead engine.
        Assert.True(control.Wheel_FL!.MotorTorque > 0f);

        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 45f); // 162 km/h
        control.Controller(new Vector2(-1f, 1f), false);
        _world.Step(TestWorld.Frame);
        Assert.True(control.Speed > control.maxSpeed);
        Assert.Equal(0f, control.Wheel_FL.MotorTorque);
        Assert.Equal(0f, control.Wheel_FR!.MotorTorque);
        // Steering input of -1 must give the full angle to the left-hand sign, even with no torque
        // applied.
        Assert.Equal(-control.SteerAngle, control.Wheel_FL.SteerAngle);
    }

    // Nine parked cars on a map cost the server their wheels' rays and forces every step unless a
    // car at rest sleeps; it must still wake for the explosion that throws it and for its driver.
    public static TheoryData<string> Wakers => new() { "explosion", "driver" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_parked_car_at_rest_sleeps_without_moving_and_wakes_when_thrown_or_driven(string waker)
    {
        var car = HatchbackOnFlatGround();
        var driver = _world.Instantiate(CharacterTemplates.Survivor(), new Vector3(4f, 0f, 0f), Quaternion.Identity, null).GetComponent<CharacterDriver>()!;
        var body = car.GetComponent<Rigidbody>()!;
        var wheel = car.car!.Wheel_RL!;
        var model = car.GetComponentsInChildren<WheelAlignment>()[0].Transform;
        // Stops as soon as the body sleeps; 300 steps are the limit, which makes the 5 s in the
        // message.
        for (int i = 0; i < 300 && !body.IsSleeping; i++) _world.Step(TestWorld.Frame);
        Assert.True(body.IsSleeping, $"a parked car still awake at {body.Velocity} after 5 s");

        var rest = car.Transform.Position;
        // The versions catch what equal positions would hide: a transform that is written again
        // each step with the same value.
        int carVersion = car.Transform.Version, modelVersion = model.Version;
        for (int i = 0; i < 120; i++) _world.Step(TestWorld.Frame);
        Assert.True(body.IsSleeping);
        Assert.Equal(rest, car.Transform.Position);
        Assert.Equal(carVersion, car.Transform.Version);
        Assert.Equal(modelVersion, model.Version);
        Assert.True(wheel.GetGroundHit(out var hit) && hit.Force > 0f, "a sleeping car still stands on its wheels");

        if (waker == "explosion")
        {
            // The centre lies 1 m below and 3 m along z from the resting car, about 3.2 m away.
            body.AddExplosionForce(400000f, rest + new Vector3(0f, -1f, 3f), 10f);
            _world.Step(TestWorld.Frame);
            _world.Step(TestWorld.Frame);
            Assert.False(body.IsSleeping);
            for (int i = 0; i < 30; i++) _world.Step(TestWorld.Frame);
            Assert.True(Vector3.Distance(rest, car.Transform.Position) > 0.3f, $"thrown only to {car.Transform.Position}");
        }
        else
        {
            driver.PickupCarCallback(car);
            Assert.Same(car, driver.CurrentVehicle);
            for (int i = 0; i < 120; i++)
            {
                driver.Drive(new Vector2(0f, 1f), false);
                _world.Step(TestWorld.Frame);
            }
            Assert.False(body.IsSleeping);
            Assert.True(Vector3.Distance(rest, car.Transform.Position) > 2f, $"driven only to {car.Transform.Position}");
            // The wheel model that kept its version during sleep must change it now, so the
            // earlier equality was not just a counter that never moves.
            Assert.NotEqual(modelVersion, model.Version);
        }
    }
}
