namespace Duskvale.Engine.Net;

/// <summary>
/// The sequence numbers a receiver has taken, as the highest one and a bit per each of the 63 below
/// it: a number seen before, or older than the window, is a replay. Only numbers of datagrams that
/// passed authentication are marked, so a forged datagram cannot move the window.
/// </summary>
internal struct ReplayWindow
{
    public const int Size = 64;

    private ulong _top;  // highest sequence taken; 0 while none (sequences start at 1)
    private ulong _seen; // bit i: _top - i was taken

    public readonly ulong Highest => _top;

    public readonly bool IsFresh(ulong sequence)
    {
        if (sequence == 0) return false;
        if (sequence > _top) return true;
        ulong age = _top - sequence;
        return age < Size && (_seen & (1UL << (int)age)) == 0;
    }

    public void Mark(ulong sequence)
    {
        if (sequence > _top)
        {
            ulong shift = sequence - _top;
            _seen = shift >= Size ? 0 : _seen << (int)shift;
            _seen |= 1;
            _top = sequence;
        }
        else
        {
            _seen |= 1UL << (int)(_top - sequence);
        }
    }

    /// <summary>
    /// The full sequence number closest to the next expected one whose low <paramref name="bits"/>
    /// bits are <paramref name="truncated"/> (the wire carries only those).
    /// </summary>
    public readonly ulong Expand(ulong truncated, int bits)
    {
        ulong expected = _top + 1, window = 1UL << bits, half = window / 2, mask = window - 1;
        ulong candidate = (expected & ~mask) | truncated;
        if (candidate + half <= expected && candidate < ulong.MaxValue - window) return candidate + window;
        if (candidate > expected + half && candidate >= window) return candidate - window;
        return candidate;
    }
}
