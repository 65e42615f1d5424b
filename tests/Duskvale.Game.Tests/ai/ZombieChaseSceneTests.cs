/*
 * Loads the zombie scene into a test world with a capturing log, steps it 300 frames, then judges
 * the end state once from the registry's live characters and the captured problems.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.AI;

/// <summary>The scene "zombies" on the whole map: its spawners start clean and the pack catches up with the walker.</summary>
public sealed class ZombieChaseSceneTests
{
    [Fact]
    public void The_pack_catches_up_with_the_survivor_walking_the_street_and_nothing_goes_wrong()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Create("zombies", log: log);
        world.SceneManager.Load(ZombieChaseScene.Name);
        for (int i = 0; i < 60 * 5; i++) world.Step(TestWorlds.Frame);

        CharacterSystem? walker = null;
        int zombies = 0;
        float nearest = float.MaxValue;
        // Found in a pass of its own, since the distances below need the walker whatever order the
        // registry lists characters in.
        foreach (var c in world.Registry.LiveCharacters)
            if (c.GameObject.Tag == CharacterTemplates.PlayerTag) walker = c;
        Assert.NotNull(walker);
        foreach (var c in world.Registry.LiveCharacters)
        {
            if (c.Name != EnemyTemplates.ZombieName) continue;
            zombies++;
            nearest = MathF.Min(nearest, Vector3.Distance(c.Transform.Position, walker!.Transform.Position));
        }
        Assert.Equal(ZombieChaseDirector.Zombies, zombies);
        // Either sign of contact is enough: with the nearest zombie at 4 m, 90 HP passes and 100
        // HP fails.
        Assert.True(nearest < 3f || walker!.HP < 100, $"the nearest zombie is {nearest} m away, the walker has {walker!.HP}");
        Assert.Empty(log.Problems());
    }
}
