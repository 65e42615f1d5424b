namespace Duskvale.Engine.Net;

/// <summary>
/// Links in-process transports of one process, so that several worlds can play together in a test.
/// Servers register by port; clients connect by port (the address is only a label).
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<int, InProcessTransport> _servers = new();
    private readonly Stack<byte[]> _buffers = new();
    private int _nextPort = 40000;
    private const int BufferSize = 2048;

    /// <summary>
    /// The shared time of the link, in seconds: the latest time any transport polled at. Each
    /// transport joins at this time, so a world created later than the others does not see their
    /// messages late by its lag, and delays mean the same on every world.
    /// </summary>
    public double Now { get; private set; }

    internal void Advance(double now)
    {
        if (now > Now) Now = now;
    }

    // Datagrams in flight reuse buffers, so a steady exchange between worlds allocates nothing.
    internal byte[] RentBuffer(int length)
    {
        if (length > BufferSize) return new byte[length];
        return _buffers.Count > 0 ? _buffers.Pop() : new byte[BufferSize];
    }

    internal void ReturnBuffer(byte[] buffer)
    {
        if (buffer.Length == BufferSize && _buffers.Count < 1024) _buffers.Push(buffer);
    }

    internal bool TryRegister(int port, InProcessTransport server)
    {
        if (_servers.ContainsKey(port)) return false;
        _servers[port] = server;
        return true;
    }

    internal int NextFreePort()
    {
        while (_servers.ContainsKey(_nextPort)) _nextPort++;
        return _nextPort++;
    }

    internal void Unregister(int port, InProcessTransport server)
    {
        if (_servers.TryGetValue(port, out var s) && ReferenceEquals(s, server)) _servers.Remove(port);
    }

    internal InProcessTransport? FindServer(int port) => _servers.GetValueOrDefault(port);
}
