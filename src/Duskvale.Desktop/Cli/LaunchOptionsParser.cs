/*
 * Turns the command line into LaunchOptions, or into an exit code with the text already written.
 * The constructor puts the options under one root command and attaches two kinds of check:
 * validators on single options for values, and validators on the root for combinations. Parse then
 * runs them, stops at errors or at help and version, and otherwise copies the values out. Because
 * the checks have passed by then, the copying step can rely on ranges and on at most one session
 * kind. TryParseHostPort and TryParseRoundSpeed serve both as check and as reader, so the two
 * steps accept the same text.
 */
using System.Globalization;
using System.CommandLine;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Reads the command line. Unknown options and bad values are usage errors: exit code 2.</summary>
public sealed class LaunchOptionsParser
{
    public const int UsageError = 2;

    /// <summary>
    /// Held by reference: the names are looked up when a command line is parsed, and listed in the
    /// error for an unknown scene.
    /// </summary>
    private readonly IReadOnlyCollection<string> _scenes;
    private readonly RootCommand _root;
    /// <summary>
    /// The option objects are also the keys by which values are read back, so the instance added to
    /// the root must be the one passed to GetValue. A new option needs its field, a place in the
    /// root's list and a line in Parse.
    /// </summary>
    private readonly Option<string> _profile = new("--profile")
    {
        Description = "Profile name: its own preferences store (two copies with different profiles play as two players)",
        HelpName = "NAME",
        DefaultValueFactory = _ => "default",
    };
    /// <summary>
    /// Width and height have default factories, so their values alone don't tell whether the user
    /// gave them; Given answers that.
    /// </summary>
    private readonly Option<int> _width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
    private readonly Option<int> _height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    private readonly Option<string> _scene = new("--scene")
    {
        Description = "The first scene to load",
        HelpName = "NAME",
        DefaultValueFactory = _ => SceneCatalog.DefaultScene,
    };
    /// <summary>
    /// No default factory: without the option the value is 0, which the range check below refuses
    /// as input, so 0 can only mean "not given".
    /// </summary>
    private readonly Option<int> _frames = new("--frames") { Description = "Quit after N frames (runs unthrottled, with a fixed frame time)", HelpName = "N" };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before quitting", HelpName = "PATH" };
    private readonly Option<bool> _headless = new("--headless") { Description = "No window and no devices: the world runs alone (a dedicated host)" };
    private readonly Option<string> _inputScript = new("--input-script")
    {
        Description = "Play pointer and key steps from a file: lines of FRAME X Y [down|up], FRAME type TEXT or FRAME key NAME",
        HelpName = "PATH",
    };
    private readonly Option<bool> _noShadows = new("--no-shadows") { Description = "No shadows from the sun (cheaper): round shadows under characters and items instead" };
    /// <summary>
    /// Nullable, so that a seed of 0 differs from no seed at all.
    /// </summary>
    private readonly Option<int?> _seed = new("--seed") { Description = "Seed of the world's random numbers, for repeatable scripted runs", HelpName = "N" };
    private readonly Option<bool> _fps = new("--fps") { Description = "Print frame-rate figures when quitting; the last line is machine-readable" };

    private readonly Option<bool> _single = new("--single") { Description = "Play alone: host the map on this machine only and start at once" };
    private readonly Option<bool> _hostLan = new("--host-lan") { Description = "Host a game on the local network (with --headless: a dedicated server)" };
    private readonly Option<bool> _hostOnline = new("--host-online") { Description = "Host a game listed on the internet matchmaker (needs --matchmaker)" };
    private readonly Option<string> _join = new("--join") { Description = "Join the game at this address", HelpName = "HOST:PORT" };
    private readonly Option<string> _joinRoom = new("--join-room") { Description = "Join the matchmaker's match of this name (needs --matchmaker)", HelpName = "NAME" };
    private readonly Option<int> _port = new("--port") { Description = "Game port of a host (default 7777)", HelpName = "N" };
    private readonly Option<string> _matchmaker = new("--matchmaker") { Description = "Base address of the internet matchmaker", HelpName = "URL" };
    private readonly Option<string> _password = new("--password") { Description = "Password of the hosted or joined game", HelpName = "P" };
    private readonly Option<string> _room = new("--room") { Description = "Match name of an online host", HelpName = "NAME" };
    private readonly Option<bool> _battle = new("--battle") { Description = "With --single: play the battle round (with --headless: bots only, then a summary)" };
    private readonly Option<int?> _bots = new("--bots") { Description = "Bots in the battle round (0 to 64)", HelpName = "N" };
    /// <summary>
    /// Kept as text because it takes a word as well as a number; null means the option was not
    /// given, which the root check relies on.
    /// </summary>
    private readonly Option<string> _roundSpeed = new("--round-speed")
    {
        Description = "A headless battle's speed: game seconds per real second, or 0 or max for as fast as possible",
        HelpName = "X",
    };

