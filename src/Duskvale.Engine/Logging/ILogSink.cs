namespace Duskvale.Engine;

/// <summary>Receives every log line of a world.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
