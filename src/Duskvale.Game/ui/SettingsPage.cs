/*
 * Edits the world's game settings from menu controls and mirrors them in labels. The step, toggle
 * and reset methods alter the shared settings object and finish in Changed, which applies, saves
 * and redraws in that order. Rebinding spans frames: BeginRebind stores an action index, and
 * Update polls until a key arrives or the wait is cancelled. That index also tells Refresh which
 * label shows the prompt. Labels are written only by Refresh, so a setting altered elsewhere
 * appears at the next redraw.
 */
using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The menu's settings page: every change is put into effect and saved to the profile at once.
/// A key is rebound by pressing its button and then the new key (Escape gives up); keys shared by
/// two actions are shown in the conflict colour and named on the conflict line.
/// </summary>
public sealed class SettingsPage : Component
{
    public const string WaitingText = "Press a key...";

    public Text? WindowText, VolumeText, SensitivityText, InvertText, FieldOfViewText, ConflictText;
    /// <summary>One key label per action of <see cref="ControlBindings.Actions"/>, in that order.</summary>
    public Text?[] BindingTexts = Array.Empty<Text?>();
    public Color KeyColor = Color.Hex(0xE8EAED);
    public Color ConflictColor = Color.Hex(0xFF6B5A);

    [NotCloned] private int _rebinding = -1;

    /// <summary>Index of the action waiting for its new key, or -1.</summary>
    public int Rebinding => _rebinding;

    private GameSettings Settings => GameSettings.Of(World!);

    protected override void OnEnable()
    {
        // Drops a wait left from an earlier showing; otherwise the first key pressed after
        // reopening would be bound.
        _rebinding = -1;
        if (World != null) Refresh();
    }

    protected override void Update()
    {
        if (_rebinding < 0) return;
        var input = InputSystem.Of(World!);
        if (!input.AnyKeyDown) return;
        // Tested before the scan, so Escape cancels the wait and is never bound from here.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            _rebinding = -1;
            Refresh();
            return;
        }
        // Walks the enum by numeric value: a key outside A to Mouse2 leaves the page waiting, and
        // of two keys pressed in one frame the lower value wins.
        for (var key = KeyCode.A; key <= KeyCode.Mouse2; key++)
        {
            if (!input.GetKeyDown(key)) continue;
            Settings.Bindings.Bind(ControlBindings.Actions[_rebinding].Name, key);
            // Cleared before Changed, whose redraw would otherwise still show the waiting text.
            _rebinding = -1;
            Changed();
            return;
        }
    }

    /// <summary>Waits for the next key for the action at <paramref name="index"/>.</summary>
    public void BeginRebind(int index)
    {
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative and too
        // large indexes; a wait already pending then stays.
        if ((uint)index >= (uint)ControlBindings.Actions.Length) return;
        _rebinding = index;
        Refresh();
    }

    public void StepResolution(int step)
    {
        var s = Settings;
        var sizes = GameSettings.Resolutions;
        int at = 0;
        // Finds the last size no wider than the current one, or the first if none is. With widths
        // 1280, 1600 and 1920, a current 1700 starts at 1600, and a step of 1 gives 1920.
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i].Width <= s.Width) at = i;
        at = Math.Clamp(at + step, 0, sizes.Length - 1);
        (s.Width, s.Height) = sizes[at];
        s.Fullscreen = false;
        Changed(window: true);
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Changed(window: true);
    }

    public void StepVolume(float step)
    {
        // Snaps to twentieths so that repeated steps gather no float drift: 0.5 plus 0.07 gives
        // 11.4, rounded to 11, hence 0.55.
        Settings.Volume = Math.Clamp(MathF.Round((Settings.Volume + step) * 20f) / 20f, 0f, 1f);
        Changed();
    }

    public void StepSensitivity(float step)
    {
        // Snaps to tenths, with exact halves going to the even neighbour: 1.25 becomes 12.5, then
        // 12, hence 1.2.
        Settings.MouseSensitivity = Math.Clamp(MathF.Round((Settings.MouseSensitivity + step) * 10f) / 10f, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
        Changed();
    }

    public void ToggleInvert()
    {
        Settings.InvertMouse = !Settings.InvertMouse;
        Changed();
    }

    public void StepFieldOfView(float step)
    {
        // Not snapped, so a fractional step is kept although the label shows whole degrees.
        Settings.FieldOfView = Math.Clamp(Settings.FieldOfView + step, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView);
        Changed();
    }

    public void ResetKeys()
    {
        // Ends any pending wait, so the next key press cannot overwrite a restored default.
        _rebinding = -1;
        Settings.Bindings.ResetToDefaults();
        Changed();
    }

    private void Changed(bool window = false)
    {
        var world = World!;
        Settings.Apply(world, window);
        Settings.Save(world.Prefs);
        Refresh();
    }

    /// <summary>Shows every value, each action's keys and the conflicts.</summary>
    public void Refresh()
    {
        var s = Settings;
        Show(WindowText, s.WindowText);
        Show(VolumeText, Percent(s.Volume));
        Show(SensitivityText, s.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        Show(InvertText, s.InvertMouse ? "Inverted" : "Normal");
        Show(FieldOfViewText, s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°");
        var actions = ControlBindings.Actions;
        string conflicts = "";
        for (int i = 0; i < actions.Length && i < BindingTexts.Length; i++)
        {
            var text = BindingTexts[i];
            // A missing label also skips the conflict check for its action.
            if (!text) continue;
            var others = s.Bindings.ConflictsOf(actions[i].Name);
            text!.Content = i == _rebinding ? WaitingText : KeysText(s.Bindings.KeysOf(actions[i].Name));
            text.Color = others.Count > 0 ? ConflictColor : KeyColor;
            // The line names just the first clash found, while the colour marks each label in
            // conflict.
            if (others.Count > 0 && conflicts.Length == 0)
                conflicts = "Same key: " + actions[i].Label + " and " + LabelOf(others[0]);
        }
        Show(ConflictText, conflicts);
    }

    private static string LabelOf(string name) => ControlBindings.FindAction(name)?.Label ?? name;

    private static void Show(Text? text, string content)
    {
        if (text) text!.Content = content;
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>"E / F", the keys as a player reads them.</summary>
    public static string KeysText(KeyCode[] keys)
    {
        if (keys.Length == 0) return "-";
        var parts = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) parts[i] = KeyName(keys[i]);
        return string.Join(" / ", parts);
    }

    /// <summary>
    /// Digits come from the offset within their range, so Alpha7 reads "7" and Keypad7 "Pad 7";
    /// keys without a case use their enum name.
    /// </summary>
    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Pad " + ((int)(key - KeyCode.Keypad0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        _ => key.ToString(),
    };
}
