namespace Duskvale.Engine.Net;

/// <summary>
/// What a connection's reliable channel holds back while its transport queue is at the cap: the
/// messages that must keep their order (spawns, calls, custom messages), packed with their lengths
/// as they will go, and the field updates, kept as the changed fields of each component so that
/// later changes coalesce and the values are read when they finally go. A burst then waits here in
/// a few bytes a message instead of as transport packets, and drains at the link's pace.
/// </summary>
internal sealed class ReliableBacklog
{
    // A buffer grown for a burst is let go once drained, so a past burst does not pin its size.
    private const int KeptCapacity = 64 * 1024;

    private byte[] _buffer = Array.Empty<byte>();
    private int _start, _end;
    private readonly Dictionary<NetBehaviour, ulong> _fields = new();

    /// <summary>The transport's queue reached the cap: further reliable messages wait here.</summary>
    public bool Holding { get; private set; }

    /// <summary>Since when the transport's queue has been at the cap without going down.</summary>
    public double FullSince { get; set; }

    /// <summary>Bytes of ordered messages waiting.</summary>
    public int Bytes => _end - _start;

    public bool HasMessages => _end > _start;

    /// <summary>The largest <see cref="Bytes"/> since the connection opened.</summary>
    public int PeakBytes { get; private set; }

    public void StartHolding(double now)
    {
        if (Holding) return;
        Holding = true;
        FullSince = now;
    }

    public void StopHolding() => Holding = false;

    public void Hold(ReadOnlySpan<byte> message)
    {
        int need = 5 + message.Length;
        if (_end + need > _buffer.Length) MakeRoom(need);
        _end += Batcher.WriteVar(_buffer.AsSpan(_end), (uint)message.Length);
        message.CopyTo(_buffer.AsSpan(_end));
        _end += message.Length;
        if (Bytes > PeakBytes) PeakBytes = Bytes;
    }

    /// <summary>The oldest waiting message; it counts as gone once taken.</summary>
    public bool TryTake(out ReadOnlySpan<byte> message)
    {
        if (_end == _start)
        {
            message = default;
            return false;
        }
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = _buffer[_start++];
            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        message = _buffer.AsSpan(_start, (int)length);
        _start += (int)length;
        if (_start == _end) Reset();
        return true;
    }

    public void HoldFields(NetBehaviour behaviour, ulong mask) =>
        _fields[behaviour] = _fields.GetValueOrDefault(behaviour) | mask;

    /// <summary>Moves the waiting field updates into <paramref name="into"/> and forgets them here.</summary>
    public void TakeFields(List<KeyValuePair<NetBehaviour, ulong>> into)
    {
        foreach (var pair in _fields) into.Add(pair);
        _fields.Clear();
    }

    public void Clear()
    {
        _fields.Clear();
        Holding = false;
        Reset();
    }

    // Only the span just taken may still be read: positions reset, the bytes stay until overwritten.
    private void Reset()
    {
        _start = _end = 0;
        if (_buffer.Length > KeptCapacity) _buffer = Array.Empty<byte>();
    }

    private void MakeRoom(int need)
    {
        int live = _end - _start;
        if (live + need <= _buffer.Length / 2 + 1 && _start > 0)
        {
            _buffer.AsSpan(_start, live).CopyTo(_buffer);
        }
        else
        {
            var bigger = new byte[Math.Max(4096, Math.Max(_buffer.Length * 2, live + need))];
            _buffer.AsSpan(_start, live).CopyTo(bigger);
            _buffer = bigger;
        }
        _start = 0;
        _end = live;
    }
}
