namespace Duskvale.Desktop.Tests;

public class LaunchOptionsParserTests
{
    private static readonly string[] Scenes = { "sandbox", "sandbox-overhead" };

    private static (ParseOutcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = new LaunchOptionsParser(Scenes).Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // arguments, a piece of the message that must name the problem
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "--width", "wide" }, "wide" },
        { new[] { "--width", "100" }, "between 320 and 7680" },
        { new[] { "--height", "99999" }, "between 240 and 4320" },
        { new[] { "--frames", "0" }, "--frames" },
        { new[] { "--frames", "-3" }, "--frames" },
        { new[] { "--scene", "moon" }, "Unknown scene \"moon\". Scenes: sandbox, sandbox-overhead." },
        { new[] { "--profile", "../../etc" }, "Profile name \"../../etc\" is not valid" },
        { new[] { "--profile", "" }, "Profile name" },
        { new[] { "--screenshot", "shot.jpg" }, ".png" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "needs a window" },
        { new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames N" },
        { new[] { "--profile" }, "--profile" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesGetAClearMessageAndExitCodeTwo(string[] args, string message)
    {
        var (outcome, _, error) = Parse(args);
        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(message, error);
    }

    [Fact]
    public void EveryOptionIsReadWhenGiven()
    {
        var (outcome, _, error) = Parse("--profile", "player-2", "--width", "800", "--height", "600", "--fullscreen",
            "--scene", "sandbox-overhead", "--frames", "30", "--screenshot", "out/shot.png", "--fps");
        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(new LaunchOptions
        {
            Profile = "player-2", Width = 800, Height = 600, Fullscreen = true, Scene = "sandbox-overhead",
            Frames = 30, Screenshot = "out/shot.png", Fps = true,
        }, outcome.Options);
    }

    [Fact]
    public void NoArgumentsRunTheSandboxInAWindowUntilClosed()
    {
        var (outcome, _, _) = Parse();
        Assert.Equal(new LaunchOptions(), outcome.Options);
        Assert.Equal("sandbox", outcome.Options!.Scene);
        Assert.Equal(0, outcome.Options.Frames);
        Assert.False(outcome.Options.Headless);
    }

    [Fact]
    public void HelpListsEveryOptionAndDoesNotRun()
    {
        var (outcome, output, _) = Parse("--help");
        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var name in new[] { "--profile", "--width", "--height", "--fullscreen", "--scene", "--frames", "--screenshot", "--headless", "--fps" })
            Assert.Contains(name, output);
    }
}
