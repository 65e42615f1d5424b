/*
 * Checks that a CharacterMotor is carried by the platform it stands on, and what becomes of the
 * platform's velocity when it jumps off or lands. PlatformMover shifts the deck in each physics
 * step, and Ride builds the usual scene with a settled character on a deck that has just begun to
 * move. The tests then step the world and compare the character with the deck or with the
 * velocities the motor keeps. The transfer mode has to be set before the jump or landing it should
 * affect.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Characters;

/// <summary>Riding moving platforms and leaving them with or without their velocity.</summary>
public class MotorPlatformTests
{
    /// <summary>Moves and turns its object at a steady rate every physics step, before the motor steps.</summary>
    private sealed class PlatformMover : Component
    {
        /// <summary>
        /// Velocity is in world units per second and YawRate in degrees per second.
        /// </summary>
        public Vector3 Velocity;
        public float YawRate;

        protected override void FixedUpdate()
        {
            float dt = World!.Clock.DeltaTime;
            Transform.Position += Velocity * dt;
            // The small turn is multiplied on the left, so it goes round the world's up axis
            // whatever way the deck already faces. At 45 degrees per second one step turns it 0.9
            // degrees.
            if (YawRate != 0f) Transform.Rotation = Rot.Euler(0, YawRate * dt, 0) * Transform.Rotation;
        }
    }

    private static (PlatformMover Platform, CharacterMotor Motor) Ride(MotorWorld w, Vector3 velocity, float yawRate, Vector3 feetOnPlatform = default)
    {
        w.Ground();
        var deck = w.Box("platform", new Vector3(0, 1.75f, 0), new Vector3(8, 0.5f, 8)); // top at y = 2
        var mover = deck.GameObject.AddComponent<PlatformMover>();
        var motor = w.Character(new Vector3(0, 2f, 0) + feetOnPlatform);
        // The character settles while the deck is still at rest. The speeds are set only
        // afterwards, so callers must step again before the motor can know the deck's velocity.
        w.Steps(5);
        mover.Velocity = velocity;
        mover.YawRate = yawRate;
        return (mover, motor);
    }

    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(0f, 1.5f, 0f)]   // rising
    [InlineData(0f, -0.6f, 0f)]  // sinking: the character stays on the deck rather than falling after it
    [InlineData(0f, 0f, 45f)]    // turning: the character turns with it and goes round its centre
    public void ACharacterStandingOnAPlatformRidesWithIt(float vx, float vy, float yawRate)
    {
        using var w = new MotorWorld();
        var velocity = new Vector3(vx, vy, 0);
        // Standing 2 units off the centre matters for the turning case: at the centre the
        // character would be turned but not carried round.
        var (platform, motor) = Ride(w, velocity, yawRate, feetOnPlatform: new Vector3(0, 0, 2f));
        var messages = motor.GetComponent<MotorMessages>()!;
        // Measured in the deck's own space, where a character that is carried properly stays at
        // the same point however the deck moves or turns.
        var startOnDeck = platform.Transform.InverseTransformPoint(motor.Transform.Position);
        float startYaw = motor.Transform.EulerAngles.Y;
        w.Steps(100); // two seconds

        var onDeck = platform.Transform.InverseTransformPoint(motor.Transform.Position);
        Assert.True(Vector3.Distance(startOnDeck, onDeck) < 0.1f, $"drifted on the deck from {startOnDeck} to {onDeck}");
        Assert.True(motor.IsGrounded());
        Assert.Equal(0, messages.Falls);
        // DeltaAngle compares the headings across the wrap at 360 degrees. The turning deck should
        // have turned the character by 45 × 2 = 90 degrees.
        Assert.Equal(0f, Mathx.DeltaAngle(startYaw + yawRate * 2f, motor.Transform.EulerAngles.Y), 1f);
        Assert.Same(platform.Transform, motor.movingPlatform.activePlatform);
        // Left out for the turning deck, whose Velocity is zero although the spot 2 units from its
        // centre moves.
        if (yawRate == 0f) Assert.True(Vector3.Distance(velocity, motor.movingPlatform.platformVelocity) < 0.05f, $"platform velocity {motor.movingPlatform.platformVelocity}");
    }

    [Theory]
    [InlineData(MovementTransferOnJump.None, false)]
    [InlineData(MovementTransferOnJump.InitTransfer, true)]
    [InlineData(MovementTransferOnJump.PermaTransfer, true)]
    public void JumpingOffKeepsThePlatformsVelocityWhenTransferred(MovementTransferOnJump transfer, bool carried)
    {
        using var w = new MotorWorld();
        var (platform, motor) = Ride(w, new Vector3(3f, 0, 0), 0f);
        motor.movingPlatform.movementTransfer = transfer;
        // Gives the motor time to learn the deck's velocity before the jump that may hand it over.
        w.Steps(20);
        motor.inputJump = true;
        w.Steps(1);
        Assert.True(motor.IsJumping());
        Assert.Equal(carried ? 3f : 0f, motor.movement.velocity.X, 0.1f);
        Assert.Equal(carried ? 3f : 0f, motor.movement.frameVelocity.X, 0.05f);
    }

    /// <summary>Frames from the landing until the platform's velocity comes off the character's own.</summary>
    private static int FramesUntilRemoval(MotorWorld w, CharacterMotor motor)
    {
        var messages = motor.GetComponent<MotorMessages>()!;
        // Counted from the landings so far, so an earlier landing is not taken for the one
        // awaited. The wait ends after 200 steps, and the assertion below then reports a missing
        // landing.
        int landedAt = messages.Lands;
        int frames = 0;
        while (messages.Lands == landedAt && frames < 200) { w.Steps(1); frames++; }
        Assert.Equal(landedAt + 1, messages.Lands);
        for (int after = 0; after < 10; after++)
        {
            // Tested before stepping, so a removal within the landing step itself counts as 0.
            // With no input the character's own sideways speed is near zero, and taking off the
            // deck's 3 leaves about -3, well past the limit of -2. The result is -1 if that does
            // not happen within ten frames.
            if (motor.movement.velocity.X < -2f) return after;
            w.Steps(1);
        }
        return -1;
    }

    [Fact]
    public void LandingOnANewPlatformRemovesItsVelocityAfterTwoStepsAndAFrame()
    {
        using var w = new MotorWorld();
        w.Ground();
        var deck = w.Box("platform", new Vector3(0, 1.75f, 0), new Vector3(8, 0.5f, 8));
        deck.GameObject.AddComponent<PlatformMover>().Velocity = new Vector3(3f, 0, 0);
        // Dropped from one unit above the deck, the character has not stood on it before, so the
        // motor has no velocity for it on landing.
        var motor = w.Character(new Vector3(0, 3f, 0));
        motor.movingPlatform.movementTransfer = MovementTransferOnJump.InitTransfer;
        // Landed on the frame counted 0: two physics steps to learn the deck's velocity, then one frame more.
        Assert.Equal(3, FramesUntilRemoval(w, motor));
        Assert.Equal(-3f, motor.movement.velocity.X, 0.1f);
    }

    [Fact]
    public void LandingBackOnTheSamePlatformRemovesItsVelocityAtOnce()
    {
        using var w = new MotorWorld();
        var (_, motor) = Ride(w, new Vector3(3f, 0, 0), 0f);
        motor.movingPlatform.movementTransfer = MovementTransferOnJump.InitTransfer;
        w.Steps(20);
        motor.inputJump = true;
        w.Steps(1);
        motor.inputJump = false;
        // The motor already knows this deck's velocity from before the jump, so there is nothing
        // to wait for.
        Assert.Equal(0, FramesUntilRemoval(w, motor));
    }

    [Fact]
    public void LockedToAPlatformTheCharacterFollowsItThroughTheAir()
    {
        using var w = new MotorWorld();
        var (platform, motor) = Ride(w, new Vector3(3f, 0, 0), 0f);
        motor.movingPlatform.movementTransfer = MovementTransferOnJump.PermaLocked;
        w.Steps(20);
        motor.inputJump = true;
        w.Steps(1);
        motor.inputJump = false;
        // Taken once the character is off the ground. In the next 15 steps the deck travels 3 ×
        // 0.3 = 0.9 units, so a character that did not follow would miss the 0.05 tolerance by
        // far.
        var before = motor.Transform.Position.X - platform.Transform.Position.X;
        w.Steps(15);
        Assert.False(motor.IsGrounded());
        Assert.True(motor.MoveWithPlatform());
        Assert.Equal(before, motor.Transform.Position.X - platform.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void StaticGroundGivesNoPlatformVelocity()
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        motor.inputMoveDirection = Vec.Forward;
        w.Steps(60);
        // Static ground is still recorded as the active platform; what sets it apart is its zero
        // velocity. The character is walking at this point, so its own motion must not be taken
        // for the platform's.
        Assert.Equal("ground", motor.movingPlatform.activePlatform!.GameObject.Name);
        Assert.Equal(Vector3.Zero, motor.movingPlatform.platformVelocity);
        motor.inputJump = true;
        w.Steps(1);
        Assert.Equal(Vector3.Zero, motor.movement.frameVelocity);
    }
}
