using System.Globalization;
using System.CommandLine;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Reads the command line. Unknown options and bad values are usage errors: exit code 2.</summary>
public sealed class LaunchOptionsParser
{
    public const int UsageError = 2;

    private readonly IReadOnlyCollection<string> _scenes;
    private readonly RootCommand _root;
    private readonly Option<string> _profile = new("--profile")
    {
        Description = "Profile name: its own preferences store (two copies with different profiles play as two players)",
        HelpName = "NAME",
        DefaultValueFactory = _ => "default",
    };
    private readonly Option<int> _width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
    private readonly Option<int> _height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    private readonly Option<string> _scene = new("--scene")
    {
        Description = "The first scene to load",
        HelpName = "NAME",
        DefaultValueFactory = _ => SceneCatalog.DefaultScene,
    };
    private readonly Option<int> _frames = new("--frames") { Description = "Quit after N frames (runs unthrottled, with a fixed frame time)", HelpName = "N" };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before quitting", HelpName = "PATH" };
    private readonly Option<bool> _headless = new("--headless") { Description = "No window and no devices: the world runs alone (a dedicated host)" };
    private readonly Option<string> _inputScript = new("--input-script")
    {
        Description = "Play pointer and key steps from a file: lines of FRAME X Y [down|up], FRAME type TEXT or FRAME key NAME",
        HelpName = "PATH",
    };
    private readonly Option<bool> _noShadows = new("--no-shadows") { Description = "No shadows from the sun (cheaper): round shadows under characters and items instead" };
    private readonly Option<bool> _fps = new("--fps") { Description = "Print frame-rate figures when quitting; the last line is machine-readable" };

    public LaunchOptionsParser(IReadOnlyCollection<string> scenes)
    {
        _scenes = scenes;
        _root = new RootCommand("Duskvale, a multiplayer survival shooter")
        {
            _profile, _width, _height, _fullscreen, _scene, _frames, _screenshot, _headless, _fps, _inputScript, _noShadows,
        };
        _profile.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!DataFolders.IsValidProfileName(v))
                r.AddError($"Profile name \"{v}\" is not valid: use 1 to 32 letters, digits, '-' or '_'.");
        });
        AddRange(_width, 320, 7680);
        AddRange(_height, 240, 4320);
        AddRange(_frames, 1, int.MaxValue);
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
        _inputScript.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !File.Exists(v)) r.AddError($"--input-script: no file \"{v}\".");
        });
        _root.Validators.Add(r =>
        {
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
        var result = _root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run with --help to see the options.");
            return new ParseOutcome(null, UsageError);
        }
        if (result.Action is not null)
        {
            // --help or --version.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParseOutcome(null, code);
        }
        var options = new LaunchOptions
        {
            Profile = result.GetValue(_profile)!,
            Width = result.GetValue(_width),
            Height = result.GetValue(_height),
            Fullscreen = result.GetValue(_fullscreen),
            Scene = result.GetValue(_scene)!,
            Frames = result.GetValue(_frames),
            Screenshot = result.GetValue(_screenshot),
            Headless = result.GetValue(_headless),
            Fps = result.GetValue(_fps),
            InputScript = result.GetValue(_inputScript),
            NoShadows = result.GetValue(_noShadows),
        };
        return new ParseOutcome(options, 0);
    }

    private static void AddRange(Option<int> option, int min, int max) =>
        option.Validators.Add(r =>
        {
            // A value that is not a number is reported by the parser itself.
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
            int v = r.GetValueOrDefault<int>();
            if (v < min || v > max) r.AddError($"{option.Name} must be between {min} and {max}, not {v}.");
        });
}
