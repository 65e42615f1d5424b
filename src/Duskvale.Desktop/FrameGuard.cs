using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Steps a world for a loop: whatever escapes a frame is one error line for that frame and the
/// game goes on, so one faulty rule cannot end a host.
/// </summary>
internal static class FrameGuard
{
    public static void Step(World world, float deltaTime, int frame)
    {
        try { world.Step(deltaTime); }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            world.Logger.Error($"Exception in frame {frame}: {ex}");
        }
    }
}
