using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Duskvale.Engine.Net;

/// <summary>
/// UDP transport on LiteNetLib: channel 0 is ReliableOrdered, channel 1 Unreliable. The connection
/// key is checked on connect; a refusal or kick carries its reason text to the peer. The library's
/// own threads do socket work; events reach the world only inside <see cref="Poll"/>.
/// </summary>
public sealed class LiteNetTransport : ITransport, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private ITransportEvents? _events;
    private LiteNetPeer? _server;
    private bool _isServer;
    private string _key = "";

    public LiteNetTransport()
    {
        _manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            UnsyncedEvents = false,
            DisconnectTimeout = 5000,
        };
    }

    /// <summary>Milliseconds without traffic before a peer counts as lost.</summary>
    public int DisconnectTimeoutMs
    {
        get => _manager.DisconnectTimeout;
        set => _manager.DisconnectTimeout = value;
    }

    public int LocalPort => _manager.LocalPort;
    public long BytesSent => _manager.Statistics.BytesSent;
    public long BytesReceived => _manager.Statistics.BytesReceived;

    /// <summary>Datagrams on the socket, transport packets (acknowledgements, pings) included.</summary>
    public long PacketsSent => _manager.Statistics.PacketsSent;

    public long PacketsReceived => _manager.Statistics.PacketsReceived;

    public bool StartServer(int port, string key)
    {
        if (_manager.IsRunning) return false;
        _isServer = true;
        _key = key;
        return _manager.Start(IPAddress.Any, IPAddress.IPv6Any, port);
    }

    public bool StartClient(string address, int port, string key)
    {
        if (_manager.IsRunning) return false;
        _isServer = false;
        if (!_manager.Start()) return false;
        _server = _manager.Connect(address, port, key);
        return _server != null;
    }

    public void Poll(double now, ITransportEvents events)
    {
        _events = events;
        try { _manager.PollEvents(); }
        finally { _events = null; }
    }

    public bool Send(int connectionId, int channel, ReadOnlySpan<byte> datagram)
    {
        var peer = Find(connectionId);
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return true;
        try { peer.Send(datagram, channel == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable); }
        catch (TooBigPacketException) { return false; } // above the path's MTU, or too many fragments
        return true;
    }

    // Right after connecting this is the smallest MTU minus the header; MTU discovery raises it.
    public int GetMaxUnreliableBytes(int connectionId) =>
        Find(connectionId)?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? int.MaxValue;

    public void Disconnect(int connectionId, string reason)
    {
        var peer = Find(connectionId);
        if (peer == null) return;
        _manager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
    }

    public void Stop()
    {
        if (!_manager.IsRunning) return;
        _manager.Stop(true);
        _peers.Clear();
        _server = null;
    }

    public int GetRoundTripMs(int connectionId) => Find(connectionId)?.RoundTripTime ?? -1;

    public string GetAddress(int connectionId)
    {
        var peer = Find(connectionId);
        return peer == null ? "" : peer.ToString();
    }

    public void Dispose() => Stop();

    private LiteNetPeer? Find(int connectionId)
    {
        if (!_isServer) return connectionId == 0 ? _server : null;
        return _peers.GetValueOrDefault(connectionId);
    }

    // Server connection ids start at 1 so that 0 always means "the server" on a client.
    private static int IdOf(LiteNetPeer peer) => peer.Id + 1;

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (!_isServer || _events == null) { request.Reject(); return; }
        // The key is checked here rather than by AcceptIfKey, so a refused client learns why.
        string? refusal = !request.Data.TryGetString(out var key) || key != _key
            ? "Wrong connection key"
            : _events.OnConnectionRequest(request.RemoteEndPoint.ToString());
        if (refusal != null)
        {
            request.Reject(Encoding.UTF8.GetBytes(refusal));
            return;
        }
        request.Accept();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (_isServer)
        {
            _peers[IdOf(peer)] = peer;
            _events?.OnConnected(IdOf(peer));
        }
        else
        {
            _server = peer;
            _events?.OnConnected(0);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        string reason = info.Reason.ToString();
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
            reason = Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan());
        if (_isServer)
        {
            if (!_peers.Remove(IdOf(peer))) return;
            _events?.OnDisconnected(IdOf(peer), reason);
        }
        else
        {
            _server = null;
            _events?.OnDisconnected(0, reason);
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _events?.OnError(_isServer ? -1 : 0, (int)socketError, socketError.ToString());

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        int channel = deliveryMethod == DeliveryMethod.ReliableOrdered ? 0 : 1;
        _events?.OnData(_isServer ? IdOf(peer) : 0, reader.GetRemainingBytesSpan(), channel);
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
