/*
 * Drives a 1000 kg box on four WheelColliders and checks its rest height, its motion under motor
 * and brake torque, and its steering. BuildCar hangs the wheels on a body, and Flat supplies
 * ground with its top at y = 0. The driving tests first step the world so that the springs take up
 * the weight, and set torques or steering afterwards. Expected values repeat the radius, travel
 * and offsets set in BuildCar, so a change there has to be carried into them.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class WheelColliderTests
{
    private const float CarMass = 1000f;
    private const float Spring = 35000f;

    private sealed class Car
    {
        public Rigidbody Body = null!;
        public WheelCollider FrontLeft = null!, FrontRight = null!, RearLeft = null!, RearRight = null!;
        /// <summary>
        /// Builds a new array on each read, so read it after BuildCar has filled the four fields.
        /// </summary>
        public WheelCollider[] All => new[] { FrontLeft, FrontRight, RearLeft, RearRight };
    }

    private static Car BuildCar(World world, Vector3 position)
    {
        var go = world.CreateObject("car");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var car = new Car { Body = go.AddComponent<Rigidbody>() };
        car.Body.Mass = CarMass;
        WheelCollider Wheel(string name, float x, float z)
        {
            var w = world.CreateObject(name);
            // With false the wheel keeps its local pose and moves to the car's origin; its place
            // on the car then comes from Center.
            w.Transform.SetParent(go.Transform, false);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Center = new Vector3(x, -0.2f, z);
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            // The 0.5 puts the rest point halfway along the 0.3 m of travel, which is the 0.5 *
            // 0.3 term in the rest test.
            wheel.SuspensionSpring = new JointSpring(Spring, 4500f, 0.5f);
            return wheel;
        }
        car.FrontLeft = Wheel("fl", -0.9f, 1.5f);
        car.FrontRight = Wheel("fr", 0.9f, 1.5f);
        car.RearLeft = Wheel("rl", -0.9f, -1.5f);
        car.RearRight = Wheel("rr", 0.9f, -1.5f);
        return car;
    }

    private static World Flat()
    {
        var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        return world;
    }

    [Fact]
    public void AFourWheeledBodyRestsAtItsSuspensionHeight()
    {
        using var world = Flat();
        var car = BuildCar(world, new Vector3(0, 1.2f, 0));
        PhysicsFixture.Steps(world, 200);

        // Each spring carries a quarter of the weight beyond its rest point.
        float compression = 0.5f * 0.3f + CarMass * 9.81f / 4f / Spring;
        // Compression is 0.15 + 2452.5 / 35000, about 0.22 m, leaving 0.08 m of travel. Adding the
        // 0.35 m radius and the 0.2 m the wheels hang below the origin gives a y of about 0.63.
        // The box's underside is then 0.38 m up, so the wheels carry the whole weight.
        float travel = 0.3f - compression;
        float expectedY = 0.35f + travel + 0.2f;
        Assert.True(MathF.Abs(car.Body.Transform.Position.Y - expectedY) < 0.02f, $"rests at {car.Body.Transform.Position.Y}, expected {expectedY}");
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        foreach (var w in car.All)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("ground", hit.Collider.GameObject.Name);
            Assert.InRange(hit.Force, CarMass * 9.81f / 4f * 0.98f, CarMass * 9.81f / 4f * 1.02f);
            w.GetWorldPose(out var pos, out _);
            Assert.InRange(pos.Y, 0.34f, 0.36f);
        }
        Assert.True(Rot.Angle(car.Body.Transform.Rotation, Quaternion.Identity) < 0.5f, "level");
    }

    [Fact]
    public void MotorTorqueDrivesItForwardAndBrakesStopIt()
    {
        using var world = Flat();
        var car = BuildCar(world, new Vector3(0, 0.8f, 0));
        PhysicsFixture.Steps(world, 50);
        car.RearLeft.MotorTorque = car.RearRight.MotorTorque = 400f;
        PhysicsFixture.Steps(world, 150);

        var p = car.Body.Transform.Position;
        Assert.True(p.Z > 3f, $"moved only to {p}");
        Assert.True(MathF.Abs(p.X) < 0.1f, $"drifted sideways to {p}");
        Assert.True(car.RearLeft.Rpm > 0f && car.FrontLeft.Rpm > 0f, "wheels roll forwards");
        float speed = car.Body.Velocity.Z;
        // Speed over radius is radians a second, and 60 / 2π turns that into rpm: 7 m/s gives 20
        // rad/s, about 191 rpm.
        float rolling = speed / 0.35f * 60f / (2f * MathF.PI);
        Assert.InRange(car.FrontLeft.Rpm, rolling * 0.97f, rolling * 1.03f); // free wheels roll with the ground

        car.RearLeft.MotorTorque = car.RearRight.MotorTorque = 0f;
        foreach (var w in car.All) w.BrakeTorque = 3000f;
        PhysicsFixture.Steps(world, 200);
        Assert.True(car.Body.Velocity.Length() < 0.1f, $"still rolling at {car.Body.Velocity}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void SteeringTurnsItTowardsTheSteeredSide(float steer)
    {
        using var world = Flat();
        var car = BuildCar(world, new Vector3(0, 0.8f, 0));
        PhysicsFixture.Steps(world, 50);
        car.FrontLeft.SteerAngle = car.FrontRight.SteerAngle = steer;
        car.RearLeft.MotorTorque = car.RearRight.MotorTorque = 300f;
        PhysicsFixture.Steps(world, 150);

        var forward = car.Body.Transform.Forward;
        // The nose starts along +Z, and a positive angle must swing it towards +X. The sign holds
        // while the turn is under half a circle, so more torque or steps could upset it; 0.2 asks
        // for about 12 degrees.
        Assert.True(MathF.Sign(forward.X) == MathF.Sign(steer) && MathF.Abs(forward.X) > 0.2f, $"heading {forward}");
        Assert.True(MathF.Sign(car.Body.Transform.Position.X) == MathF.Sign(steer));
        Assert.True(MathF.Abs(forward.Y) < 0.1f, "stays on its wheels");
    }
}
