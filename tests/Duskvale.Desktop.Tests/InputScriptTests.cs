/*
 * Checks how a script of timed pointer, key, text and look steps is read from a file and played
 * into the engine's input state. Load turns a piece of text into a parsed script and the log lines
 * that reading it produced; the two theories judge a single line by that log alone. The remaining
 * tests call Apply with rising frame numbers on one input state, so each assertion rests on the
 * calls before it.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop.Tests;

public class InputScriptTests
{
    /// <summary>
    /// The file is deleted even when loading throws, so the returned script has to hold its steps
    /// in memory and cannot go back to the path.
    /// </summary>
    private static (InputScript Script, CapturingLogSink Log) Load(string text)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, text);
        var sink = new CapturingLogSink();
        try { return (InputScript.Load(path, new Logger(sink)), sink); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Good means that nothing at all is logged, so even a mild warning fails the row. "leftshift"
    /// shows that the case of a key name does not matter.
    /// </summary>
    [Theory]
    [InlineData("10 1 2")]
    [InlineData("0 5.5 6 down")]
    [InlineData("3 type hello world")]
    [InlineData("3 key Return")]
    [InlineData("3 hold LeftShift")]
    [InlineData("3 release leftshift")]
    [InlineData("3 look 12 -4.5")]
    [InlineData("# a comment")]
    public void GoodLinesAreTaken(string line) => Assert.Empty(Load(line).Log.Lines);

    /// <summary>
    /// "1 hold 12" is refused because a key has to be named: a bare number does not count, although
    /// enum parsing in .NET would take one.
    /// </summary>
    [Theory]
    [InlineData("x 1 2")]
    [InlineData("-1 1 2")]
    [InlineData("1 1")]
    [InlineData("1 1 2 sideways")]
    [InlineData("1 a b")]
    [InlineData("1 key NoSuchKey")]
    [InlineData("1 hold 12")]
    [InlineData("1 1 2 down extra")]
    [InlineData("1 look 5")]
    [InlineData("1 look a 5")]
    public void BadLinesAreLoggedAndSkipped(string line)
    {
        var (_, log) = Load(line);
        Assert.Contains(log.Lines, l => l.Message.Contains("not understood"));
    }

    [Fact]
    public void StepsApplyFromTheirFrameAndTheButtonKeepsItsState()
    {
        // The steps of frame 3 stand after the one of frame 6 in the text and still apply at frame
        // 3.
        var (script, _) = Load("2 100 50 down\n4 120 60\n6 120 60 up\n3 key Tab\n3 type ab\n7 hold LeftShift\n10 release LeftShift");
        var state = new InputState { ScreenHeight = 720, MousePosition = new Vector2(7, 7) };
        script.Apply(0, state);
        Assert.Equal(new Vector2(7, 7), state.MousePosition);   // nothing scripted yet: the devices' values stay
        script.Apply(2, state);
        // The script counts y from the top, so y 50 on a screen 720 high becomes 720 - 50 = 670.
        Assert.Equal(new Vector2(100, 670), state.MousePosition); // the engine's pointer has its origin bottom-left
        Assert.True(state.IsHeld(KeyCode.Mouse0));
        script.Apply(3, state);
        Assert.True(state.IsHeld(KeyCode.Tab));
        script.Apply(4, state);
        Assert.False(state.IsHeld(KeyCode.Tab));                 // a tap lasts one frame
        Assert.True(state.IsHeld(KeyCode.Mouse0));
        Assert.Equal(new Vector2(120, 660), state.MousePosition);
        script.Apply(6, state);
        Assert.False(state.IsHeld(KeyCode.Mouse0));
        Assert.False(state.IsHeld(KeyCode.LeftShift));
        script.Apply(7, state);
        Assert.True(state.IsHeld(KeyCode.LeftShift));            // held until released
        state.SetKey(KeyCode.LeftShift, false);                  // the devices report it up each frame
        // Frame 9 has no step of its own: the key is down again only because Apply renews the hold
        // begun at frame 7.
        script.Apply(9, state);
        Assert.True(state.IsHeld(KeyCode.LeftShift));
        script.Apply(10, state);
        Assert.False(state.IsHeld(KeyCode.LeftShift));
    }

    [Fact]
    public void ALookStepMovesThePointerForThatFrameOnly()
    {
        var (script, _) = Load("2 look 30 -10");
        using var world = new World(new WorldOptions { Name = "look", Headless = true });
        var input = InputSystem.Of(world);
        // Apply comes before the world's step, and the delta is read after it. Frame 3 has no look
        // step and must give zero, not a move back of (-30, 10).
        script.Apply(2, input.State);
        world.Step(1f / 60f);
        Assert.Equal(new Vector2(30, -10), input.MouseDelta);
        script.Apply(3, input.State);
        world.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }
}
