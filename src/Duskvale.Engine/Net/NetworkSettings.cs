namespace Duskvale.Engine.Net;

/// <summary>Limits and defaults of a world's networking.</summary>
public sealed class NetworkSettings
{
    /// <summary>
    /// Text a client must present to connect; a different one is refused. The game sets its own
    /// (the engine has none built in); it also goes into the keys of every connection, so every
    /// peer of a game uses the same.
    /// </summary>
    public string ConnectionKey { get; set; } = "";

    public int Port { get; set; } = 7777;

    /// <summary>
    /// The local address a server listens on: empty for every address of the machine (IPv4 and
    /// IPv6), "127.0.0.1" for this machine only (a single-player game).
    /// </summary>
    public string ListenAddress { get; set; } = "";

    /// <summary>Seconds a connection may take from its accept to its first authenticated datagram before it is closed.</summary>
    public double HandshakeTimeoutSeconds { get; set; } = 3;

    /// <summary>
    /// Handshakes one address may have open at a time; a newer request from it replaces its oldest,
    /// so a flood from one address holds no more than this and a real request still gets through.
    /// </summary>
    public int MaxPendingPerAddress { get; set; } = 4;

    /// <summary>Handshakes open at a time from all addresses; beyond it the oldest is dropped.</summary>
    public int MaxPending { get; set; } = 32;

    /// <summary>Connections one address may hold (several copies of the game on one machine, or behind one router).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 4;

    /// <summary>Most connections a server holds, the host's own included; more are refused with a reason.</summary>
    public int MaxConnections { get; set; } = 4;

    /// <summary>Messages per second from one connection beyond which the excess is dropped.</summary>
    public int MaxMessagesPerSecond { get; set; } = 600;

    /// <summary>Whole seconds of flooding in a row after which the connection is closed.</summary>
    public int FloodSecondsBeforeDisconnect { get; set; } = 3;

    /// <summary>Datagrams carry batched messages up to this size.</summary>
    public int MaxDatagramBytes { get; set; } = 1200;

    /// <summary>
    /// Seconds a reliable field update may wait for more, so the changes of several send steps share
    /// one datagram and one acknowledgement; 0 sends every step. A command, call or any other reliable
    /// message to the connection sends the waiting updates with it at once, in order.
    /// </summary>
    public double FieldUpdateHoldSeconds { get; set; }

    /// <summary>
    /// Seconds without change after which a synchronised field of channel 1 counts as at rest: its
    /// last value then goes once more on channel 0, so a copy that lost the final unreliable update
    /// still ends on the server's value.
    /// </summary>
    public double UnreliableFieldRestSeconds { get; set; } = 0.25;

    /// <summary>
    /// Reliable datagrams a connection's transport may hold unacknowledged; beyond it further reliable
    /// messages wait in the network's own backlog (field updates coalesced, everything else in
    /// order) and go as the link takes them, so a burst drains at the link's pace.
    /// </summary>
    public int MaxReliableQueue { get; set; } = 128;

    /// <summary>Seconds a connection's reliable queue may stay at the cap without going down before the connection is closed.</summary>
    public double ReliableQueueTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest single reliable message (it is fragmented by the transport).</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Seconds between the server's checks of which objects each client should have (see
    /// <see cref="NetworkSystem.Interest"/>); an object that comes into view waits for the next check.
    /// </summary>
    public double InterestCheckSeconds { get; set; } = 0.25;

    /// <summary>A client tells the server it is ready (to receive spawned objects) as soon as it connects.</summary>
    public bool AutoReady { get; set; } = true;
}
