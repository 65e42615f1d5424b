/*
 * Spawns more bots than there are names to show how names are shared out, then destroys one to
 * show that its name is used again.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Bots' names in the kill feed and the scores.</summary>
public sealed class BotNamingTests
{
    [Fact]
    public void Every_living_bot_goes_by_a_name_of_its_own_and_a_freed_name_comes_back()
    {
        using var world = TestWorlds.Create();
        // Three more than the list holds, so every listed name is taken once and exactly three
        // bots need a name with "2" added.
        int count = BotNaming.Names.Length + 3;
        var bots = new List<CharacterSystem>();
        for (int i = 0; i < count; i++)
            bots.Add(world.Instantiate(EnemyTemplates.Bot(null), new Vector3(i * 3f, 0f, 0f), Quaternion.Identity, null).GetComponent<CharacterSystem>()!);
        world.Step(1f / 60f);

        var names = bots.Select(b => b.UserName).ToList();
        Assert.Equal(count, names.Distinct().Count());
        Assert.Equal(BotNaming.Names.Length, names.Count(n => BotNaming.Names.Contains(n)));
        Assert.All(names.Where(n => !BotNaming.Names.Contains(n)), n => Assert.Matches(@"^\w+ 2$", n));

        string freed = names[5];
        EngineObject.Destroy(bots[5].GameObject);
        // This step comes before the next spawn so that the destroyed bot has given up its name
        // when the newcomer is named.
        world.Step(1f / 60f);
        var late = world.Instantiate(EnemyTemplates.Bot(null), new Vector3(-9f, 0f, 0f), Quaternion.Identity, null).GetComponent<CharacterSystem>()!;
        world.Step(1f / 60f);
        Assert.Equal(freed, late.UserName);
    }
}
