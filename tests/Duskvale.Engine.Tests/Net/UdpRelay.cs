using System.Net;
using System.Net.Sockets;

namespace Duskvale.Engine.Tests.Net;

/// <summary>
/// A forwarder on 127.0.0.1 between one client and a server. The server sees the relay's outer
/// socket as the client's address and port, so whatever a test sends from that socket arrives as
/// if spoofed from the client; every datagram the client sent is kept for replaying.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly UdpClient _inner = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _outer = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private IPEndPoint? _client;

    public UdpRelay(int serverPort) => _server = new IPEndPoint(IPAddress.Loopback, serverPort);

    /// <summary>The port the client connects to.</summary>
    public int Port => ((IPEndPoint)_inner.Client.LocalEndPoint!).Port;

    public List<byte[]> FromClient { get; } = new();

    /// <summary>Forwards what has arrived on either side.</summary>
    public void Pump()
    {
        while (_inner.Available > 0)
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            var data = _inner.Receive(ref from);
            _client = from;
            FromClient.Add(data);
            _outer.Send(data, data.Length, _server);
        }
        while (_outer.Available > 0)
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            var data = _outer.Receive(ref from);
            if (_client != null) _inner.Send(data, data.Length, _client);
        }
    }

    /// <summary>Sends to the server from the client's address as the server knows it.</summary>
    public void SendAsClient(byte[] datagram) => _outer.Send(datagram, datagram.Length, _server);

    public void Dispose()
    {
        _inner.Dispose();
        _outer.Dispose();
    }
}