    /// <summary>Most bots a battle round takes: the plane's seats hold them all.</summary>
    public const int MaxBots = 64;

    public LaunchOptionsParser(IReadOnlyCollection<string> scenes)
    {
        _scenes = scenes;
        // An option left out of this list would be unknown to the parser, and its use an error.
        _root = new RootCommand("Duskvale, a multiplayer survival shooter")
        {
            _profile, _width, _height, _fullscreen, _scene, _frames, _screenshot, _headless, _fps, _inputScript, _noShadows, _seed,
            _single, _hostLan, _hostOnline, _join, _joinRoom, _port, _matchmaker, _password, _room, _battle, _bots, _roundSpeed,
        };
        _bots.Validators.Add(r =>
        {
            // Text that is no integer is left to the parser's own conversion error; reading the
            // value here would be of no use.
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
            int? v = r.GetValueOrDefault<int?>();
            // A null value matches neither pattern and passes. Both ends are allowed: 0 and 64
            // pass, -1 and 65 don't.
            if (v is < 0 or > MaxBots) r.AddError($"--bots must be between 0 and {MaxBots}, not {v}.");
        });
        _roundSpeed.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!TryParseRoundSpeed(v, out _)) r.AddError($"--round-speed needs a number of 0 or more, or max, not \"{v}\".");
        });
        // Rules between the battle options. They sit on the root because a validator of one option
        // would not run when that option is absent, as when --battle comes without --single.
        _root.Validators.Add(r =>
        {
            bool battle = r.GetValue(_battle);
            if (battle && !r.GetValue(_single)) r.AddError("--battle goes with --single.");
            // Asks for presence, not for the number, so --bots 0 without --battle is refused too.
            if (!battle && r.GetResult(_bots) != null) r.AddError("--bots goes with --battle.");
            if (r.GetValue(_roundSpeed) != null && !(battle && r.GetValue(_headless))) r.AddError("--round-speed goes with --headless --battle.");
        });
        // Port has no default factory, so without the option LaunchOptions.Port is 0, a value that
        // can't be typed in.
        AddRange(_port, 1, 65535);
        _join.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!TryParseHostPort(v, out _, out _)) r.AddError($"--join needs HOST:PORT with a port from 1 to 65535, not \"{v}\".");
        });
        _matchmaker.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // The scheme test matters because an absolute URI need not be a web address:
            // "localhost:8080" parses with "localhost" as its scheme and is refused here.
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                r.AddError($"--matchmaker needs an http or https address, not \"{v}\".");
        });
        // One rule for three options; the message takes its name from the option that failed.
        // Empty text is refused, so a non-null value of these options has at least one character.
        foreach (var text in new[] { _password, _room, _joinRoom })
            text.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>() ?? "";
                if (v.Length == 0 || v.Length > 64) r.AddError($"{r.Option.Name} needs 1 to 64 characters.");
            });
        _root.Validators.Add(r =>
        {
            // Counts the session kinds asked for. --single with --join gives 2 and is refused; 0
            // is allowed and becomes SessionKind.None. The choice of Session in Parse depends on
            // this limit.
            int kinds = (r.GetValue(_single) ? 1 : 0) + (r.GetValue(_hostLan) ? 1 : 0) + (r.GetValue(_hostOnline) ? 1 : 0)
                + (r.GetValue(_join) != null ? 1 : 0) + (r.GetValue(_joinRoom) != null ? 1 : 0);
            if (kinds > 1) r.AddError("Choose one of --single, --host-lan, --host-online, --join and --join-room.");
            // These two kinds find their game through the matchmaker, so they can't do without its
            // address.
            bool online = r.GetValue(_hostOnline) || r.GetValue(_joinRoom) != null;
            if (online && r.GetValue(_matchmaker) == null) r.AddError("--host-online and --join-room need --matchmaker URL.");
            // Without a session the menu opens, and its internet games use the matchmaker named here.
            if (!online && kinds > 0 && r.GetValue(_matchmaker) != null) r.AddError("--matchmaker goes with --host-online, --join-room or the menu (no session option).");
            // --join-room carries the match name in its own value, so --room is left to the online
            // host.
            if (r.GetValue(_room) != null && !r.GetValue(_hostOnline)) r.AddError("--room goes with --host-online.");
            bool hosts = r.GetValue(_single) || r.GetValue(_hostLan) || r.GetValue(_hostOnline);
            // Port has no default factory, so a result exists only when the user gave the option,
            // and a plain null test is enough.
            if (r.GetResult(_port) != null && !hosts) r.AddError("--port goes with --single, --host-lan or --host-online.");
            // With no session kind, or when playing alone, there is no hosted or joined game for a
            // password to belong to.
            if (r.GetValue(_password) != null && (kinds == 0 || r.GetValue(_single))) r.AddError("--password goes with --host-lan, --host-online, --join or --join-room.");
            if (r.GetValue(_single) && r.GetValue(_headless) && !r.GetValue(_battle))
                r.AddError("--single needs a player on this machine; it cannot be --headless (but --headless --single --battle plays bots alone).");
        });
        _profile.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!DataFolders.IsValidProfileName(v))
                r.AddError($"Profile name \"{v}\" is not valid: use 1 to 32 letters, digits, '-' or '_'.");
        });
        AddRange(_width, 320, 7680);
        AddRange(_height, 240, 4320);
        // The upper end is the largest int, so in effect this refuses only 0 and negative numbers.
        AddRange(_frames, 1, int.MaxValue);
        // The message lists the known names, so a mistyped scene can be corrected without the help
        // text.
        _scene.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!_scenes.Contains(v))
                r.AddError($"Unknown scene \"{v}\". Scenes: {string.Join(", ", _scenes)}.");
        });
        _screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot needs a file name ending in .png.");
        });
        // The file must exist at parse time; its lines are not read here, so a bad line is no
        // usage error.
        _inputScript.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !File.Exists(v)) r.AddError($"--input-script: no file \"{v}\".");
        });
        _root.Validators.Add(r =>
        {
            // The two screenshot rules are chained, so a headless run without --frames gets only
            // the message about the window.
            if (r.GetValue(_headless) && r.GetValue(_screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be used with --headless.");
            // The picture is taken of the last frame, and only a run of set length has one (a bad
            // file name is told first, by the option itself).
            else if (r.GetValue(_screenshot) is { } shot && shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && r.GetValue(_frames) == 0)
                r.AddError("--screenshot needs --frames N: the picture is taken of the last of N frames.");
        });
    }

    /// <summary>Parses <paramref name="args"/>; help, version and errors are written to the given writers.</summary>
    public ParseOutcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        // The order below matters: errors first, then help or version, and values only when
        // neither applies.
        var result = _root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // All the errors are written, not just the first, so several mistakes can be mended in
            // one go.
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run with --help to see the options.");
            return new ParseOutcome(null, UsageError);
        }
        // The root command is given no action of its own, so an ordinary launch has none here.
        if (result.Action is not null)
        {
            // --help or --version.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParseOutcome(null, code);
        }
        // Values are copied without further checks. Room takes --room or else the name from
        // --join-room; the root checks keep the two from being given together. A missing
        // --round-speed reads as null, which TryParseRoundSpeed accepts as 0, the same as "max".
        var options = new LaunchOptions
        {
            Profile = result.GetValue(_profile)!,
            Width = result.GetValue(_width),
            Height = result.GetValue(_height),
            Fullscreen = result.GetValue(_fullscreen),
            WindowGiven = Given(result, _width) || Given(result, _height) || Given(result, _fullscreen),
            Scene = result.GetValue(_scene)!,
            Frames = result.GetValue(_frames),
            Screenshot = result.GetValue(_screenshot),
            Headless = result.GetValue(_headless),
            Fps = result.GetValue(_fps),
            Seed = result.GetValue(_seed),
            InputScript = result.GetValue(_inputScript),
            Session = result.GetValue(_single) ? SessionKind.Single
                : result.GetValue(_hostLan) ? SessionKind.HostLan
                : result.GetValue(_hostOnline) ? SessionKind.HostOnline
                : result.GetValue(_join) != null ? SessionKind.Join
                : result.GetValue(_joinRoom) != null ? SessionKind.JoinRoom
                : SessionKind.None,
            Port = result.GetValue(_port),
            Matchmaker = result.GetValue(_matchmaker),
            Password = result.GetValue(_password),
            Room = result.GetValue(_room) ?? result.GetValue(_joinRoom),
            NoShadows = result.GetValue(_noShadows),
            Battle = result.GetValue(_battle),
            Bots = result.GetValue(_bots),
            RoundSpeed = TryParseRoundSpeed(result.GetValue(_roundSpeed), out double speed) ? speed : 0,
        };
        // Without --join the text is null, the call returns false and JoinHost and JoinPort keep
        // the defaults of LaunchOptions.
        if (TryParseHostPort(result.GetValue(_join), out string host, out int joinPort))
            options = options with { JoinHost = host, JoinPort = joinPort };
        return new ParseOutcome(options, 0);
    }

    /// <summary>Reads HOST:PORT (an IPv6 host in brackets); the port from 1 to 65535.</summary>
    public static bool TryParseHostPort(string? text, out string host, out int port)
    {
        // Set before the first return, so a failed call gives an empty host and port 0, never half
        // a result.
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // The last colon splits host from port, since an IPv6 host has colons of its own:
        // "[::1]:7777" splits at index 5 into "[::1]" and "7777", and the host becomes "::1".
        int colon = text.LastIndexOf(':');
        // Refuses a missing host (":7777") and a missing port ("localhost:").
        if (colon <= 0 || colon == text.Length - 1) return false;
        string h = text[..colon];
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        // Checked after the brackets are off, so "[]:7777" fails here as an empty host.
        if (h.Length == 0 || h.Contains(' ')) return false;
        // NumberStyles.None takes digits only: "host:+80" and "host: 80" fail, and so does
        // "host:70000" by range.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535) return false;
        host = h;
        port = p;
        return true;
    }

    /// <summary>Reads a round speed: a finite number of 0 or more, or "max" (0: as fast as possible); none is "max".</summary>
    public static bool TryParseRoundSpeed(string? text, out double speed)
    {
        // Null and "max" return with this 0, so "max", "0" and no option all mean the same speed.
        speed = 0;
        if (text == null || text.Equals("max", StringComparison.OrdinalIgnoreCase)) return true;
        // The finite test turns away "NaN" and "Infinity", which parse as doubles; "1e3" is taken
        // as 1000. After a false return speed may hold the refused number, such as -1, so callers
        // must look at the result first.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out speed) && double.IsFinite(speed) && speed >= 0;
    }

    /// <summary>
    /// Adds an inclusive range check to an option; the name in the message comes from the option
    /// itself. A number too large for an int fails the first test and is likewise left to the
    /// parser.
    /// </summary>
    private static void AddRange(Option<int> option, int min, int max) =>
        option.Validators.Add(r =>
        {
            // A value that is not a number is reported by the parser itself.
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
            int v = r.GetValueOrDefault<int>();
            if (v < min || v > max) r.AddError($"{option.Name} must be between {min} and {max}, not {v}.");
        });

    /// <summary>
    /// An option with a default factory can have a result even when the user didn't type it; such a
    /// result is marked implicit. A null test alone would therefore take the default width for a
    /// given one.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };
}
