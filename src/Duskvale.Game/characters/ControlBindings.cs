using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The game's named buttons and their default desktop keys, put into a world's input layer next to
/// its own axes and buttons ("Horizontal" and "Vertical" on W A S D, "Mouse X" and "Mouse Y", "Fire1"
/// on the left button, "Fire2" on the right, "Jump" on Space). Control code reads only these names,
/// so a settings screen can bind other keys to them; a name that is already bound keeps its keys.
/// </summary>
public static class ControlBindings
{
    public const string Reload = "Reload";
    /// <summary>Leaves a vehicle, then picks up or uses what lies ahead.</summary>
    public const string Interact = "Interact";
    /// <summary>The next body state: standing, crouching, prone.</summary>
    public const string Crouch = "Crouch";
    public const string Sprint = "Sprint";
    /// <summary>First-person and shoulder view.</summary>
    public const string SwitchView = "Switch View";
    /// <summary>The shoulder the camera looks over.</summary>
    public const string SwitchSide = "Switch Side";
    public const string Pause = "Pause";
    public const string Scoreboard = "Scoreboard";
    public const string Map = "Map";

    /// <summary>"Shortcut 1" to "Shortcut 9": the stacks of shortcut buttons 0 to 8.</summary>
    public static readonly string[] Shortcuts = BuildShortcutNames();

    public static readonly InputButton[] Defaults = BuildDefaults();

    public const string MoveForward = "Move Forward", MoveBack = "Move Back", MoveLeft = "Move Left", MoveRight = "Move Right";

    /// <summary>
    /// Every key the player control listens to, in the order the settings page lists them: the
    /// four directions of the movement axes, the input layer's "Jump", "Fire1" and "Fire2", then
    /// the game's named buttons.
    /// </summary>
    public static readonly ControlAction[] Actions = BuildActions();

    /// <summary>The action named <paramref name="name"/>, or none.</summary>
    public static ControlAction? FindAction(string name)
    {
        for (int i = 0; i < Actions.Length; i++)
            if (Actions[i].Name == name) return Actions[i];
        return null;
    }

    /// <summary>Adds every default binding whose name the input layer does not know yet.</summary>
    public static void AddTo(InputSystem input)
    {
        for (int i = 0; i < Defaults.Length; i++)
            if (input.GetButtonDefinition(Defaults[i].Name) is null) input.AddButton(Defaults[i]);
    }

    private static string[] BuildShortcutNames()
    {
        var names = new string[9];
        for (int i = 0; i < names.Length; i++) names[i] = "Shortcut " + (i + 1);
        return names;
    }

    private static ControlAction[] BuildActions()
    {
        var list = new List<ControlAction>
        {
            new(MoveForward, "Move forward", new[] { KeyCode.W, KeyCode.UpArrow }, "Vertical", true),
            new(MoveBack, "Move back", new[] { KeyCode.S, KeyCode.DownArrow }, "Vertical", false),
            new(MoveLeft, "Move left", new[] { KeyCode.A, KeyCode.LeftArrow }, "Horizontal", false),
            new(MoveRight, "Move right", new[] { KeyCode.D, KeyCode.RightArrow }, "Horizontal", true),
            new("Jump", "Jump", new[] { KeyCode.Space }),
            new("Fire1", "Fire", new[] { KeyCode.Mouse0, KeyCode.LeftControl }),
            new("Fire2", "Aim", new[] { KeyCode.Mouse1, KeyCode.LeftAlt }),
        };
        var defaults = Defaults;
        for (int i = 0; i < defaults.Length; i++) list.Add(new ControlAction(defaults[i].Name, defaults[i].Name, defaults[i].Keys));
        return list.ToArray();
    }

    private static InputButton[] BuildDefaults()
    {
        var list = new List<InputButton>
        {
            new(Reload, KeyCode.R),
            // E is where a shooter player looks for it; F as well, the key of the original layout.
            new(Interact, KeyCode.E, KeyCode.F),
            new(Crouch, KeyCode.C),
            new(Sprint, KeyCode.LeftShift, KeyCode.RightShift),
            new(SwitchView, KeyCode.V),
            new(SwitchSide, KeyCode.B),
            new(Pause, KeyCode.Escape),
            new(Scoreboard, KeyCode.Tab),
            new(Map, KeyCode.M),
        };
        for (int i = 0; i < Shortcuts.Length; i++) list.Add(new InputButton(Shortcuts[i], KeyCode.Alpha1 + i, KeyCode.Keypad1 + i));
        return list.ToArray();
    }
}
