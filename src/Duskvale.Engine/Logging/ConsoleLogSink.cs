namespace Duskvale.Engine;

/// <summary>Writes log lines to standard error (warnings and errors) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Shared = new();

    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Error: Console.Error.WriteLine("error: " + message); break;
            case LogLevel.Warning: Console.Error.WriteLine("warning: " + message); break;
            default: Console.Out.WriteLine(message); break;
        }
    }
}
