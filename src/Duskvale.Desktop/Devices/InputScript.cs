using System.Globalization;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Scripted devices for tests and demos. Each line is a step taken at the start of a frame (0 is the
/// first): "FRAME X Y [down|up]" puts the pointer at X, Y pixels from the top-left corner and holds
/// or releases the primary button (the button keeps its state until a line changes it);
/// "FRAME type TEXT" types the rest of the line; "FRAME key NAME" taps a key for one frame;
/// "FRAME hold NAME" and "FRAME release NAME" press and let go of a key (Shift for a selection);
/// "FRAME look DX DY" moves the pointer by DX, DY pixels (right and up), as the mouse turns the view.
/// Lines starting with "#" are comments; a line that does not parse is logged and skipped.
/// </summary>
internal sealed class InputScript
{
    private readonly List<Step> _steps = new();
    private readonly List<KeyCode> _tapped = new();
    private readonly List<KeyCode> _holding = new();
    private int _next;
    private bool _pointerScripted, _held;
    private Vector2 _pointer;

    private enum Kind { Pointer, Type, Key, Hold, Release, Look }

    private readonly record struct Step(int Frame, Kind Kind, Vector2 Position, bool? Held, string Text, KeyCode Key);

    public static InputScript Load(string path, Logger log)
    {
        var script = new InputScript();
        int n = 0;
        foreach (var raw in File.ReadLines(path))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (script.TryParse(line, out var step)) script._steps.Add(step);
            else log.Warning($"Input script line {n} not understood: \"{line}\"");
        }
        script._steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return script;
    }

    /// <summary>Applies this frame's steps over what the devices reported.</summary>
    public void Apply(int frame, InputState state)
    {
        foreach (var key in _tapped) state.SetKey(key, false);
        _tapped.Clear();
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var s = _steps[_next++];
            switch (s.Kind)
            {
                case Kind.Pointer:
                    _pointerScripted = true;
                    _pointer = s.Position;
                    if (s.Held is { } held) _held = held;
                    break;
                case Kind.Type:
                    foreach (char c in s.Text) state.AddText(c);
                    break;
                case Kind.Key:
                    state.SetKey(s.Key, true);
                    _tapped.Add(s.Key);
                    break;
                case Kind.Hold:
                    if (!_holding.Contains(s.Key)) _holding.Add(s.Key);
                    break;
                case Kind.Look:
                    state.AddMouseDelta(s.Position);
                    break;
                case Kind.Release:
                    _holding.Remove(s.Key);
                    state.SetKey(s.Key, false);
                    break;
            }
        }
        // The devices were read just before: held keys are pressed again over them every frame.
        foreach (var key in _holding) state.SetKey(key, true);
        if (!_pointerScripted) return;
        state.MousePresent = true;
        state.MousePosition = new Vector2(_pointer.X, state.ScreenHeight - _pointer.Y);
        state.SetKey(KeyCode.Mouse0, _held);
    }

    private bool TryParse(string line, out Step step)
    {
        step = default;
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return false;
        if (parts[1] == "type" && parts.Length == 3)
        {
            step = new Step(frame, Kind.Type, default, null, parts[2], KeyCode.None);
            return true;
        }
        if (parts[1] is "key" or "hold" or "release" && parts.Length == 3)
        {
            if (!Enum.TryParse<KeyCode>(parts[2], ignoreCase: true, out var key) || key == KeyCode.None || int.TryParse(parts[2], out _)) return false;
            var kind = parts[1] switch { "key" => Kind.Key, "hold" => Kind.Hold, _ => Kind.Release };
            step = new Step(frame, kind, default, null, "", key);
            return true;
        }
        var rest = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (rest[1] == "look")
        {
            if (rest.Length != 4 || !float.TryParse(rest[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float dx) ||
                !float.TryParse(rest[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float dy)) return false;
            step = new Step(frame, Kind.Look, new Vector2(dx, dy), null, "", KeyCode.None);
            return true;
        }
        if (rest.Length is < 3 or > 4) return false;
        if (!float.TryParse(rest[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(rest[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        bool? held = null;
        if (rest.Length == 4)
        {
            if (rest[3] == "down") held = true;
            else if (rest[3] == "up") held = false;
            else return false;
        }
        step = new Step(frame, Kind.Pointer, new Vector2(x, y), held, "", KeyCode.None);
        return true;
    }
}
