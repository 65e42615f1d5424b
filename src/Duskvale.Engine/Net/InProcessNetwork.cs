namespace Duskvale.Engine.Net;

/// <summary>
/// Links in-process transports of one process, so that several worlds can play together in a test.
/// Servers register by port; clients connect by port (the address is only a label).
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<int, InProcessTransport> _servers = new();
    private int _nextPort = 40000;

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
