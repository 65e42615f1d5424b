/*
 * Loads the animation demo scene, notes where five named figures stand, runs 90 frames and then
 * checks each one's animation state, distance covered and height.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class AnimDemoSceneTests
{
    [Fact]
    public void TheFiguresMoveOnTheSurfaceInTheirStates()
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, AnimDemoScene.Name, AnimDemoScene.Build);
        var starts = new Dictionary<string, Vector3>();
        foreach (var name in new[] { "Walker", "Runner", "Zombie", "Animal", "Aimer" }) starts[name] = world.Find(name)!.Transform.Position;
        world.RunFrames(90, TestWorlds.Frame);

        // Without a walkable surface the figures could not be judged as walking on it, so this is
        // checked before the table.
        Assert.NotNull(world.GetSystem<NavigationSystem>()?.Surface);
        (string Figure, string State, int Layer, float MinMoved)[] expected =
        {
            ("Walker", "Walk", 0, 1.5f),
            ("Runner", "Run", 0, 4f),
            ("Zombie", "Walk", 0, 0.8f),
            ("Animal", "Walk", 0, 1.5f),
            ("Aimer", "Aim", 1, 0f),
        };
        foreach (var (figure, state, layer, moved) in expected)
        {
            var go = world.Find(figure)!;
            Assert.Equal(state, go.GetComponent<Animator>()!.GetCurrentStateName(layer));
            // Distance is the straight line from the start, not the path walked. The Aimer's
            // minimum is 0 because it is judged by its state on layer 1.
            Assert.True(Vector3.Distance(go.Transform.Position, starts[figure]) >= moved, $"{figure} moved too little");
            Assert.Equal(0f, go.Transform.Position.Y, 2);
        }
    }
}
