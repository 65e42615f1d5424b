namespace Duskvale.Game.Platform;

/// <summary>The window and the sound output of the device, as the settings page changes them. A headless world has none.</summary>
public interface IDisplayDevice
{
    /// <summary>Sets the window to <paramref name="width"/> x <paramref name="height"/> pixels, or full screen at the monitor's size.</summary>
    void SetWindow(int width, int height, bool fullscreen);

    /// <summary>Master volume of every sound, 0 (silent) to 1.</summary>
    void SetVolume(float volume);
}
