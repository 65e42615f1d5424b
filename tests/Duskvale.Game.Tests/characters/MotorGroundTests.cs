/*
 * Checks how a CharacterMotor meets the ground by running it in a small simulated world, then
 * comparing what it reports with where it ends up. Each test builds its own MotorWorld, so no
 * state passes between tests. The usual path is to place boxes or a ramp, add a character, step
 * until it has settled and take a baseline, then set an input or change the scene and step again.
 * Nothing happens between calls to Steps, so inputs and scene changes have to come before the
 * steps that should see them. A step is 0.02 seconds, so 50 steps make one second.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Characters;

/// <summary>Slopes, ledges, the passive copy's ground test, body-state shapes and climbing.</summary>
public class MotorGroundTests
{
    [Theory]
    [InlineData(25f, false)]
    [InlineData(40f, false)]
    [InlineData(55f, true)]
    [InlineData(65f, true)]
    public void StandsOnWalkableSlopesAndSlidesDownSteeperOnes(float degrees, bool slides)
    {
        using var w = new MotorWorld();
        w.Ground();
        var surface = w.Ramp(degrees, length: 40f);
        // The ramp's function gives the surface height at a Z, so the feet start 0.3 above the
        // slope at Z = 12.
        var motor = w.Character(new Vector3(0, surface(12f) + 0.3f, 12f));
        w.Steps(3);
        // The baseline comes after the drop onto the slope. On the gentle slopes less than 0.05 of
        // movement is allowed from here on, so a drop still going on would fail the test.
        var rest = motor.Transform.Position;
        bool sawSliding = false;
        float fastest = 0f;
        for (int i = 0; i < 25; i++)
        {
            w.Steps(1);
            // Collected over all 25 steps, so a single sliding step on a walkable slope is enough
            // to fail it.
            sawSliding |= motor.IsSliding();
            fastest = MathF.Max(fastest, motor.movement.velocity.Length());
        }
        var moved = motor.Transform.Position - rest;
        Assert.Equal(slides, sawSliding);
        if (slides)
        {
            // The ramp rises towards +Z, so sliding down makes both Z and Y smaller.
            Assert.True(moved.Z < -1f && moved.Y < -1f, $"moved {moved} on a {degrees} degree slope");
            // The sliding speed along the slope, plus at most one step of grounded gravity.
            Assert.InRange(fastest, motor.sliding.slidingSpeed - 0.05f, motor.sliding.slidingSpeed + motor.gravity * MotorWorld.Step + 0.05f);
        }
        else
        {
            Assert.True(moved.Length() < 0.05f, $"crept {moved} on a {degrees} degree slope");
            Assert.True(motor.IsGrounded());
        }
    }

    [Fact]
    public void SlidesAtTheSlidingSpeedAlongTheFallLine()
    {
        using var w = new MotorWorld();
        w.Ground();
        var surface = w.Ramp(60f, foot: 2f, length: 60f);
        var motor = w.Character(new Vector3(0, surface(25f) + 0.3f, 25f));
        // These steps cover the landing and the run-up, so that the next five measure a steady
        // slide.
        w.Steps(12);
        Assert.True(motor.IsSliding());
        var before = motor.Transform.Position;
        w.Steps(5);
        var moved = motor.Transform.Position - before;
        var velocity = motor.movement.velocity;
        Assert.Equal(motor.sliding.slidingSpeed, velocity.Length(), 0.3f);
        // Down the fall line: straight back along -Z, dropping at the slope's angle.
        Assert.True(MathF.Abs(velocity.X) < 0.05f && MathF.Abs(moved.X) < 0.01f, $"slid sideways {velocity}");
        // Both parts are negative on the way down, so they are negated to give the angle below the
        // horizontal. At 60 degrees the drop is about 1.73 times the run. The last argument, 1f,
        // is a tolerance of one degree, not a number of decimals.
        Assert.Equal(60f, MathF.Atan2(-velocity.Y, -velocity.Z) * Mathx.Rad2Deg, 1f);
        Assert.Equal(60f, MathF.Atan2(-moved.Y, -moved.Z) * Mathx.Rad2Deg, 1f);
        // Steering across the fall line moves the slide sideways.
        motor.inputMoveDirection = Vec.Right;
        w.Steps(5);
        // The sideways speed was under 0.05 before steering, so more than 5 after a tenth of a
        // second can only come from the input.
        Assert.True(motor.movement.velocity.X > 5f, $"steered to {motor.movement.velocity}");
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)] // above the step offset of 0.3
    [InlineData(0.8f, false)]
    public void LedgesUpToTheStepOffsetAreWalkedUpAndHigherOnesBlock(float ledge, bool climbs)
    {
        using var w = new MotorWorld();
        w.Ground();
        // Centred at half its height, the box has its bottom on the ground and its top at the
        // ledge height. It is 20 deep around Z = 13, so its near face stands at Z = 3.
        w.Box("ledge", new Vector3(0, ledge / 2f, 13f), new Vector3(6, ledge, 20));
        var motor = w.Character(Vector3.Zero, stepOffset: 0.3f);
        w.Steps(5);
        motor.inputMoveDirection = Vec.Forward;
        // 80 steps are 1.6 seconds, ample at walking speed to cover the 3 units to the face, so a
        // character short of it was blocked and not merely late.
        w.Steps(80);
        var p = motor.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, ledge - 0.01f, ledge + 0.05f);
            Assert.True(p.Z > 3.2f, $"stopped at {p}");
        }
        else
        {
            Assert.InRange(p.Y, -0.01f, 0.05f);
            Assert.InRange(p.Z, 2.5f, 2.72f); // against the face, radius and skin kept
            // The flag shows that the stop came from a side contact, which the position alone
            // would not prove.
            Assert.True((motor.movement.collisionFlags & CollisionFlags.Sides) != 0);
            Assert.True(Vec.Flat(motor.movement.velocity).Length() < 0.05f, "no speed is kept against the wall");
        }
        Assert.True(motor.IsGrounded());
    }

    [Theory]
    [InlineData(0.0f, 8, true)]
    [InlineData(0.2f, 8, true)]   // within the step offset below the feet
    [InlineData(0.45f, 8, false)] // beyond it
    [InlineData(0.0f, 0, false)]  // ground on another layer than the tested one
    public void APassiveCopyOnlyTestsForGroundBelow(float gap, int groundLayer, bool expected)
    {
        using var w = new MotorWorld();
        w.Ground(layer: groundLayer);
        var motor = w.Character(new Vector3(0, gap, 0));
        // Turning isEnabled off makes this the passive copy. The move and jump inputs are set all
        // the same, to show that they have no effect on it.
        motor.isEnabled = false;
        motor.inputMoveDirection = Vec.Forward;
        motor.inputJump = true;
        var start = motor.Transform.Position;
        w.Steps(20);
        Assert.Equal(expected, motor.IsGrounded());
        // Compared exactly, without a tolerance: even a small pull down onto the ground across the
        // 0.2 gap would fail here.
        Assert.Equal(start, motor.Transform.Position); // nothing moves it: its owner drives it
        Assert.Equal(0, motor.GetComponent<MotorMessages>()!.Jumps);
    }

    [Fact]
    public void AnIdleCharacterAsksThePhysicsNothingAndStillFallsWhenTheFloorGoes()
    {
        using var w = new MotorWorld();
        var physics = w.World.GetOrAddSystem<PhysicsWorld>();
        // A floor and a body turned at odd angles, where carrying the body along would turn it by rounding.
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), Rot.Euler(0, 33f, 0));
        var motor = w.Character(new Vector3(0, 0.2f, 0));
        motor.Transform.Rotation = Rot.Euler(0, 71f, 0);
        var messages = motor.GetComponent<MotorMessages>()!;
        w.Steps(10);
        var rest = motor.Transform.Position;
        // The query count and the transform version are both taken once the character has settled.
        // The version also catches a write of an unchanged value, which comparing positions would
        // miss.
        int asked = physics.Queries, version = motor.Transform.Version;
        w.Steps(50);
        Assert.Equal(asked, physics.Queries);
        Assert.Equal(version, motor.Transform.Version); // not even written: its body is not marked moved
        Assert.Equal(rest, motor.Transform.Position);
        Assert.True(motor.IsGrounded());
        Assert.True(motor.IsGroundedTest(), "the floor is still reported under it");
        Assert.Equal(0, messages.Falls);

        floor.Enabled = false;
        // Neither the character nor its input changes here, so the motor has to notice the missing
        // floor while it is otherwise idle. If it kept its last answer, it would stay grounded and
        // send no fall message.
        w.Steps(10);
        Assert.False(motor.IsGrounded());
        Assert.Equal(1, messages.Falls);
        Assert.True(motor.Transform.Position.Y < rest.Y - 0.05f, $"hangs at {motor.Transform.Position}");
    }

    [Fact]
    public void APassiveCopyStandingStillAsksAgainOnlyWhenItMovesOrItsGroundGoes()
    {
        using var w = new MotorWorld();
        var physics = w.World.GetOrAddSystem<PhysicsWorld>();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 8);
        var motor = w.Character(Vector3.Zero);
        motor.isEnabled = false;
        w.Steps(2);
        Assert.True(motor.IsGrounded());
        // Read after the first two steps, since the first ground test needs a query. The next 20
        // steps must add none.
        int asked = physics.Queries;
        w.Steps(20);
        Assert.Equal(asked, physics.Queries);
        Assert.True(motor.IsGrounded());

        // Its owner walks it off the edge.
        motor.Transform.Position = new Vector3(3f, 0, 0);
        w.Steps(1);
        // The floor is 4 wide around the origin, so it ends at X = 2 and the copy now stands a
        // full unit beyond it.
        Assert.False(motor.IsGrounded());
        motor.Transform.Position = Vector3.Zero;
        w.Steps(1);
        Assert.True(motor.IsGrounded());
        // This time the copy stays where it is and only the ground goes, which is the other reason
        // to ask again.
        floor.Enabled = false;
        w.Steps(1);
        Assert.False(motor.IsGrounded());
    }

    [Fact]
    public void APassiveCopyDoesNotStandOnItsOwnParts()
    {
        using var w = new MotorWorld();
        var motor = w.Character(new Vector3(0, 5, 0));
        // The foot is on layer 8, the one the ground test accepts, so only its belonging to the
        // character can rule it out.
        var foot = w.Box("foot", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), layer: 8);
        foot.Transform.SetParent(motor.Transform, false);
        motor.isEnabled = false;
        // Ground probe from the capsule centre straight down; move the foot under it.
        foot.Transform.LocalPosition = new Vector3(0, -0.15f, 0);
        w.Steps(2);
        Assert.False(motor.IsGrounded());
        // The ledge has the size, layer and place the foot had: centred at 4.85, its top is at
        // 4.95, just 0.05 below the feet. Only its owner differs, so the opposite result comes
        // from that.
        w.Box("ledge", new Vector3(0, 4.85f, 0), new Vector3(0.2f, 0.2f, 0.2f), layer: 8);
        foot.Transform.LocalPosition = new Vector3(3, 0, 0);
        w.Steps(2);
        Assert.True(motor.IsGrounded());
    }

    [Theory]
    [InlineData(1, 1.0f, 0.35f, 0.5f)]  // crouching
    [InlineData(2, 0.6f, 0.3f, 0.3f)]   // prone
    [InlineData(7, 1.8f, 0.3f, 0.9f)]   // no such state: the shape stays
    public void TheBodyStateSetsTheCapsule(int state, float height, float radius, float centreY)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(Vector3.Zero);
        // MovementIndex picks an entry by position. With three entries, 1 and 2 are valid and 7
        // lies past the end, where the motor must keep its shape and not fail. Each centre is half
        // the height, which keeps the bottom of the capsule at the feet.
        motor.MotorPreset = new[]
        {
            new MotorPreset(),
            new MotorPreset { Height = 1.0f, Redius = 0.35f, Center = new Vector3(0, 0.5f, 0) },
            new MotorPreset { Height = 0.6f, Redius = 0.3f, Center = new Vector3(0, 0.3f, 0) },
        };
        w.Steps(3);
        motor.MovementIndex = state;
        w.Steps(1);
        var cc = motor.controller!;
        Assert.Equal(height, cc.Height);
        Assert.Equal(radius, cc.Radius);
        Assert.Equal(centreY, cc.Center.Y);
        // Crouched under a low roof, the character walks where standing would not fit.
        w.Box("roof", new Vector3(0, 1.6f, 4f), new Vector3(4, 0.4f, 3));
        motor.inputMoveDirection = Vec.Forward;
        w.Steps(100);
        // The roof is 0.4 thick around 1.6, so its underside is at 1.4. Heights of 1.0 and 0.6
        // pass beneath it and 1.8 does not. The roof covers Z from 2.5 to 5.5, so getting past 5
        // means having gone under it.
        bool fits = height < 1.35f;
        Assert.Equal(fits, motor.Transform.Position.Z > 5f);
    }

    [Theory]
    [InlineData(2.0f, 1f, false)]  // high on the ladder: backing off does nothing
    [InlineData(0.0f, -1f, true)]  // climbing down onto the ground: backing off walks away
    public void BackingAwayWhileClimbingMovesOnlyFromTheGround(float feet, float climbSpeed, bool movesAway)
    {
        using var w = new MotorWorld();
        w.Ground();
        var motor = w.Character(new Vector3(0, feet, 0));
        // Set by hand before the first step, so that the ladder case begins in the air and not as
        // a standing character.
        if (feet > 0f) motor.grounded = false;
        w.Steps(1);
        var start = motor.Transform.Position;
        motor.inputMoveDirection = Vec.Back; // facing +Z, wishing away
        for (int i = 0; i < 40; i++)
        {
            // The climb request lasts for one update only, so it is repeated before each step.
            motor.Climb(climbSpeed);
            w.Steps(1);
            Assert.False(motor.climb); // cleared by every update
        }
        var moved = motor.Transform.Position - start;
        if (movesAway)
        {
            Assert.True(moved.Z < -0.5f, $"moved {moved}");
        }
        else
        {
            Assert.Equal(0f, Vec.Flat(moved).Length(), 4);
            // For a climb speed of 1 this is 1 × 40 × 0.02 = 0.8 units up.
            Assert.Equal(climbSpeed * 40 * MotorWorld.Step, moved.Y, 0.02f); // no gravity on the ladder
        }
    }
}
