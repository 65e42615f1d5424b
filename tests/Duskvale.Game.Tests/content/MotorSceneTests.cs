/*
 * Drives the motor scene through the input state, as a player's keys would, and judges the result
 * from where the character ends up. Each case builds a fresh world, presses a key once without
 * releasing it and steps frame by frame, noting the greatest height reached.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>The motor course driven by its own keyboard control: what each obstacle lets the capsule do.</summary>
public class MotorSceneTests
{
    [Theory]
    [InlineData(-7f, 2.5f, 99f)]    // the walkable ramp: up it
    [InlineData(-13f, 0f, 0.8f)]    // the steep ramp: never far up it
    [InlineData(5f, 0.19f, 0.25f)]  // the low step: walked up and along
    [InlineData(10f, 0f, 0.05f)]    // the high step: stopped at its face
    public void HoldingForwardMeetsEachObstacle(float laneX, float minTop, float maxTop)
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, MotorScene.Name, MotorScene.Build);
        var character = world.Find("Character")!;
        // Only X differs between the cases: it picks the lane, and with it the obstacle, while the
        // start line stays the scene's own.
        character.Transform.Position = new Vector3(laneX, 0f, MotorScene.Start.Z);
        var motor = character.GetComponent<CharacterMotor>()!;
        var input = world.GetOrAddSystem<InputSystem>().State;
        input.Press(KeyCode.W);

        float top = 0f;
        for (int i = 0; i < 240; i++)
        {
            world.Step(TestWorlds.Frame);
            // The highest point is kept, not the last one, because the character may have come
            // down again by the end of the run.
            top = MathF.Max(top, character.Transform.Position.Y);
        }
        Assert.InRange(top, minTop, maxTop);
        // Sliding is accepted next to grounded, since a slope too steep to stand on leaves the
        // character sliding on it.
        Assert.True(motor.IsGrounded() || motor.IsSliding());
        // Staying low does not prove that the high step stopped the character, so its final Z must
        // also lie just before the face.
        if (laneX == 10f) Assert.InRange(character.Transform.Position.Z, -0.4f, -0.2f);

        var camera = world.Find("Main Camera")!.Transform;
        Assert.True(Vector3.Distance(camera.Position, character.Transform.Position) < 10f, "the camera kept up");
        // For unit vectors a dot product above 0.5 means less than 60 degrees off the course
        // direction.
        Assert.True(Vector3.Dot(camera.Forward, Vec.Forward) > 0.5f, "the camera looks along the course");
    }

    [Fact]
    public void SpaceJumpsAndTheMovingPlatformGlides()
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, MotorScene.Name, MotorScene.Build);
        var character = world.Find("Character")!;
        var platform = world.Find("Moving platform")!;
        var platformStart = platform.Transform.Position;
        // The platform's start was noted before these ten frames, so it has forty frames in total
        // to move the half unit asked for below.
        world.RunFrames(10, TestWorlds.Frame);
        var input = world.GetOrAddSystem<InputSystem>().State;
        input.Press(KeyCode.Space);
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Step(TestWorlds.Frame);
            top = MathF.Max(top, character.Transform.Position.Y);
        }
        Assert.True(top > 1f, $"jumped only {top}");
        Assert.True(Vector3.Distance(platformStart, platform.Transform.Position) > 0.5f);
    }
}
