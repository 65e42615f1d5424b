using System.Diagnostics;
using LiteNetLib;

namespace Duskvale.Engine.Net;

/// <summary>
/// Takes LiteNetLib's own log lines (written on its threads, process-wide) and hands them to the
/// transports' polls, which put them in their world's log. A line of one kind goes out at most
/// once a second; the lines held back meanwhile are counted in the next one of that kind, so a
/// stream of junk datagrams costs a line a second instead of a line each.
/// </summary>
internal sealed class LiteNetLogRelay : INetLogger
{
    private const int MaxQueued = 64;
    private static readonly LiteNetLogRelay Instance = new();
    private static int _installed;

    private readonly object _lock = new();
    private readonly Dictionary<string, Tally> _kinds = new();
    private readonly Queue<string> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastSweep;
    // Nothing queued and nothing held back: a poll then takes neither the lock nor the clock.
    private volatile bool _quiet = true;

    private sealed class Tally
    {
        public double Since;
        public int HeldBack;
        public NetLogLevel Level;
        public string Last = "";
    }

    public static LiteNetLogRelay Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = Instance;
        return Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace) return;
        string line;
        try { line = args.Length == 0 ? str : string.Format(str, args); }
        catch (FormatException) { line = str; }
        lock (_lock)
        {
            _quiet = false;
            double now = _clock.Elapsed.TotalSeconds;
            if (_kinds.TryGetValue(str, out var tally) && now - tally.Since < 1.0)
            {
                tally.HeldBack++;
                tally.Last = line;
                return;
            }
            if (tally == null) _kinds[str] = tally = new Tally();
            Enqueue(tally.HeldBack > 0 ? $"{line} ({tally.HeldBack} more like it before)" : line);
            tally.Since = now;
            tally.HeldBack = 0;
            tally.Level = level;
        }
    }

    /// <summary>The next line for a world's log, if any (main thread; nothing allocated while there is none).</summary>
    public bool TryTake(out string line)
    {
        if (_quiet)
        {
            line = null!;
            return false;
        }
        lock (_lock)
        {
            double now = _clock.Elapsed.TotalSeconds;
            bool holding = false;
            if (now - _lastSweep >= 1.0)
            {
                // A kind that went quiet still reports what it held back.
                _lastSweep = now;
                foreach (var tally in _kinds.Values)
                {
                    if (tally.HeldBack == 0 || now - tally.Since < 1.0) continue;
                    Enqueue($"{tally.Last} ({tally.HeldBack} like it in all since the last such line)");
                    tally.HeldBack = 0;
                    tally.Since = now;
                }
            }
            foreach (var tally in _kinds.Values) holding |= tally.HeldBack > 0;
            bool took = _lines.TryDequeue(out line!);
            if (!holding && _lines.Count == 0) _quiet = true;
            return took;
        }
    }

    private void Enqueue(string line)
    {
        if (_lines.Count < MaxQueued) _lines.Enqueue("LiteNetLib: " + line);
    }
}
