/*
 * Checks what QuitGame clears and that it copes when the chat, the AI manager or both are absent.
 * A helper adds a chat with one line, and the AI manager gets a target list by being asked for a
 * tag. The tests then quit and look at the chat, the target lists and the error log. A last test
 * checks that a deactivated chat leaves the world's registry.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>What leaving a game empties: the round's chat and the AI's target lists, each only where it is present.</summary>
public sealed class QuitGameTests
{
    private static ChatLog AddChat(World world)
    {
        var chat = world.CreateObject("Chat").AddComponent<ChatLog>();
        // One frame passes before the line is added, so the chat component has started by then.
        world.Step(TestWorlds.Frame);
        chat.AddLog("<color=yellow>Bram : </color>anyone near the mill?");
        return chat;
    }

    [Fact]
    public void Leaving_empties_the_chat_of_the_map_and_forgets_every_target_list()
    {
        using var world = TestWorlds.Booted();
        var chat = AddChat(world);
        var ai = world.Registry.AIManager!;
        ai.FindTargetTag("Player");
        // Asked for a second time, and this result is the one kept, so the test can look at the
        // list object after quitting.
        var players = ai.FindTargetTag("Player")!;
        var lists = ai.TargetList;
        Assert.Same(chat, world.Registry.Get<IChatLog>());   // the chat in view is the one characters write to

        Korvo.gameManager!.QuitGame();

        Assert.Equal(0, chat.LineCount);
        Assert.Equal("", chat.Log);
        // The entry held from before must have let go of its targets too, not merely have been
        // removed from the manager.
        Assert.Null(players.Targets);
        Assert.Empty(ai.TargetList);
        // Quitting must put a new collection in place; emptying the old one would pass the line
        // above but fail here.
        Assert.NotSame(lists, ai.TargetList);
    }

    /// <summary>
    /// The combination with both present is left out because the test above covers it.
    /// </summary>
    public static IEnumerable<object[]> Absent() => new[]
    {
        new object[] { true, false },
        new object[] { false, true },
        new object[] { false, false },
    };

    [Theory, MemberData(nameof(Absent))]
    public void Leaving_skips_what_the_game_does_not_have(bool withChat, bool withAi)
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Create(log: log);
        // Builds a bare core object by hand instead of booting, so that the AI manager can be left
        // out.
        TestWorlds.LoadScene(world, "bare", scene =>
        {
            var core = scene.CreateObject("GameManager");
            core.AddComponent<GameManager>();
            if (withAi) core.AddComponent<AIManager>();
            core.AddComponent<KorvoManager>();
        });
        var chat = withChat ? AddChat(world) : null;
        if (withAi) world.Registry.AIManager!.FindTargetTag("Player");

        world.Registry.GameManager!.QuitGame();
        // One more frame lets an error caused by the quit but raised in a later update reach the
        // log.
        world.Step(TestWorlds.Frame);

        if (chat != null) Assert.Equal(0, chat.LineCount);
        if (withAi) Assert.Empty(world.Registry.AIManager!.TargetList);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_chat_that_goes_with_its_map_no_longer_takes_lines()
    {
        using var world = TestWorlds.Booted();
        var chat = AddChat(world);
        // Deactivating the object is enough: the registry must stop offering the chat, so writers
        // no longer find it.
        chat.GameObject.SetActive(false);
        Assert.Null(world.Registry.Get<IChatLog>());
    }
}
