/*
 * Checks how command-line arguments become launch options, or a refusal with an exit code and a
 * message. Parse runs the parser on a fixed list of scenes and catches both of its writers as
 * strings, so the tests can tell normal output from errors. Two data tables feed the theories, one
 * with lines that must be refused and one with battle settings that must be read. The facts cover
 * sessions, a full set of window options, the defaults and the help text.
 */
namespace Duskvale.Desktop.Tests;

public class LaunchOptionsParserTests
{
    /// <summary>
    /// The parser gets its scene names from the caller and lists them in this order when a name is
    /// unknown. The "moon" row expects that exact text, so a change here has to be made there too.
    /// </summary>
    private static readonly string[] Scenes = { "startup", "sandbox", "sandbox-overhead" };

    /// <summary>
    /// Each call has its own parser and writers, so a test that parses several lines gets only the
    /// messages of the line at hand.
    /// </summary>
    private static (ParseOutcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = new LaunchOptionsParser(Scenes).Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The expected piece only has to occur somewhere in the error text. Some rows pin which rule
    /// speaks: --headless with --screenshot also lacks --frames, yet the message about the window
    /// must appear. --single with --headless is refused here, while the battle table accepts the
    /// pair once --battle is added. "NaN" needs its own row because it parses as a double and is
    /// not less than 0, so a plain check for negative numbers would let it through.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // arguments, a piece of the message that must name the problem
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "--seed", "seven" }, "seven" },
        { new[] { "--width", "wide" }, "wide" },
        { new[] { "--width", "100" }, "between 320 and 7680" },
        { new[] { "--height", "99999" }, "between 240 and 4320" },
        { new[] { "--frames", "0" }, "--frames" },
        { new[] { "--frames", "-3" }, "--frames" },
        { new[] { "--scene", "moon" }, "Unknown scene \"moon\". Scenes: startup, sandbox, sandbox-overhead." },
        { new[] { "--profile", "../../etc" }, "Profile name \"../../etc\" is not valid" },
        { new[] { "--profile", "" }, "Profile name" },
        { new[] { "--screenshot", "shot.jpg" }, ".png" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "needs a window" },
        { new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames N" },
        { new[] { "--profile" }, "--profile" },
        { new[] { "--host-lan", "--join", "a:1" }, "Choose one of" },
        { new[] { "--join", "127.0.0.1" }, "HOST:PORT" },
        { new[] { "--join", "127.0.0.1:70000" }, "HOST:PORT" },
        { new[] { "--join", ":7777" }, "HOST:PORT" },
        { new[] { "--host-lan", "--port", "0" }, "--port must be between 1 and 65535" },
        { new[] { "--join", "a:1", "--port", "7000" }, "--port goes with" },
        { new[] { "--host-online" }, "need --matchmaker" },
        { new[] { "--join-room", "den" }, "need --matchmaker" },
        { new[] { "--host-online", "--matchmaker", "ftp://x" }, "http or https" },
        { new[] { "--host-lan", "--matchmaker", "http://x" }, "--matchmaker goes with" },
        { new[] { "--host-lan", "--room", "den" }, "--room goes with --host-online" },
        { new[] { "--single", "--password", "p" }, "--password goes with" },
        { new[] { "--join", "a:1", "--password", "" }, "--password needs 1 to 64 characters" },
        { new[] { "--single", "--headless" }, "cannot be --headless" },
        { new[] { "--host-lan", "--battle" }, "--battle goes with --single" },
        { new[] { "--single", "--bots", "4" }, "--bots goes with --battle" },
        { new[] { "--single", "--battle", "--bots", "65" }, "--bots must be between 0 and 64" },
        { new[] { "--single", "--battle", "--bots", "-1" }, "--bots must be between 0 and 64" },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "fast" }, "--round-speed needs a number of 0 or more, or max" },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "-2" }, "--round-speed needs a number" },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "NaN" }, "--round-speed needs a number" },
        { new[] { "--single", "--battle", "--round-speed", "10" }, "--round-speed goes with --headless --battle" },
    };

    /// <summary>
    /// Null bots means the option was not given, which is kept apart from an explicit 0. Speed
    /// makes no such difference: max, 0 and a missing --round-speed all read as 0, as the last row
    /// shows. That row also takes 64 bots, the highest number allowed, where 65 is refused.
    /// </summary>
    public static TheoryData<string[], int?, double> BattleCommandLines => new()
    {
        // arguments, bots, round speed (0: as fast as possible)
        { new[] { "--headless", "--single", "--battle", "--bots", "3", "--round-speed", "200" }, 3, 200 },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "max" }, null, 0 },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "0", "--bots", "0" }, 0, 0 },
        { new[] { "--headless", "--single", "--battle", "--round-speed", "2.5" }, null, 2.5 },
        { new[] { "--single", "--battle", "--bots", "64" }, 64, 0 },
    };

    [Theory]
    [MemberData(nameof(BattleCommandLines))]
    public void BattleOptionsAreRead(string[] args, int? bots, double speed)
    {
        var (outcome, _, error) = Parse(args);
        // The parser's error text is the failure message, so a refused line tells its reason in
        // the test report.
        Assert.True(outcome.ShouldRun, error);
        var o = outcome.Options!;
        Assert.Equal((SessionKind.Single, true, bots, speed), (o.Session, o.Battle, o.Bots, o.RoundSpeed));
        // Expected from the arguments themselves, since the table mixes headless rows with one
        // that runs in a window.
        Assert.Equal(args.Contains("--headless"), o.Headless);
    }

    [Fact]
    public void SessionOptionsAreRead()
    {
        // The brackets keep the colons of an IPv6 address apart from the one before the port:
        // "[::1]:7801" gives the host "::1", without brackets, and the port 7801.
        var (join, _, e1) = Parse("--headless", "--join", "[::1]:7801", "--password", "moss", "--profile", "p2");
        Assert.True(join.ShouldRun, e1);
        Assert.Equal((SessionKind.Join, "::1", 7801, "moss"), (join.Options!.Session, join.Options.JoinHost, join.Options.JoinPort, join.Options.Password));
        // --port is accepted for a host, whereas with --join it is refused, because there the port
        // is part of the address.
        var (host, _, e2) = Parse("--host-online", "--matchmaker", "http://127.0.0.1:5080", "--room", "den", "--port", "7802");
        Assert.True(host.ShouldRun, e2);
        Assert.Equal((SessionKind.HostOnline, "http://127.0.0.1:5080", "den", 7802), (host.Options!.Session, host.Options.Matchmaker, host.Options.Room, host.Options.Port));
        // The name after --join-room lands in the same Room property that --room fills for a host,
        // so only the session kind tells the two apart.
        var (room, _, e3) = Parse("--join-room", "den", "--matchmaker", "https://mm.example");
        Assert.True(room.ShouldRun, e3);
        Assert.Equal((SessionKind.JoinRoom, "den"), (room.Options!.Session, room.Options.Room));
        // The menu's own internet games.
        var (menu, _, e4) = Parse("--matchmaker", "http://10.0.0.2:5080");
        Assert.True(menu.ShouldRun, e4);
        // A matchmaker without a session option is allowed and leaves the session at None.
        // WindowGiven stays false because no window option was on the line.
        Assert.Equal((SessionKind.None, "http://10.0.0.2:5080", false), (menu.Options!.Session, menu.Options.Matchmaker, menu.Options.WindowGiven));
        // One dimension is enough to count as a window choice; the height may be left out.
        var (window, _, e5) = Parse("--width", "1600");
        Assert.True(window.ShouldRun, e5);
        Assert.True(window.Options!.WindowGiven);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesGetAClearMessageAndExitCodeTwo(string[] args, string message)
    {
        var (outcome, _, error) = Parse(args);
        Assert.False(outcome.ShouldRun);
        // Code 2 marks a refused command line. Help does not run the game either but ends with 0,
        // so ShouldRun alone does not tell an error from a request that was met.
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(message, error);
    }

    [Fact]
    public void EveryOptionIsReadWhenGiven()
    {
        var (outcome, _, error) = Parse("--profile", "player-2", "--width", "800", "--height", "600", "--fullscreen",
            "--scene", "sandbox-overhead", "--frames", "30", "--screenshot", "out/shot.png", "--fps", "--seed", "7");
        Assert.True(outcome.ShouldRun, error);
        // The whole object is compared by value, so a property not named here must still have its
        // default, and an option with a side effect on another one fails the test. WindowGiven is
        // such a derived value: no argument sets it by name.
        Assert.Equal(new LaunchOptions
        {
            Profile = "player-2", Width = 800, Height = 600, Fullscreen = true,
            WindowGiven = true, Scene = "sandbox-overhead",
            Frames = 30, Screenshot = "out/shot.png", Fps = true, Seed = 7,
        }, outcome.Options);
    }

    [Fact]
    public void NoArgumentsRunTheStartUpSceneInAWindowUntilClosed()
    {
        var (outcome, _, _) = Parse();
        // This comparison shows only that the parser adds nothing to the defaults; the lines after
        // it pin what those defaults are.
        Assert.Equal(new LaunchOptions(), outcome.Options);
        Assert.Equal("startup", outcome.Options!.Scene);
        // Zero can only come from leaving --frames out, since "--frames 0" is refused on the
        // command line.
        Assert.Equal(0, outcome.Options.Frames);
        Assert.False(outcome.Options.Headless);
    }

    [Fact]
    public void HelpListsEveryOptionAndDoesNotRun()
    {
        var (outcome, output, _) = Parse("--help");
        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        // The names are written out by hand, so a new option is checked against the help text only
        // once it is added here.
        foreach (var name in new[] { "--profile", "--width", "--height", "--fullscreen", "--scene", "--frames", "--screenshot", "--headless", "--fps", "--seed" })
            Assert.Contains(name, output);
    }
}
