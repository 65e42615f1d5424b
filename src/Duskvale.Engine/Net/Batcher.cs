namespace Duskvale.Engine.Net;

/// <summary>
/// Packs the messages of one send step for one connection and channel into as few datagrams as
/// fit the size limit, each message preceded by its length. A reliable message too large for one
/// datagram goes alone and the transport fragments it; an unreliable one that large is dropped.
/// </summary>
internal sealed class Batcher
{
    private readonly NetworkSystem _system;
    private readonly ITransport _transport;
    private readonly int _connectionId;
    private readonly int _channel;
    private byte[] _buffer;
    private int _length;

    public Batcher(NetworkSystem system, ITransport transport, int connectionId, int channel)
    {
        _system = system;
        _transport = transport;
        _connectionId = connectionId;
        _channel = channel;
        _buffer = new byte[system.Settings.MaxDatagramBytes];
    }

    public bool Append(ReadOnlySpan<byte> message)
    {
        int limit = _system.Settings.MaxDatagramBytes;
        if (_buffer.Length < limit) _buffer = new byte[limit];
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
    }

    public void Clear() => _length = 0;

    private void SendDatagram(ReadOnlySpan<byte> datagram)
    {
        _system.Traffic.DatagramsSent++;
        _transport.Send(_connectionId, _channel, datagram);
    }

    private static int VarLength(int value)
    {
        int n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    private static int WriteVar(Span<byte> span, uint value)
    {
        int i = 0;
        while (value >= 0x80) { span[i++] = (byte)(value | 0x80); value >>= 7; }
        span[i++] = (byte)value;
        return i;
    }
}
