namespace Duskvale.Engine.Net;

/// <summary>
/// Keeps the drop lines of one connection to one a second per reason: the first drop of a reason
/// is logged whole, the rest of that second are counted and reported with the next line of that
/// reason, or on their own once the second is over. A peer that sends junk as fast as it can
/// costs a few lines a second, not one per datagram.
/// </summary>
internal sealed class DropLog
{
    private const int MaxReasons = 32;
    private readonly Dictionary<string, Tally> _reasons = new();

    private sealed class Tally
    {
        public double Since;
        public int HeldBack;
    }

    /// <summary>Every message or datagram dropped, logged or not.</summary>
    public long Dropped { get; private set; }

    /// <summary>A drop that another line already covers (the flood warning).</summary>
    public void CountQuietly() => Dropped++;

    /// <summary>True when this drop gets a line; <paramref name="heldBack"/> counts those not logged since the last.</summary>
    public bool ShouldLog(string reason, double now, out int heldBack)
    {
        Dropped++;
        heldBack = 0;
        if (!_reasons.TryGetValue(reason, out var tally))
        {
            if (_reasons.Count >= MaxReasons) reason = "other reasons";
            if (!_reasons.TryGetValue(reason, out tally)) _reasons[reason] = tally = new Tally { Since = double.NegativeInfinity };
        }
        if (now - tally.Since < 1.0)
        {
            tally.HeldBack++;
            return false;
        }
        heldBack = tally.HeldBack;
        tally.HeldBack = 0;
        tally.Since = now;
        return true;
    }

    /// <summary>Reports what a quiet reason still holds back, once its second is over.</summary>
    public void Flush(double now, Logger logger, NetworkConnection c)
    {
        if (_reasons.Count == 0) return;
        foreach (var (reason, tally) in _reasons)
        {
            if (tally.HeldBack == 0 || now - tally.Since < 1.0) continue;
            logger.Warning($"Dropped {tally.HeldBack} more from {c} in the last second: {reason}");
            tally.HeldBack = 0;
            tally.Since = now;
        }
    }
}
