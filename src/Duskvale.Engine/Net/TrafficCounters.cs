namespace Duskvale.Engine.Net;

/// <summary>
/// Traffic of one world, for the diagnostics readout: running totals and the figures of the last
/// whole second. Payload counts the messages' own argument and field bytes; wire counts what the
/// transport put on and took off the socket.
/// </summary>
public sealed class TrafficCounters
{
    private double _windowStart = double.NaN;
    private long _msgOut0, _msgIn0, _payOut0, _payIn0, _wireOut0, _wireIn0;

    public long MessagesSent { get; internal set; }
    public long MessagesReceived { get; internal set; }
    public long PayloadBytesSent { get; internal set; }
    public long PayloadBytesReceived { get; internal set; }
    public long DatagramsSent { get; internal set; }
    public long WireBytesSent { get; internal set; }
    public long WireBytesReceived { get; internal set; }

    public int MessagesSentPerSecond { get; private set; }
    public int MessagesReceivedPerSecond { get; private set; }
    public int PayloadBytesSentPerSecond { get; private set; }
    public int PayloadBytesReceivedPerSecond { get; private set; }
    public int WireBytesSentPerSecond { get; private set; }
    public int WireBytesReceivedPerSecond { get; private set; }

    internal void Tick(double now)
    {
        if (double.IsNaN(_windowStart)) { _windowStart = now; Snapshot(); return; }
        double span = now - _windowStart;
        if (span < 1.0) return;
        MessagesSentPerSecond = (int)((MessagesSent - _msgOut0) / span);
        MessagesReceivedPerSecond = (int)((MessagesReceived - _msgIn0) / span);
        PayloadBytesSentPerSecond = (int)((PayloadBytesSent - _payOut0) / span);
        PayloadBytesReceivedPerSecond = (int)((PayloadBytesReceived - _payIn0) / span);
        WireBytesSentPerSecond = (int)((WireBytesSent - _wireOut0) / span);
        WireBytesReceivedPerSecond = (int)((WireBytesReceived - _wireIn0) / span);
        _windowStart = now;
        Snapshot();
    }

    private void Snapshot()
    {
        _msgOut0 = MessagesSent; _msgIn0 = MessagesReceived;
        _payOut0 = PayloadBytesSent; _payIn0 = PayloadBytesReceived;
        _wireOut0 = WireBytesSent; _wireIn0 = WireBytesReceived;
    }
}
