using Duskvale.Game.Platform;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>The window and the master volume, as the settings page sets them.</summary>
internal sealed class RaylibDisplayDevice : IDisplayDevice
{
    public void SetWindow(int width, int height, bool fullscreen)
    {
        if (fullscreen)
        {
            if (Raylib.IsWindowFullscreen()) return;
            // Full screen takes the monitor's own size, whatever the window had.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            return;
        }
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
    }

    public void SetVolume(float volume)
    {
        // Without a sound device the game runs silent, and there is nothing to turn down.
        if (Raylib.IsAudioDeviceReady()) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }
}
