using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The keys of every action of the player control, as the player set them: stored in the
/// profile's preferences under "Bind." and the action's name (key names joined by commas; an
/// absent key means the action's default keys), and put into a world's input layer as its named
/// buttons and movement axes. A key chosen on the settings page replaces all keys of its action.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Bind.";

    private readonly Dictionary<string, KeyCode[]> _keys = new(StringComparer.Ordinal);

    public KeyBindings() => ResetToDefaults();

    /// <summary>The keys of <paramref name="action"/>; none for an unknown name.</summary>
    public KeyCode[] KeysOf(string action) => _keys.TryGetValue(action, out var keys) ? keys : Array.Empty<KeyCode>();

    /// <summary>Makes <paramref name="key"/> the only key of <paramref name="action"/>; false for an unknown action or no key.</summary>
    public bool Bind(string action, KeyCode key)
    {
        if (!_keys.ContainsKey(action) || key == KeyCode.None || !Enum.IsDefined(key)) return false;
        _keys[action] = new[] { key };
        return true;
    }

    public void ResetToDefaults()
    {
        foreach (var action in ControlBindings.Actions) _keys[action.Name] = action.DefaultKeys;
    }

    /// <summary>The other actions that share a key with <paramref name="action"/>, in list order.</summary>
    public List<string> ConflictsOf(string action)
    {
        var found = new List<string>();
        var mine = KeysOf(action);
        foreach (var other in ControlBindings.Actions)
        {
            if (other.Name == action) continue;
            var theirs = KeysOf(other.Name);
            for (int i = 0; i < mine.Length; i++)
            {
                if (Array.IndexOf(theirs, mine[i]) < 0) continue;
                found.Add(other.Name);
                break;
            }
        }
        return found;
    }

    /// <summary>Reads the stored keys; a stored text that names no key keeps the default, with one log line.</summary>
    public void Load(IPrefsStore prefs, Logger log)
    {
        ResetToDefaults();
        foreach (var action in ControlBindings.Actions)
        {
            string key = KeyPrefix + action.Name;
            if (!prefs.HasKey(key)) continue;
            string text = prefs.GetString(key);
            if (Parse(text) is { } keys) _keys[action.Name] = keys;
            else log.Warning($"Key binding \"{action.Name}\" holds \"{text}\", which names no key: its default keys stay");
        }
    }

    /// <summary>Stores every action that differs from its default and forgets those that do not; the caller saves the store.</summary>
    public void Store(IPrefsStore prefs)
    {
        foreach (var action in ControlBindings.Actions)
        {
            string key = KeyPrefix + action.Name;
            var keys = KeysOf(action.Name);
            if (keys.AsSpan().SequenceEqual(action.DefaultKeys)) prefs.DeleteKey(key);
            else prefs.SetString(key, string.Join(',', keys));
        }
    }

    /// <summary>Puts the keys into <paramref name="input"/>: each button with its keys, each movement axis from its two directions.</summary>
    public void ApplyTo(InputSystem input)
    {
        foreach (var action in ControlBindings.Actions)
            if (!action.IsAxisSide) input.AddButton(new InputButton(action.Name, KeysOf(action.Name)));
        ApplyAxis(input, "Horizontal", ControlBindings.MoveRight, ControlBindings.MoveLeft);
        ApplyAxis(input, "Vertical", ControlBindings.MoveForward, ControlBindings.MoveBack);
    }

    private void ApplyAxis(InputSystem input, string axis, string positive, string negative)
    {
        var plus = KeysOf(positive);
        var minus = KeysOf(negative);
        var old = input.GetAxisDefinition(axis);
        input.AddAxis(new InputAxis(axis, AxisSource.Keys)
        {
            Positive = At(plus, 0), AltPositive = At(plus, 1),
            Negative = At(minus, 0), AltNegative = At(minus, 1),
            Sensitivity = old?.Sensitivity ?? 3f, Gravity = old?.Gravity ?? 3f, Dead = old?.Dead ?? 0.001f,
            Snap = old?.Snap ?? true, Invert = old?.Invert ?? false,
        });
    }

    private static KeyCode At(KeyCode[] keys, int i) => i < keys.Length ? keys[i] : KeyCode.None;

    /// <summary>Key names joined by commas ("E,F"), or none when any part names no key.</summary>
    public static KeyCode[]? Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var keys = new KeyCode[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Names only: Enum.TryParse would take "12" as a number too.
            if (parts[i].Length == 0 || char.IsDigit(parts[i][0]) || parts[i][0] == '-') return null;
            if (!Enum.TryParse(parts[i], ignoreCase: false, out KeyCode key) || key == KeyCode.None || !Enum.IsDefined(key)) return null;
            keys[i] = key;
        }
        return keys;
    }
}
