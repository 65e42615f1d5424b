/*
 * Tests the chat log in a small world of its own: keys and text go in through the GUI input, and
 * finished lines are caught in a list instead of being sent. Frame fixes the order of input, world
 * step and GUI pass, and the tests follow the open state, the typed text and the kept lines from
 * one frame to the next.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

public sealed class ChatLogTests : IDisposable
{
    private readonly World _world = TestWorlds.Create();
    private readonly ChatLog _chat;
    private readonly UiSystem _ui;
    private readonly List<string> _sent = new();

    public ChatLogTests()
    {
        _world.Prefs.SetString(GameManager.UserNameKey, "Ann");
        _ui = _world.GetOrAddSystem<UiSystem>();
        _chat = _world.CreateObject("Round").AddComponent<ChatLog>();
        _chat.SendLine = _sent.Add;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Input goes in first so that the step and the GUI pass of the same frame both come after it.
    /// One call is one frame, so two presses need two calls.
    /// </summary>
    private void Frame(Action<UiInput>? input = null)
    {
        input?.Invoke(_ui.Input);
        _world.Step(TestWorlds.Frame);
        _ui.RunGuiPass();
    }

    [Fact]
    public void ReturnOpensTheLineAndReturnSendsTheTypedLineWithTheSpeakersName()
    {
        Frame(i => i.Press(UiKey.Return));
        Assert.True(_chat.ActiveChat);
        Assert.Empty(_sent);   // the Return that opened the line does not send it

        Frame(i => i.Type("hello"));
        Assert.Equal("hello", _chat.chattext);
        Assert.Equal(ChatLog.FieldName, _ui.GuiFocusedControl);
        Frame(i => i.Press(UiKey.Return));
        Assert.Equal(new[] { "<color=yellow>Ann : </color>hello" }, _sent);
        Assert.False(_chat.ActiveChat);
        Assert.Equal("", _chat.chattext);
    }

    [Fact]
    public void AnEmptyLineIsNotSentAndTheInputStaysOpen()
    {
        Frame(i => i.Press(UiKey.Return));
        Frame(i => i.Press(UiKey.Return));
        Frame(i => i.Press(UiKey.Return));
        Assert.Empty(_sent);
        Assert.True(_chat.ActiveChat);
    }

    [Fact]
    public void TheLogKeepsTheLastLinesAndShowsForAWhileAfterEachNewOne()
    {
        _chat.MaxLines = 3;
        for (int i = 1; i <= 5; i++) _chat.AddLog("line " + i);
        Assert.Equal(3, _chat.LineCount);
        Assert.Equal("\nline 3\nline 4\nline 5", _chat.Log);
        Frame();
        Assert.True(_chat.showLog);
        Assert.Contains(_ui.GuiCommands, c => c.Kind == GuiCommandKind.Text && c.Layout!.LineCount >= 3);

        // The cast rounds down, so the two extra frames make sure the show time has run out.
        _world.RunFrames((int)(_chat.ShowTextDuration / TestWorlds.Frame) + 2, TestWorlds.Frame);
        Assert.False(_chat.showLog);
        _chat.Clear();
        Assert.Equal("", _chat.Log);
        Assert.Equal(0, _chat.LineCount);
    }

    [Fact]
    public void ALongLineIsCutAtTheTypingLimit()
    {
        _chat.MaxTyped = 10;
        Frame(i => i.Press(UiKey.Return));
        Frame(i => i.Type(new string('x', 40)));
        Assert.Equal(10, _chat.chattext.Length);
    }
}
