using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Characters;

/// <summary>Jumps, falls and landings on flat ground, and their messages.</summary>
public class MotorJumpTests
{
    /// <summary>
    /// The apex the jump rules give, stepped as the motor steps: launch at √(2 × baseHeight × gravity),
    /// then twice the gravity in the air, less one gravity while the button is held for
    /// extraHeight / launch speed seconds.
    /// </summary>
    private static float ExpectedApex(CharacterMotor m, bool held)
    {
        float dt = MotorWorld.Step;
        float launch = MathF.Sqrt(2f * m.jumping.baseHeight * m.gravity);
        float heldFor = m.jumping.extraHeight / launch;
        float v = launch, height = 0f;
        for (int k = 0; v > 0f; k++)
        {
            height += v * dt;
            float t = (k + 1) * dt; // time of the next step since the jump started
            v -= 2f * m.gravity * dt;
            if (held && t < heldFor - 1e-5f) v += m.gravity * dt;
        }
        return height;
    }

    [Theory]
    [InlineData(false, 0.8f)] // launch² / (4 × gravity)
    [InlineData(true, 1.4f)]  // a held phase at single gravity, then double
    public void JumpReachesTheHeightOfItsFormula(bool held, float smoothHeight)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        var messages = motor.GetComponent<MotorMessages>()!;
        w.Steps(10);
        float floor = motor.Transform.Position.Y;

        motor.inputJump = true;
        w.Steps(1);
        Assert.Equal(1, messages.Jumps);
        Assert.True(motor.IsJumping());
        Assert.False(motor.IsGrounded());
        motor.inputJump = held;

        float apex = floor;
        for (int i = 0; i < 150 && !motor.IsGrounded(); i++)
        {
            w.Steps(1);
            apex = MathF.Max(apex, motor.Transform.Position.Y);
        }
        float expected = ExpectedApex(motor, held);
        Assert.Equal(smoothHeight, expected, 0.1f); // the stepped sum is the smooth curve plus half a step's rise
        Assert.Equal(expected, apex - floor, 0.03f);

        Assert.True(motor.IsGrounded());
        Assert.False(motor.IsJumping());
        w.Steps(50);
        Assert.Equal(1, messages.Lands);
        Assert.Equal(1, messages.Jumps); // holding the button on landing does not jump again
        Assert.Equal(0, messages.Falls);
    }

    [Theory]
    [InlineData(0.05f)] // a press this long before touching down still jumps
    [InlineData(0.15f)]
    public void APressJustBeforeLandingJumpsOnTouchdown(float early)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(new Vector3(0, 2f, 0));
        var messages = motor.GetComponent<MotorMessages>()!;
        // Find the landing step first, on a twin run without a press.
        int landing = 0;
        using (var twin = new MotorWorld())
        {
            twin.Ground();
            var t = twin.Character(new Vector3(0, 2f, 0));
            while (!(t.IsGrounded() && t.GetComponent<MotorMessages>()!.Lands == 1)) { twin.Steps(1); landing++; }
        }
        int pressAt = landing - (int)MathF.Round(early / MotorWorld.Step);
        w.Steps(pressAt);
        motor.inputJump = true;
        w.Steps(landing - pressAt + 2);
        Assert.Equal(1, messages.Lands);
        Assert.Equal(1, messages.Jumps);
        Assert.True(motor.Transform.Position.Y > 0.05f, "left the ground again");
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(3f, false)]
    [InlineData(40f, true)] // long enough to reach the cap
    public void AFallLandsOnceAndNeverPassesTheFallSpeedCap(float height, bool reachesCap)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(new Vector3(0, height, 0));
        var messages = motor.GetComponent<MotorMessages>()!;
        float fastest = 0f;
        float last = motor.Transform.Position.Y;
        for (int i = 0; i < 400 && messages.Lands == 0; i++)
        {
            w.Steps(1);
            float y = motor.Transform.Position.Y;
            fastest = MathF.Max(fastest, (last - y) / MotorWorld.Step);
            last = y;
        }
        Assert.Equal(1, messages.Falls);
        Assert.Equal(1, messages.Lands);
        Assert.True(fastest <= motor.maxFallSpeed + 0.01f, $"fell at {fastest} m/s");
        if (reachesCap) Assert.True(fastest > motor.maxFallSpeed - 0.01f, $"only reached {fastest} m/s");

        w.Steps(100);
        Assert.Equal(1, messages.Lands);
        Assert.Equal(1, messages.Falls);
        Assert.True(motor.IsGrounded());
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void WalkingOffALedgeFallsAndLandsOnceEach()
    {
        using var w = new MotorWorld();
        w.Ground();
        w.Box("plinth", new Vector3(0, 1f, 0), new Vector3(4, 2, 4));
        var motor = w.Character(new Vector3(0, 2f, 0));
        var messages = motor.GetComponent<MotorMessages>()!;
        w.Steps(10);
        Assert.Equal(0, messages.Falls);
        motor.inputMoveDirection = Vec.Forward;
        w.Steps(120);
        Assert.Equal(1, messages.Falls);
        Assert.Equal(1, messages.Lands);
        Assert.True(motor.Transform.Position.Z > 3f);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void ACeilingEndsTheHeldJump()
    {
        using var w = new MotorWorld();
        w.Ground();
        w.Box("ceiling", new Vector3(0, 2.6f, 0), new Vector3(6, 0.4f, 6));
        var motor = w.Character(Vector3.Zero);
        w.Steps(10);
        motor.inputJump = true;
        bool touched = false;
        for (int i = 0; i < 40 && !touched; i++)
        {
            w.Steps(1);
            touched = motor.IsTouchingCeiling();
        }
        Assert.True(touched);
        Assert.False(motor.jumping.holdingJumpButton);
        Assert.True(motor.Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void ExternalVelocityLaunchesAndNeedsAReceiver()
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        w.Steps(10);
        motor.SetVelocitys(new Vector3(0, 6, 0));
        Assert.False(motor.IsGrounded());
        Assert.True(w.Log.Contains("SendMessage OnExternalVelocity has no receiver!"));

        w.Log.Clear();
        var receiver = motor.GameObject.AddComponent<ExternalVelocityReceiver>();
        w.Steps(30);
        Assert.True(motor.IsGrounded());
        motor.SetVelocitys(new Vector3(3, 4, 0));
        Assert.Equal(1, receiver.Received);
        Assert.False(w.Log.Contains("SendMessage OnExternalVelocity has no receiver!"));
        w.Steps(5);
        // Without input the air speed across halves every step, so the sideways part stays short.
        Assert.True(motor.Transform.Position.Y > 0.2f && motor.Transform.Position.X > 0.01f, $"at {motor.Transform.Position}");
    }
}
