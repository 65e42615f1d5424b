/*
 * Drives the settings page in a running menu world and checks three places for the outcome: the
 * page's texts, the live input or display device, and the stored preferences. The preference
 * dictionary, the log and the fake device belong to the test and outlive any one world, while the
 * world is disposed and rebuilt to stand for a restart. A test opens the page, acts on it, and
 * often restarts to see that the values load again. Anything fetched from a world, such as the
 * page, has to be fetched again after a restart.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests.UI;

/// <summary>
/// The settings page of the menu as a player uses it: keys rebound by pressing them, conflicts,
/// defaults, the look and the device's window and volume, all saved to the profile and in effect
/// at once and after a restart.
/// </summary>
public sealed class SettingsPageTests : IDisposable
{
    /// <summary>
    /// Each launch wraps this dictionary in a new store, so only what was written here survives a
    /// restart. Tests also read and edit it directly.
    /// </summary>
    private readonly Dictionary<string, PrefValue> _disk = new();
    private readonly CapturingLogSink _log = new();
    private readonly FakeDevice _device = new();
    private World _world;

    public SettingsPageTests() => _world = Launch();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The display device is registered before the scene loads, so that the stored window and
    /// volume have somewhere to go during startup.
    /// </summary>
    private World Launch()
    {
        var world = TestWorlds.Create("settings", new DiskBackedPrefsStore(_disk), _log);
        world.SetService<IDisplayDevice>(_device);
        world.SceneManager.Load(MainMenuScene.Name);
        world.RunFrames(3);
        return world;
    }

    /// <summary>Closes the game, lets <paramref name="onDisk"/> change the saved store, and starts it again.</summary>
    private void Restart(Action? onDisk = null)
    {
        // The old world goes first, so the edit to the store cannot be overwritten by it, and the
        // new world starts only after the edit, so it loads the changed values.
        _world.Dispose();
        onDisk?.Invoke();
        _world = Launch();
    }

    private MainMenuManager Menu => MainMenuManager.menu(_world)!;
    private InputSystem Input => InputSystem.Of(_world);

    private SettingsPage Page()
    {
        // The page is returned after one frame with the panel open, giving its components a chance
        // to run before a test reads their texts.
        Menu.OpenPanelByName(MainMenuScene.SettingsPageName);
        _world.RunFrames(1);
        return Menu.FindPanel(MainMenuScene.SettingsPageName)!.GetComponent<SettingsPage>()!;
    }

    /// <summary>
    /// The position in the action table is also the position in the page's BindingTexts. An unknown
    /// name gives -1, which then fails as an index.
    /// </summary>
    private static int IndexOf(string action) => Array.FindIndex(ControlBindings.Actions, a => a.Name == action);

    private void Tap(KeyCode key)
    {
        // Press and release get a step each: the page sees the key go down in the first, and the
        // second leaves nothing held for the next action.
        Input.State.Press(key);
        _world.Step(TestWorlds.Frame);
        Input.State.Release(key);
        _world.Step(TestWorlds.Frame);
    }

    /// <summary>What a player does: the action's key button, then the new key.</summary>
    private void Rebind(SettingsPage page, string action, KeyCode key)
    {
        var button = page.Transform.Find(action)!.GameObject.GetComponent<Button>()!;
        button.OnClick.Invoke();
        // Checked before the key is tapped, because a page that is not waiting would treat the tap
        // as ordinary input and the test would fail later with a less useful message.
        Assert.Equal(SettingsPage.WaitingText, page.BindingTexts[IndexOf(action)]!.Content);
        Tap(key);
    }

    // Down in the frame of the press, as the control code reads it.
    private bool PressFires(string button, KeyCode key)
    {
        Input.State.Press(key);
        _world.Step(TestWorlds.Frame);
        // Read between the two steps, since a button counts as down only in the frame of its
        // press; after the release step this would be false for a working key too.
        bool fired = Input.GetButtonDown(button);
        Input.State.Release(key);
        _world.Step(TestWorlds.Frame);
        return fired;
    }

    [Fact]
    public void A_rebound_key_works_at_once_and_after_a_restart_and_the_old_key_no_longer_does()
    {
        var page = Page();
        Rebind(page, ControlBindings.Reload, KeyCode.G);
        Assert.Equal("G", page.BindingTexts[IndexOf(ControlBindings.Reload)]!.Content);
        Assert.True(PressFires(ControlBindings.Reload, KeyCode.G));
        Assert.False(PressFires(ControlBindings.Reload, KeyCode.R));

        Restart();
        Assert.Equal(new[] { KeyCode.G }, Input.GetButtonDefinition(ControlBindings.Reload)!.Keys);
        Assert.True(PressFires(ControlBindings.Reload, KeyCode.G));
        Assert.False(PressFires(ControlBindings.Reload, KeyCode.R));
        // The controls that add their defaults later keep the player's key.
        ControlBindings.AddTo(Input);
        Assert.True(PressFires(ControlBindings.Reload, KeyCode.G));
        Assert.Equal("G", Page().BindingTexts[IndexOf(ControlBindings.Reload)]!.Content);
    }

    [Fact]
    public void A_movement_direction_rebinds_its_side_of_the_axis_only()
    {
        Rebind(Page(), ControlBindings.MoveForward, KeyCode.I);
        Input.State.Press(KeyCode.I);
        _world.Step(TestWorlds.Frame);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Input.State.Release(KeyCode.I);
        Input.State.Press(KeyCode.W);
        _world.Step(TestWorlds.Frame);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        // One key is let go before the next is stepped, otherwise their contributions would mix; W
        // and S together could cancel to 0.
        Input.State.Release(KeyCode.W);
        Input.State.Press(KeyCode.S);
        _world.Step(TestWorlds.Frame);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));
        Input.State.Release(KeyCode.S);
        Restart();
        Assert.Equal(KeyCode.I, Input.GetAxisDefinition("Vertical")!.Positive);
        // The rebind replaces the whole positive side, so the alternative key is emptied as well
        // and no default keeps working beside I.
        Assert.Equal(KeyCode.None, Input.GetAxisDefinition("Vertical")!.AltPositive);
        Assert.Equal(KeyCode.S, Input.GetAxisDefinition("Vertical")!.Negative);
    }

    [Fact]
    public void A_shared_key_is_shown_on_both_actions_and_the_defaults_clear_it_and_the_stored_keys()
    {
        var page = Page();
        // Asked of freshly made bindings, not the world's, so it shows that the default keys
        // themselves do not clash with one another.
        Assert.Empty(ControlBindings.Actions.Where(a => new KeyBindings().ConflictsOf(a.Name).Count > 0));
        Assert.Equal("", page.ConflictText!.Content);

        // E is the default key of Interact, so this creates a conflict of exactly two actions;
        // Crouch below is the control that must keep the normal colour.
        Rebind(page, ControlBindings.Reload, KeyCode.E);
        Assert.Equal(page.ConflictColor, page.BindingTexts[IndexOf(ControlBindings.Reload)]!.Color);
        Assert.Equal(page.ConflictColor, page.BindingTexts[IndexOf(ControlBindings.Interact)]!.Color);
        Assert.Equal(page.KeyColor, page.BindingTexts[IndexOf(ControlBindings.Crouch)]!.Color);
        Assert.Equal("Same key: Reload and Interact", page.ConflictText.Content);
        // Both still answer to it: the player decides which one to move.
        Assert.True(PressFires(ControlBindings.Interact, KeyCode.E));
        Assert.True(PressFires(ControlBindings.Reload, KeyCode.E));

        page.Transform.Find("ResetKeys")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("", page.ConflictText.Content);
        Assert.Equal("R", page.BindingTexts[IndexOf(ControlBindings.Reload)]!.Content);
        // The reset removes the stored entries instead of writing the defaults into them, so a
        // missing entry is what stands for a default key.
        Assert.DoesNotContain(_disk.Keys, k => k.StartsWith(KeyBindings.KeyPrefix, StringComparison.Ordinal));
        Assert.True(PressFires(ControlBindings.Reload, KeyCode.R));
    }

    [Fact]
    public void Escape_while_waiting_keeps_the_old_key_and_a_pointer_button_can_be_bound()
    {
        var page = Page();
        page.BeginRebind(IndexOf(ControlBindings.Sprint));
        // Escape ends the wait instead of becoming the key. Rebinding goes back to -1, meaning no
        // action is waiting, and both default keys of Sprint remain.
        Tap(KeyCode.Escape);
        Assert.Equal(-1, page.Rebinding);
        Assert.Equal("Left Shift / Right Shift", page.BindingTexts[IndexOf(ControlBindings.Sprint)]!.Content);

        Rebind(page, ControlBindings.Sprint, KeyCode.Mouse2);
        Assert.Equal("Middle mouse", page.BindingTexts[IndexOf(ControlBindings.Sprint)]!.Content);
        Assert.True(PressFires(ControlBindings.Sprint, KeyCode.Mouse2));
    }

    [Fact]
    public void The_look_window_and_volume_take_effect_at_once_and_come_back_after_a_restart()
    {
        var page = Page();
        // Ten steps of 0.1 take the sensitivity from 1 to 2. Plain float addition would end near
        // 2.0000002, so the exact comparison with 2f after the restart also requires that the
        // steps do not drift.
        for (int i = 0; i < 10; i++) page.StepSensitivity(0.1f);
        page.ToggleInvert();
        page.StepVolume(-0.5f);
        page.StepResolution(1);
        page.StepFieldOfView(10f);
        Assert.Equal((1366, 768, false), _device.Window);
        Assert.Equal(0.5f, _device.Volume, 3);
        Assert.Equal("1366 x 768", page.WindowText!.Content);
        Assert.Equal("2.0", page.SensitivityText!.Content);
        Assert.Equal("Inverted", page.InvertText!.Content);
        Assert.Equal("75°", page.FieldOfViewText!.Content);
        Input.State.AddMouseDelta(new Vector2(10f, 10f));
        _world.Step(TestWorlds.Frame);
        // A movement of 10 is scaled by the pointer constant and the sensitivity of 2. Inverting
        // flips the sign of the vertical axis only.
        Assert.Equal(10f * InputSystem.PointerSensitivity * 2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-10f * InputSystem.PointerSensitivity * 2f, Input.GetAxis("Mouse Y"), 4);

        page.ToggleFullscreen();
        Assert.Equal((1366, 768, true), _device.Window);
        Assert.Equal("Full screen", page.WindowText.Content);

        // Overwrites the volume on the device, which outlives the world, so the 0.5 found after
        // the restart can only have been set by the new launch.
        _device.Volume = -1f;
        Restart();
        var settings = GameSettings.Of(_world);
        Assert.Equal((1366, 768, true, 2f, true, 75f), (settings.Width, settings.Height, settings.Fullscreen, settings.MouseSensitivity, settings.InvertMouse, settings.FieldOfView));
        Assert.True(settings.HasStoredWindow);
        Assert.Equal(0.5f, _device.Volume, 3);   // applied as the game starts
        Input.State.AddMouseDelta(new Vector2(0f, 10f));
        _world.Step(TestWorlds.Frame);
        Assert.Equal(-10f * InputSystem.PointerSensitivity * 2f, Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void The_steps_stop_at_the_ends_of_their_ranges()
    {
        var page = Page();
        // Twenty steps go far past every end: volume would gain 2, sensitivity would lose 10, and
        // the resolution index would drop below 0. The results must rest exactly on the limits.
        for (int i = 0; i < 20; i++)
        {
            page.StepVolume(0.1f);
            page.StepFieldOfView(-5f);
            page.StepSensitivity(-0.5f);
            page.StepResolution(-1);
        }
        var settings = GameSettings.Of(_world);
        Assert.Equal((1f, GameSettings.MinFieldOfView, GameSettings.MinSensitivity), (settings.Volume, settings.FieldOfView, settings.MouseSensitivity));
        Assert.Equal(GameSettings.Resolutions[0], (settings.Width, settings.Height));
    }

    /// <summary>
    /// Each row damages one entry. "12" matters because .NET enum parsing accepts numbers as text,
    /// "G," because one good name beside an empty one must not be half accepted, and NaN because it
    /// fails both a less-than and a greater-than test and so slips through a simple range check.
    /// </summary>
    public static IEnumerable<object[]> DamagedValues() => new[]
    {
        new object[] { KeyBindings.KeyPrefix + ControlBindings.Reload, PrefValue.OfText("Banana"), "names no key" },
        new object[] { KeyBindings.KeyPrefix + ControlBindings.Reload, PrefValue.OfText("12"), "names no key" },
        new object[] { KeyBindings.KeyPrefix + ControlBindings.Reload, PrefValue.OfText("G,"), "names no key" },
        new object[] { GameSettings.VolumeKey, PrefValue.OfFloat(3f), "outside" },
        new object[] { GameSettings.FieldOfViewKey, PrefValue.OfFloat(float.NaN), "outside" },
        new object[] { GameSettings.SensitivityKey, PrefValue.OfFloat(-1f), "outside" },
    };

    [Theory, MemberData(nameof(DamagedValues))]
    public void A_damaged_stored_value_keeps_its_default_with_one_line_and_the_rest_loads(string key, PrefValue value, string said)
    {
        Restart(() =>
        {
            _disk[key] = value;
            // A good value stored beside the damaged one, which shows that loading carries on past
            // the bad entry.
            _disk[KeyBindings.KeyPrefix + ControlBindings.Crouch] = PrefValue.OfText("X");
        });
        var settings = GameSettings.Of(_world);
        Assert.Equal(new[] { KeyCode.R }, settings.Bindings.KeysOf(ControlBindings.Reload));
        Assert.Equal(new[] { KeyCode.X }, settings.Bindings.KeysOf(ControlBindings.Crouch));
        Assert.Equal((1f, GameSettings.DefaultFieldOfView, 1f), (settings.Volume, settings.FieldOfView, settings.MouseSensitivity));
        // The log covers both launches, but the first ran on an empty store, so the single warning
        // comes from the damaged value.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(said));
    }

    private sealed class FakeDevice : IDisplayDevice
    {
        public (int, int, bool) Window;
        /// <summary>
        /// Starts outside the valid range of volumes, so a device that was never told a volume
        /// cannot be mistaken for one set to silence.
        /// </summary>
        public float Volume = -1f;
        public void SetWindow(int width, int height, bool fullscreen) => Window = (width, height, fullscreen);
        public void SetVolume(float volume) => Volume = volume;
    }
}
