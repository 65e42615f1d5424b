/*
 * Checks the horizontal motion of a CharacterMotor on flat ground: its top speeds, its
 * acceleration rule and who may steer it. A test lets the character settle, sets a world-space
 * wish in inputMoveDirection and steps until the speed is steady, or for a single step when the
 * rule itself is under test. Most read the result from the motor's velocity, and the speed test
 * also measures it from the positions. NextVelocity restates the acceleration rule apart from the
 * motor, so that one step can be compared with it.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Characters;

/// <summary>Walking on flat ground: the speed ellipse, the boost, and the snap on sharp turns.</summary>
public class MotorWalkTests
{
    /// <summary>
    /// Each row holds the input, the boost and the expected speed. Boosted by 2, forward gives 5 ×
    /// 2 × 2 × 2 = 40 and sideways 5 × 2 = 10. The diagonal gives 5 as well, because without a
    /// boost both maxima are equal and the ellipse is a circle.
    /// </summary>
    public static TheoryData<Vector3, float, float> Speeds => new()
    {
        { new Vector3(0, 0, 1), 1f, 5f },
        { new Vector3(0, 0, -1), 1f, 5f },
        { new Vector3(1, 0, 0), 1f, 5f },
        { new Vector3(-1, 0, 0), 1f, 5f },
        { Vector3.Normalize(new Vector3(1, 0, 1)), 1f, 5f },
        // Boosted: forward scales with the boost cubed, sideways with the boost.
        { new Vector3(0, 0, 1), 2f, 40f },
        { new Vector3(0, 0, -1), 2f, 40f },
        { new Vector3(1, 0, 0), 2f, 10f },
        { new Vector3(0, 0, 0.5f), 1f, 2.5f }, // half a stick: half the speed
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void ReachesTheSetSpeedAndNoMore(Vector3 input, float boost, float expected)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        w.Steps(5);
        motor.boostMults = boost;
        motor.inputMoveDirection = input;

        float fastest = 0f;
        var last = motor.Transform.Position;
        float moved = 0f;
        for (int i = 0; i < 200; i++)
        {
            w.Steps(1);
            var now = motor.Transform.Position;
            // Speed is worked out from the distance really covered, so a velocity that is reported
            // but not carried out would be noticed.
            moved = Vec.Flat(now - last).Length() / MotorWorld.Step;
            fastest = MathF.Max(fastest, moved);
            last = now;
        }

        Assert.True(fastest <= expected + 0.01f, $"reached {fastest} m/s, above {expected}");
        // A whole number as the last argument means decimal places, here one. By the last step the
        // speed must have settled, while the check on the fastest step above rules out
        // overshooting on the way.
        Assert.Equal(expected, moved, 1);
        Assert.Equal(expected, Vec.Flat(motor.movement.velocity).Length(), 2);
        var direction = Vec.Normalized(Vec.Flat(motor.movement.velocity));
        Assert.True(Vector3.Dot(direction, Vec.Normalized(input)) > 0.999f, $"went {direction} for input {input}");
        Assert.True(motor.IsGrounded());
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void SteppedFromTheFrameInsteadOfThePhysicsStepItWalksAsFast()
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        motor.useFixedUpdate = false;
        w.World.RunFrames(5, 1f / 60f);
        motor.inputMoveDirection = Vec.Forward;
        // Two seconds to reach full speed, so that the second measured next covers 5 units without
        // the run-up.
        w.World.RunFrames(120, 1f / 60f);
        var from = motor.Transform.Position;
        w.World.RunFrames(60, 1f / 60f); // one second
        Assert.Equal(5f, motor.Transform.Position.Z - from.Z, 0.05f);
        Assert.True(motor.IsGrounded());
    }

    [Fact]
    public void TurnsTheInputIntoTheCharactersFacing()
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        // The two maxima are set far apart, so the speed reached tells which of them the motor
        // applied.
        motor.maxForwardSpeed = 8f;
        motor.maxSidewaysSpeed = 2f;
        // Facing +X: a world +X wish is the character's forward, so the forward maximum applies.
        motor.Transform.Rotation = Rot.Euler(0, 90, 0);
        w.Steps(5);
        motor.inputMoveDirection = Vec.Right;
        w.Steps(150);
        Assert.Equal(8f, motor.movement.velocity.X, 1);
        motor.inputMoveDirection = Vec.Forward; // now sideways to the character
        w.Steps(150);
        Assert.Equal(2f, motor.movement.velocity.Z, 1);
        // The forward speed of 8 from the first part must be gone as well, not just joined by the
        // sideways speed.
        Assert.Equal(0f, motor.movement.velocity.X, 1);
    }

    /// <summary>One step's velocity from the acceleration rule, with the half-way snap below a 0.9 dot.</summary>
    private static Vector3 NextVelocity(Vector3 velocity, Vector3 desired, float maxChange)
    {
        // The change is measured before the snap, and the order matters: when maxChange is more
        // than half the difference, measuring afterwards would give a smaller change. For a turn
        // from 5 forward to 5 right, the snap gives 2.5 on both axes and the change is then added.
        var change = Vec.ClampMagnitude(desired - velocity, maxChange);
        if (Vector3.Dot(Vec.Normalized(desired), Vec.Normalized(velocity)) < 0.9f) velocity = (velocity + desired) * 0.5f;
        return velocity + change;
    }

    [Theory]
    [InlineData(180f, true)] // reversing
    [InlineData(90f, true)]
    [InlineData(30f, true)]  // cos 30 = 0.87, below 0.9
    [InlineData(20f, false)] // cos 20 = 0.94: an ordinary turn, accelerated
    public void SharpTurnsSnapHalfwayToTheNewDirection(float turn, bool snaps)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        w.Steps(5);
        motor.inputMoveDirection = Vec.Forward;
        w.Steps(100);
        var before = Vec.Flat(motor.movement.velocity);
        // The turn has to start from full speed, since the wish below is also scaled to 5.
        Assert.Equal(5f, before.Z, 2);

        var wish = Vector3.Transform(Vec.Forward, Rot.Euler(0, turn, 0));
        motor.inputMoveDirection = wish;
        w.Steps(1);
        var after = Vec.Flat(motor.movement.velocity);

        var expected = NextVelocity(before, wish * 5f, motor.maxGroundAcceleration * MotorWorld.Step);
        Assert.True(Vector3.Distance(expected, after) < 0.02f, $"expected {expected}, got {after}");
        var unsnapped = before + Vec.ClampMagnitude(wish * 5f - before, motor.maxGroundAcceleration * MotorWorld.Step);
        // The snap adds half the difference between the old and the wished velocity. At 30 degrees
        // that difference is 2 × 5 × sin 15 = 2.59, so the snap shifts the result by about 1.29,
        // well over 0.5. At 20 degrees there is no snap and the two results agree.
        Assert.Equal(snaps, Vector3.Distance(unsnapped, after) > 0.5f);
    }

    [Fact]
    public void WithoutControlTheInputIsDroppedAndResetClearsIt()
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        w.Steps(5);
        motor.SetControllable(false);
        motor.inputMoveDirection = Vec.Forward;
        motor.inputJump = true;
        // One second, in which a character under control would have walked several units.
        w.Steps(50);
        Assert.True(motor.Transform.Position.Z < 0.01f);
        Assert.Equal(Vector3.Zero, motor.GetDirection());
        Assert.Equal(0, motor.GetComponent<MotorMessages>()!.Jumps);

        motor.SetControllable(true);
        motor.inputMoveDirection = Vec.Forward;
        motor.inputJump = true;
        // No step runs between setting the inputs and this call, so it is Reset that clears them
        // and not an update.
        motor.Reset();
        Assert.False(motor.inputJump);
        Assert.Equal(Vector3.Zero, motor.inputMoveDirection);
    }
    [Fact]
    public void ClonesOfOneTemplateKeepTheirOwnMotionState()
    {
        using var w = new MotorWorld();
        w.Ground();
        var template = GameObject.CreateTemplate("survivor");
        var cc = template.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        template.AddComponent<CharacterMotor>();
        var a = EngineObject.Instantiate(template, new Vector3(-3, 0, 0), Quaternion.Identity).GetComponent<CharacterMotor>()!;
        var b = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<CharacterMotor>()!;
        // A clone that shared these objects with its sibling would move, jump or change shape
        // along with it. The controller must likewise be the one on the clone's own object, not
        // the template's.
        Assert.NotSame(a.movement, b.movement);
        Assert.NotSame(a.jumping, b.jumping);
        Assert.NotSame(a.MotorPreset[0], b.MotorPreset[0]);
        Assert.Same(a.GetComponent<CharacterController>(), a.controller);

        w.Steps(5);
        a.inputMoveDirection = Vec.Forward;
        w.Steps(50);
        Assert.True(a.Transform.Position.Z > 3f);
        // Only the first clone was given an input, so any motion of the second would show state
        // shared between them.
        Assert.Equal(0f, b.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, Vec.Flat(b.movement.velocity));
    }
}
