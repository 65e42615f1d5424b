using System.Globalization;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// The player's settings, kept in the profile's preferences: window size and full screen, volume,
/// mouse sensitivity and invert, field of view and the key bindings. One per world, read from its
/// store the first time it is asked for; <see cref="Apply"/> puts every value into effect at once.
/// </summary>
public sealed class GameSettings : IViewSettings
{
    public const string WidthKey = "Settings.Width", HeightKey = "Settings.Height", FullscreenKey = "Settings.Fullscreen";
    public const string VolumeKey = "Settings.Volume", SensitivityKey = "Settings.MouseSensitivity";
    public const string InvertKey = "Settings.InvertMouse", FieldOfViewKey = "Settings.FieldOfView";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f, DefaultFieldOfView = 65f;

    /// <summary>Window sizes the settings page offers, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions =
    {
        (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    };

    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public float Volume = 1f;
    /// <summary>Factor on the look speed of the pointer.</summary>
    public float MouseSensitivity = 1f;
    public bool InvertMouse;
    public float FieldOfView = DefaultFieldOfView;
    float IViewSettings.FieldOfView => FieldOfView;
    public KeyBindings Bindings { get; } = new();

    /// <summary>True when the store held a window size: the device starts with it unless told otherwise.</summary>
    public bool HasStoredWindow { get; private set; }

    /// <summary>The settings of <paramref name="world"/>, read from its preferences on the first call.</summary>
    public static GameSettings Of(World world)
    {
        var settings = world.GetService<GameSettings>();
        if (settings is null)
        {
            settings = new GameSettings();
            settings.Load(world.Prefs, world.Log);
            world.SetService(settings);
            world.SetService<IViewSettings>(settings);
        }
        return settings;
    }

    /// <summary>Reads every value; one that is out of its range keeps its default, with one log line.</summary>
    public void Load(IPrefsStore prefs, Logger log)
    {
        HasStoredWindow = prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey);
        if (HasStoredWindow)
        {
            int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
            if (w >= 320 && h >= 240 && w <= 16384 && h <= 16384) (Width, Height) = (w, h);
            else
            {
                HasStoredWindow = false;
                log.Warning($"Stored window size {w}x{h} is not usable: the window keeps its size");
            }
        }
        Fullscreen = prefs.GetInt(FullscreenKey) != 0;
        Volume = Read(prefs, log, VolumeKey, Volume, 0f, 1f);
        MouseSensitivity = Read(prefs, log, SensitivityKey, MouseSensitivity, MinSensitivity, MaxSensitivity);
        InvertMouse = prefs.GetInt(InvertKey) != 0;
        FieldOfView = Read(prefs, log, FieldOfViewKey, FieldOfView, MinFieldOfView, MaxFieldOfView);
        Bindings.Load(prefs, log);
    }

    /// <summary>Writes every value and saves the store, all in one go.</summary>
    public void Save(IPrefsStore prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        prefs.SetFloat(VolumeKey, Volume);
        prefs.SetFloat(SensitivityKey, MouseSensitivity);
        prefs.SetInt(InvertKey, InvertMouse ? 1 : 0);
        prefs.SetFloat(FieldOfViewKey, FieldOfView);
        Bindings.Store(prefs);
        prefs.Save();
        HasStoredWindow = true;
    }

    /// <summary>The keys and the look into the input layer, the field of view into the played character's camera, the rest to the device.</summary>
    public void Apply(World world, bool window = true)
    {
        var input = InputSystem.Of(world);
        Bindings.ApplyTo(input);
        float look = InputSystem.PointerSensitivity * MouseSensitivity;
        input.AddAxis(new InputAxis("Mouse X", AxisSource.MouseX) { Sensitivity = look });
        input.AddAxis(new InputAxis("Mouse Y", AxisSource.MouseY) { Sensitivity = look, Invert = InvertMouse });
        foreach (var character in world.Registry.LiveCharacters)
            if (character && character.IsMine && character.GetComponent<FPSController>() is { } control) control.SetFieldOfView(FieldOfView);
        if (world.GetService<IDisplayDevice>() is not { } device) return;
        if (window) device.SetWindow(Width, Height, Fullscreen);
        device.SetVolume(Volume);
    }

    /// <summary>"1280 x 720" or "Full screen".</summary>
    public string WindowText => Fullscreen ? "Full screen" : Width.ToString(CultureInfo.InvariantCulture) + " x " + Height.ToString(CultureInfo.InvariantCulture);

    private static float Read(IPrefsStore prefs, Logger log, string key, float fallback, float min, float max)
    {
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        log.Warning($"Setting \"{key}\" holds {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}: its default stays");
        return fallback;
    }
}
