namespace Duskvale.Engine.Net;

/// <summary>
/// Packs the messages of one send step for one connection and channel into as few datagrams as
/// fit, each message preceded by its length. A batch stays within the size limit and within what
/// the transport sends to that peer as one packet at the moment the batch starts (a reliable batch
/// split into fragments would take several slots of the reliable window). A reliable message too
/// large for one datagram goes alone and the transport fragments it; an unreliable one that large
/// is dropped. Messages that may wait (field updates) are held for up to a send interval, so the
/// updates of several steps share one reliable datagram and one acknowledgement; any other message
/// sends the whole batch at the end of its step, so nothing overtakes what was queued before it;
/// so does a channel-1 datagram of the same step (the transport sends the two in one packet).
/// A reliable datagram that fills the transport's queue to the cap starts the connection's backlog.
/// </summary>
internal sealed class Batcher
{
    private readonly NetworkSystem _system;
    private readonly ITransport _transport;
    private readonly NetworkConnection _connection;
    private readonly int _channel;
    private byte[] _buffer;
    private int _length;
    private int _limit;        // of the batch being filled, taken when it starts
    private bool _urgent;      // the batch holds a message that must not wait
    private double _heldSince; // when the oldest held message was queued

    public Batcher(NetworkSystem system, ITransport transport, NetworkConnection connection, int channel)
    {
        _system = system;
        _transport = transport;
        _connection = connection;
        _channel = channel;
        _buffer = new byte[system.Settings.MaxDatagramBytes];
    }

    /// <summary>The most a batch may hold now: our own limit, or less when the transport takes less in one packet.</summary>
    public int CurrentLimit()
    {
        int limit = _system.Settings.MaxDatagramBytes;
        int transport = _channel == 0 ? _transport.GetMaxReliableBytes(_connection.Id) : _transport.GetMaxUnreliableBytes(_connection.Id);
        return Math.Min(limit, transport);
    }

    public bool Append(ReadOnlySpan<byte> message, bool mayWait = false, double now = 0)
    {
        if (_length == 0) StartBatch();
        int need = VarLength(message.Length) + message.Length;
        if (_length + need > _limit)
        {
            Flush();
            StartBatch();
        }
        if (need > _limit)
        {
            if (_channel != 0)
            {
                _system.Logger.Warning($"Dropped an unreliable message of {message.Length} bytes to connection {_connection.Id}: larger than a datagram");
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

    /// <summary>
    /// Lets <paramref name="w"/> write the next message straight into the batch, after one byte
    /// kept for its length; <see cref="EndDirect"/> takes it in (or copies it when it did not fit).
    /// </summary>
    public void BeginDirect(NetworkWriter w)
    {
        if (_length == 0) StartBatch();
        else if (_length + 2 > _limit)
        {
            // Full to the last byte or one short: no message fits, the next batch starts now.
            Flush();
            StartBatch();
        }
        w.WriteInto(_buffer, _length + 1);
    }

    public bool EndDirect(NetworkWriter w, int start, bool mayWait, double now)
    {
        int length = w.MessageLength;
        if (!w.IsBorrowing || length >= 0x80 || start + length > _limit)
        {
            // Outgrew the batch, needs a longer length, or belongs in the next one: the usual way.
            w.MoveHome();
            bool sent = Append(w.Written, mayWait, now);
            w.Reset();
            return sent;
        }
        if (_length == 0) _heldSince = now;
        if (!mayWait) _urgent = true;
        _buffer[start - 1] = (byte)length;
        _length = start + length;
        w.Release();
        return true;
    }

    private void StartBatch()
    {
        _limit = CurrentLimit();
        if (_buffer.Length < _limit) _buffer = new byte[_limit];
    }

    /// <summary>Some message waits in the batch being filled.</summary>
    public bool HasMessages => _length > 0;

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
        if (!_transport.Send(_connection.Id, _channel, datagram))
            _system.Logger.Warning($"Dropped a datagram of {datagram.Length} bytes to connection {_connection.Id} on channel {_channel}: the transport refused it as too large");
        else if (_channel == 0 && _transport.GetReliableQueueLength(_connection.Id) >= _system.Settings.MaxReliableQueue)
            _connection.Backlog.StartHolding(_system.Now);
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
