namespace Duskvale.Engine.Net;

/// <summary>Limits and defaults of a world's networking.</summary>
public sealed class NetworkSettings
{
    /// <summary>Text a client must present to connect; a different one is refused.</summary>
    public string ConnectionKey { get; set; } = "Duskvale";

    public int Port { get; set; } = 7777;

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

    /// <summary>Largest single reliable message (it is fragmented by the transport).</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>A client tells the server it is ready (to receive spawned objects) as soon as it connects.</summary>
    public bool AutoReady { get; set; } = true;
}
