namespace Duskvale.Engine;

/// <summary>Keeps every line in memory so a test can check the exact text.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly object _gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>How many lines have been written, without copying them.</summary>
    public int LineCount
    {
        get { lock (_gate) return _lines.Count; }
    }

    /// <summary>Makes room for <paramref name="lines"/> more lines, so writing them does not grow the store.</summary>
    public void Reserve(int lines)
    {
        lock (_gate) _lines.EnsureCapacity(_lines.Count + lines);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add((level, message));
    }

    public bool Contains(string message)
    {
        lock (_gate) return _lines.Exists(l => l.Message == message);
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _lines.FindAll(l => l.Level == level).Count;
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
