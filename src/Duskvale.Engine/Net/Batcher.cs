namespace Duskvale.Engine.Net;

/// <summary>
/// Packs the messages of one send step for one connection and channel into as few datagrams as
/// fit the size limit, each message preceded by its length. A reliable message too large for one
/// datagram goes alone and the transport fragments it; an unreliable one that large is dropped.
/// Unreliable datagrams also stay within what the transport takes for the connection unfragmented.
/// Messages that may wait (field updates) are held for up to a send interval, so the updates of
/// several steps share one reliable datagram and one acknowledgement; any other message sends the
/// whole batch at the end of its step, so nothing overtakes what was queued before it.
/// </summary>
internal sealed class Batcher
{
    private readonly NetworkSystem _system;
    private readonly ITransport _transport;
    private readonly int _connectionId;
    private readonly int _channel;
    private byte[] _buffer;
    private int _length;
    private bool _urgent;      // the batch holds a message that must not wait
    private double _heldSince; // when the oldest held message was queued

    public Batcher(NetworkSystem system, ITransport transport, int connectionId, int channel)
    {
        _system = system;
        _transport = transport;
        _connectionId = connectionId;
        _channel = channel;
        _buffer = new byte[system.Settings.MaxDatagramBytes];
    }

    public bool Append(ReadOnlySpan<byte> message, bool mayWait = false, double now = 0)
    {
        int limit = _system.Settings.MaxDatagramBytes;
        if (_buffer.Length < limit) _buffer = new byte[limit];
        if (_channel != 0) limit = Math.Min(limit, _transport.GetMaxUnreliableBytes(_connectionId));
        int need = VarLength(message.Length) + message.Length;
        if (_length + need > limit) Flush();
        if (need > limit)
        {
            if (_channel != 0)
            {
                _system.Logger.Warning($"Dropped an unreliable message of {message.Length} bytes to connection {_connectionId}: larger than a datagram");
                return false;
            }
            var big = NetworkWriterPool.Get();
            big.WriteVarUInt((ulong)message.Length);
            big.WriteRaw(message);
            SendDatagram(big.Written);
            NetworkWriterPool.Return(big);
            return true;
        }
        if (_length == 0) _heldSince = now;
        if (!mayWait) _urgent = true;
        _length += WriteVar(_buffer.AsSpan(_length), (uint)message.Length);
        message.CopyTo(_buffer.AsSpan(_length));
        _length += message.Length;
        return true;
    }

    public void Flush()
    {
        if (_length == 0) return;
        SendDatagram(_buffer.AsSpan(0, _length));
        _length = 0;
        _urgent = false;
    }

    /// <summary>The end of a send step: sends unless everything queued may still wait.</summary>
    public void FlushDue(double now, double holdSeconds)
    {
        if (_length == 0) return;
        if (_urgent || now - _heldSince >= holdSeconds - 1e-6) Flush();
    }

    public void Clear()
    {
        _length = 0;
        _urgent = false;
    }

    private void SendDatagram(ReadOnlySpan<byte> datagram)
    {
        _system.Traffic.DatagramsSent++;
        if (!_transport.Send(_connectionId, _channel, datagram))
            _system.Logger.Warning($"Dropped a datagram of {datagram.Length} bytes to connection {_connectionId} on channel {_channel}: the transport refused it as too large");
    }

    private static int VarLength(int value)
    {
        int n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    internal static int WriteVar(Span<byte> span, uint value)
    {
        int i = 0;
        while (value >= 0x80) { span[i++] = (byte)(value | 0x80); value >>= 7; }
        span[i++] = (byte)value;
        return i;
    }
}
