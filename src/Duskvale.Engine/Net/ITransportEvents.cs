namespace Duskvale.Engine.Net;

/// <summary>What a transport reports while it is polled.</summary>
public interface ITransportEvents
{
    /// <summary>A peer asks to connect (its key already checked); return null to accept or a refusal reason.</summary>
    string? OnConnectionRequest(string address);

    void OnConnected(int connectionId);

    void OnDisconnected(int connectionId, string reason);

    /// <summary>One datagram, read in place from the transport's buffer: valid only during the call.</summary>
    void OnData(int connectionId, ArraySegment<byte> datagram, int channel);

    void OnError(int connectionId, int code, string message);

    /// <summary>A line for the log from the transport itself (datagrams it dropped, its library's own lines); already rate-limited.</summary>
    void OnLog(LogLevel level, string message);
}
