/*
 * Passes each line, synchronously and in the order sinks were added, to every sink; with none, the
 * line is dropped.
 */
namespace Duskvale.Engine;

/// <summary>A world's log: forwards lines to its sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public Logger(ILogSink? sink = null)
    {
        if (sink != null) _sinks.Add(sink);
    }

    /// <summary>
    /// A sink added twice gets each line twice, and RemoveSink takes out one entry per call.
    /// </summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
    }
}
