/*
 * Exposes the clock of World.Current through static properties, looked up on each access, so
 * values follow a change of current world. Without a current world, reads and writes throw
 * InvalidOperationException.
 */
namespace Duskvale.Engine;

/// <summary>Static facade over the current world's clock.</summary>
public static class Time
{
    private static World CurrentWorld => World.Current ?? throw new InvalidOperationException("no current world");

    private static Clock Clock => CurrentWorld.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float FixedTime => Clock.FixedTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale
    {
        get => Clock.TimeScale;
        // Writes to the world's own clock, so the new scale reaches everything that reads that
        // clock.
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since the active scene finished loading.</summary>
    public static float TimeSinceSceneLoad => CurrentWorld.SceneManager.TimeSinceActiveSceneLoaded;
}
