namespace Duskvale.Engine.Net;

/// <summary>
/// Moves datagrams between this device and its peers. Channel 0 is reliable and ordered (large
/// datagrams are fragmented by the transport, which costs the reliable window a slot per part);
/// channel 1 is unreliable and never larger than <see cref="GetMaxUnreliableBytes"/>. Batches of
/// either channel stay within <see cref="NetworkSettings.MaxDatagramBytes"/> and what the transport
/// sends as one packet to that peer at that moment. One instance plays one role at a time: a server
/// that listens, or a client connected to one server (whose connection id is always 0).
/// Events are delivered only inside <see cref="Poll"/>, on the caller's thread.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>
    /// Starts listening on <see cref="NetworkSettings.ListenAddress"/>; port 0 picks a free one (see
    /// <see cref="LocalPort"/>). The settings give the connection key and the limits on handshakes.
    /// </summary>
    bool StartServer(int port, NetworkSettings settings);

    /// <summary>Starts connecting to a server with the settings' connection key; the outcome arrives as a connected or disconnected event.</summary>
    bool StartClient(string address, int port, NetworkSettings settings);

    /// <summary>The port the server listens on once started.</summary>
    int LocalPort { get; }

    /// <summary>Delivers pending events; <paramref name="now"/> is the caller's time in seconds.</summary>
    void Poll(double now, ITransportEvents events);

    /// <summary>
    /// Queues a datagram; one for a connection that is gone is dropped silently. Returns false when
    /// the transport refused it as too large (nothing was sent), so the caller can say so.
    /// </summary>
    bool Send(int connectionId, int channel, ReadOnlySpan<byte> datagram);

    /// <summary>
    /// The end of a send step: what the step queued leaves now, in as few packets as it fits (with
    /// the acknowledgements the transport owes its peers), rather than at the transport's own next tick.
    /// </summary>
    void EndSendStep() { }

    /// <summary>
    /// Largest channel-1 datagram the connection takes now (it can grow as the path is probed);
    /// <see cref="int.MaxValue"/> when the transport sets no limit of its own.
    /// </summary>
    int GetMaxUnreliableBytes(int connectionId);

    /// <summary>
    /// Largest channel-0 datagram the connection sends as one packet now (a larger one is
    /// fragmented); <see cref="int.MaxValue"/> when the transport sets no limit of its own.
    /// </summary>
    int GetMaxReliableBytes(int connectionId);

    /// <summary>
    /// Channel-0 datagrams handed to the transport for the connection and not yet acknowledged by
    /// the peer (waiting to go or in flight); 0 for an unknown connection. The network holds
    /// further reliable messages while this stays at its cap, so a burst drains at the link's pace.
    /// </summary>
    int GetReliableQueueLength(int connectionId);

    /// <summary>Closes one connection; the peer receives <paramref name="reason"/>.</summary>
    void Disconnect(int connectionId, string reason);

    /// <summary>Closes every connection and stops listening or connecting.</summary>
    void Stop();

    /// <summary>Round-trip time in milliseconds, or -1 for an unknown connection.</summary>
    int GetRoundTripMs(int connectionId);

    /// <summary>Text form of a connection's remote address.</summary>
    string GetAddress(int connectionId);

    /// <summary>Every byte handed to the socket, transport headers and acknowledgements included.</summary>
    long BytesSent { get; }

    long BytesReceived { get; }
}
