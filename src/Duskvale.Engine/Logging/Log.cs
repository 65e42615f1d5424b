namespace Duskvale.Engine;

/// <summary>Static facade over the current world's log; falls back to the console outside a world.</summary>
public static class Log
{
    private static readonly Logger Fallback = new(ConsoleLogSink.Shared);

    private static Logger Target => World.Current?.Logger ?? Fallback;

    public static void Info(string message) => Target.Info(message);
    public static void Warning(string message) => Target.Warning(message);
    public static void Error(string message) => Target.Error(message);
}
