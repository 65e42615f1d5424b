using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Duskvale.Engine.Net;

/// <summary>
/// UDP transport on LiteNetLib: channel 0 is ReliableOrdered, channel 1 Unreliable. Every
/// connection has keys of its own from a key exchange in its request and accept, and every
/// datagram after that is sealed (<see cref="SecurePacketLayer"/>). A server reports a connection
/// only once its first authenticated datagram arrived; until then it is a handshake, limited per
/// address and in all and closed when it takes too long, so requests that never finish cannot
/// take the slots of players. A refusal or kick carries its reason text to the peer. The
/// library's own threads do socket work; events reach the world only inside <see cref="Poll"/>.
/// </summary>
public sealed class LiteNetTransport : ITransport, ILiteNetEventListener
{
    /// <summary>Packets the library keeps for reuse.</summary>
    public const int PacketPool = 4096;

    /// <summary>
    /// Milliseconds between the library's latency probes. Each probe and its answer travel alone,
    /// sealed, in both directions: every 2 s rather than every second halves those four datagrams,
    /// and two probes still fall within the disconnect time-out of a quiet connection.
    /// </summary>
    public const int PingIntervalMs = 2000;

    // Seconds a closed connection's keys stay, so its last datagrams (the disconnect) still pass.
    private const double ClosingSeconds = 5;

    private readonly LiteNetManager _manager;
    private readonly SecurePacketLayer _layer = new();
    private readonly LiteNetLogRelay _libraryLog = LiteNetLogRelay.Install();
    private readonly Dictionary<int, LiteNetPeer> _peers = new();
    private readonly List<Handshake> _handshakes = new();
    private readonly List<SecureSession> _sessions = new();
    private readonly Dictionary<int, int> _unacknowledged = new(); // channel-0 datagrams per connection
    private ITransportEvents? _events;
    private LiteNetPeer? _server;
    private bool _isServer;
    private byte[] _key = Array.Empty<byte>();
    private NetworkSettings _settings = new();
    private double _now;
    private long _forgedBefore, _replayedBefore; // of sessions already gone
    private int _strangersReported;
    private bool _sentThisStep;
    private double _strangersReportedAt = double.NegativeInfinity;

    // The client's first reliable datagram, before any of the game's; the server swallows it.
    private static readonly byte[] Hello = { 0 };

    // Marks the game's reliable datagrams, whose acknowledgements count down the reliable queue.
    private static readonly object Counted = new();

    private readonly record struct Handshake(LiteNetPeer Peer, SecureSession Session, double Since);

    public LiteNetTransport()
    {
        _manager = new LiteNetManager(this, _layer)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            UnsyncedEvents = false,
            DisconnectTimeout = 5000,
            PingInterval = PingIntervalMs,
            // Packets come back to the pool once sent (reliable ones once acknowledged); with the
            // default pool a busy connection outgrows it and every send allocates a fresh packet.
            PacketPoolSize = PacketPool,
        };
    }

    /// <summary>Milliseconds without traffic before a peer counts as lost; a shorter one probes more often, two probes within it.</summary>
    public int DisconnectTimeoutMs
    {
        get => _manager.DisconnectTimeout;
        set
        {
            _manager.DisconnectTimeout = value;
            _manager.PingInterval = Math.Clamp(value * 2 / 5, 50, PingIntervalMs);
        }
    }

    public int LocalPort => _manager.LocalPort;
    public long BytesSent => _manager.Statistics.BytesSent;
    public long BytesReceived => _manager.Statistics.BytesReceived;

    /// <summary>Datagrams on the socket, transport packets (acknowledgements, pings) included.</summary>
    public long PacketsSent => _manager.Statistics.PacketsSent;

    public long PacketsReceived => _manager.Statistics.PacketsReceived;

    /// <summary>Bytes every sealed datagram carries beyond its content: the sequence number and the tag.</summary>
    public int OverheadBytesPerDatagram => DatagramCipher.Overhead;

    /// <summary>Reliable datagrams sent larger than one packet, so split into fragments.</summary>
    public long FragmentedDatagrams { get; private set; }

    /// <summary>Handshakes accepted and not yet finished (server).</summary>
    public int PendingHandshakes => _handshakes.Count;

    /// <summary>Datagrams dropped because they failed authentication or came unsealed from a connected peer.</summary>
    public long ForgedDatagrams
    {
        get
        {
            long n = _forgedBefore;
            foreach (var s in _sessions) n += s.Forged;
            return n;
        }
    }

    /// <summary>Authentic datagrams dropped because they came again (or too late for the replay window).</summary>
    public long ReplayedDatagrams
    {
        get
        {
            long n = _replayedBefore;
            foreach (var s in _sessions) n += s.Replayed;
            return n;
        }
    }

    public bool StartServer(int port, NetworkSettings settings)
    {
        if (_manager.IsRunning) return false;
        if (!TryListenAddresses(settings.ListenAddress, out var v4, out var v6)) return false;
        _isServer = true;
        _layer.IsClient = false;
        _settings = settings;
        _key = Encoding.UTF8.GetBytes(settings.ConnectionKey);
        return _manager.Start(v4, v6, port);
    }

    // Empty: every address; a loopback address: this machine only, on IPv4 and IPv6; else that IPv4 address.
    private static bool TryListenAddresses(string text, out IPAddress v4, out IPAddress v6)
    {
        (v4, v6) = (IPAddress.Any, IPAddress.IPv6Any);
        if (text.Length == 0) return true;
        if (text == "localhost" || (IPAddress.TryParse(text, out var parsed) && IPAddress.IsLoopback(parsed)))
        {
            (v4, v6) = (IPAddress.Loopback, IPAddress.IPv6Loopback);
            return true;
        }
        if (parsed == null || parsed.AddressFamily != AddressFamily.InterNetwork) return false;
        (v4, v6) = (parsed, IPAddress.IPv6None);
        return true;
    }

    public bool StartClient(string address, int port, NetworkSettings settings)
    {
        if (_manager.IsRunning) return false;
        IPEndPoint endPoint;
        try { endPoint = NetUtils.MakeEndPoint(address, port); }
        catch (Exception ex) when (ex is ArgumentException or SocketException or FormatException) { return false; }
        _isServer = false;
        _layer.IsClient = true;
        _settings = settings;
        _key = Encoding.UTF8.GetBytes(settings.ConnectionKey);
        if (!_manager.Start()) return false;
        var exchange = new KeyExchange();
        var session = new SecureSession(new IPEndPoint(endPoint.Address, endPoint.Port), SecureSession.Phase.AwaitingAccept)
        {
            Exchange = exchange,
            ConnectionKey = _key,
            ClientPublicKey = exchange.PublicKey,
        };
        AddSession(session);
        _server = _manager.Connect(endPoint, ConnectionRequestData.Write(_key, exchange.PublicKey));
        return _server != null;
    }

    public void Poll(double now, ITransportEvents events)
    {
        _events = events;
        _now = now;
        try
        {
            _manager.PollEvents();
            if (_isServer) SweepHandshakes(now);
            SweepSessions(now);
            ReportDrops(now);
            while (_libraryLog.TryTake(out var line)) events.OnLog(LogLevel.Warning, line);
        }
        finally { _events = null; }
    }

    public bool Send(int connectionId, int channel, ReadOnlySpan<byte> datagram)
    {
        var peer = Find(connectionId);
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return true;
        try
        {
            if (channel != 0) peer.Send(datagram, DeliveryMethod.Unreliable);
            else
            {
                if (datagram.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered)) FragmentedDatagrams++;
                peer.SendWithDeliveryEvent(datagram, DeliveryMethod.ReliableOrdered, Counted);
                _unacknowledged[connectionId] = _unacknowledged.GetValueOrDefault(connectionId) + 1;
            }
        }
        catch (TooBigPacketException) { return false; } // above the path's MTU, or too many fragments
        _sentThisStep = true;
        return true;
    }

    // The library's thread sends what is queued at its own tick, a packet for everything queued in
    // between; woken at the end of the step, it sends the step's datagrams of both channels (and the
    // acknowledgements it owes) merged, at once.
    public void EndSendStep()
    {
        if (!_sentThisStep) return;
        _sentThisStep = false;
        _manager.TriggerUpdate();
    }

    // The library's own count of queued reliable packets stays 0 for this kind of peer, so the
    // transport counts its datagrams out and their acknowledgements back in.
    public int GetReliableQueueLength(int connectionId) => _unacknowledged.GetValueOrDefault(connectionId);

    // The library takes the sealing layer's bytes off its packet size already.
    public int GetMaxReliableBytes(int connectionId) =>
        Find(connectionId)?.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) ?? int.MaxValue;

    // Right after connecting this is the smallest MTU minus the headers; MTU discovery raises it.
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
        _unacknowledged.Clear();
        _handshakes.Clear();
        foreach (var s in _sessions) { _forgedBefore += s.Forged; _replayedBefore += s.Replayed; }
        _sessions.Clear();
        _layer.Clear();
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

    private void AddSession(SecureSession session)
    {
        var old = _layer.Find(session.EndPoint);
        if (old != null) RetireSession(old);
        _layer.Add(session);
        _sessions.Add(session);
    }

    private void RetireSession(SecureSession session)
    {
        _layer.Remove(session);
        if (!_sessions.Remove(session)) return;
        _forgedBefore += session.Forged;
        _replayedBefore += session.Replayed;
        session.Dispose();
    }

    private static void Close(SecureSession? session, double now)
    {
        if (session == null || session.State == SecureSession.Phase.Closing) return;
        session.State = SecureSession.Phase.Closing;
        session.ClosedAt = now;
    }

    // ---- handshakes (server) ----------------------------------------------------------------

    private string? CheckRequest(LiteConnectionRequest request, out ReadOnlySpan<byte> clientKey)
    {
        var read = ConnectionRequestData.Read(request.Data.GetRemainingBytesSpan(), _key, out clientKey);
        if (read == ConnectionRequestData.ReadResult.WrongKey) return "Wrong connection key";
        if (read != ConnectionRequestData.ReadResult.Ok) return "Malformed connection request";
        var address = request.RemoteEndPoint.Address;
        int held = 0;
        foreach (var peer in _peers.Values) if (peer.Address.Equals(address)) held++;
        if (held >= _settings.MaxConnectionsPerAddress) return "Too many connections from this address";
        return _events!.OnConnectionRequest(request.RemoteEndPoint.ToString());
    }

    private void Accept(LiteConnectionRequest request, ReadOnlySpan<byte> clientKey)
    {
        var remote = request.RemoteEndPoint;
        MakeRoomForHandshake(remote.Address);
        using var exchange = new KeyExchange();
        var ciphers = exchange.Derive(clientKey, _key, isServer: true);
        if (ciphers == null)
        {
            request.Reject(Encoding.UTF8.GetBytes("Malformed connection request"));
            return;
        }
        var session = new SecureSession(new IPEndPoint(remote.Address, remote.Port), SecureSession.Phase.Accepting)
        {
            ClientPublicKey = clientKey.ToArray(),
            ServerPublicKey = exchange.PublicKey,
        };
        session.SetCiphers(ciphers.Value.Send, ciphers.Value.Receive);
        AddSession(session);
        var peer = request.Accept();
        if (peer == null) { RetireSession(session); return; }
        peer.Tag = session;
        _handshakes.Add(new Handshake(peer, session, _now));
    }

    // A newer request from an address at its limit replaces that address's oldest handshake, and
    // one beyond the limit of all replaces the oldest of all: whoever finishes quickly gets in.
    private void MakeRoomForHandshake(IPAddress address)
    {
        int fromAddress = 0, oldest = -1;
        for (int i = 0; i < _handshakes.Count; i++)
        {
            if (!_handshakes[i].Peer.Address.Equals(address)) continue;
            if (fromAddress++ == 0) oldest = i;
        }
        if (fromAddress >= Math.Max(1, _settings.MaxPendingPerAddress)) DropHandshake(oldest, "Handshake replaced");
        if (_handshakes.Count >= Math.Max(1, _settings.MaxPending)) DropHandshake(0, "Handshake replaced");
    }

    private void DropHandshake(int index, string reason)
    {
        var h = _handshakes[index];
        _handshakes.RemoveAt(index);
        Close(h.Session, _now);
        _manager.DisconnectPeer(h.Peer, Encoding.UTF8.GetBytes(reason));
    }

    private void SweepHandshakes(double now)
    {
        for (int i = _handshakes.Count - 1; i >= 0 && i < _handshakes.Count; i--)
        {
            var h = _handshakes[i];
            if (h.Session.State == SecureSession.Phase.Sealed) Promote(i);
            else if (now - h.Since > _settings.HandshakeTimeoutSeconds) DropHandshake(i, "Handshake timed out");
        }
    }

    private bool Promote(LiteNetPeer peer)
    {
        for (int i = 0; i < _handshakes.Count; i++)
            if (ReferenceEquals(_handshakes[i].Peer, peer)) { Promote(i); return true; }
        return false;
    }

    // The first authenticated datagram finished the handshake: from now on it is a connection.
    private void Promote(int index)
    {
        var peer = _handshakes[index].Peer;
        _handshakes.RemoveAt(index);
        _peers[IdOf(peer)] = peer;
        _events?.OnConnected(IdOf(peer));
    }

    private void SweepSessions(double now)
    {
        for (int i = _sessions.Count - 1; i >= 0; i--)
        {
            var s = _sessions[i];
            if (s.State == SecureSession.Phase.Closing && now - s.ClosedAt > ClosingSeconds) RetireSession(s);
        }
    }

    // At most one line a second per remote endpoint, with the counts since the last one.
    private void ReportDrops(double now)
    {
        var events = _events!;
        foreach (var s in _sessions)
        {
            int forged = s.Forged - s.ReportedForged, replayed = s.Replayed - s.ReportedReplayed;
            if ((forged == 0 && replayed == 0) || now - s.LastReport < 1.0) continue;
            s.ReportedForged += forged;
            s.ReportedReplayed += replayed;
            s.LastReport = now;
            events.OnLog(LogLevel.Warning, $"Dropped datagrams from {s.EndPoint}: {forged} failed authentication, {replayed} replayed");
        }
        int strangers = Volatile.Read(ref _layer.Strangers) - _strangersReported;
        if (strangers > 0 && now - _strangersReportedAt >= 1.0)
        {
            _strangersReported += strangers;
            _strangersReportedAt = now;
            events.OnLog(LogLevel.Warning, $"Dropped {strangers} datagrams from addresses other than the server");
        }
    }

    // ---- library events ---------------------------------------------------------------------
    // Nothing a peer sends may throw out of a poll: a fault in a handler is logged and the poll goes on.

    private void Fault(string what, Exception ex) =>
        _events?.OnLog(LogLevel.Error, $"Exception while handling {what}: {ex}");

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        try
        {
            if (!_isServer || _events == null) { request.Reject(); return; }
            string? refusal = CheckRequest(request, out var clientKey);
            if (refusal != null) request.Reject(Encoding.UTF8.GetBytes(refusal));
            else Accept(request, clientKey);
        }
        catch (Exception ex)
        {
            Fault($"a connection request from {request.RemoteEndPoint}", ex);
            request.Reject();
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        try
        {
            if (_isServer) return; // a handshake until its first authenticated datagram
            _server = peer;
            // Something sealed goes out at once, so the server counts this connection as finished
            // without waiting for the game's first message.
            peer.Send(Hello, DeliveryMethod.ReliableOrdered);
            _manager.TriggerUpdate(); // now, not at the library's next tick: a handshake is short-lived
            _events?.OnConnected(0);
        }
        catch (Exception ex) { Fault("a new connection", ex); }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        try
        {
            Close(peer.Tag as SecureSession ?? (_isServer ? null : _layer.Find(peer)), _now);
            string reason = info.Reason.ToString();
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
                reason = Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan()); // replaces what is not UTF-8
            if (_isServer)
            {
                for (int i = 0; i < _handshakes.Count; i++)
                    if (ReferenceEquals(_handshakes[i].Peer, peer)) { _handshakes.RemoveAt(i); return; }
                if (!_peers.Remove(IdOf(peer))) return;
                _unacknowledged.Remove(IdOf(peer));
                _events?.OnDisconnected(IdOf(peer), reason);
            }
            else
            {
                _server = null;
                _unacknowledged.Remove(0);
                _events?.OnDisconnected(0, reason);
            }
        }
        catch (Exception ex) { Fault("a disconnection", ex); }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        try { _events?.OnError(_isServer ? -1 : 0, (int)socketError, socketError.ToString()); }
        catch (Exception ex) { Fault("a network error", ex); }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (_isServer && !_peers.ContainsKey(IdOf(peer)) && !Promote(peer)) return;
            var datagram = reader.GetRemainingBytesSegment();
            int channel = deliveryMethod == DeliveryMethod.ReliableOrdered ? 0 : 1;
            if (_isServer && channel == 0 && peer.Tag is SecureSession { AwaitsHello: true } session)
            {
                session.AwaitsHello = false;
                return;
            }
            _events?.OnData(_isServer ? IdOf(peer) : 0, datagram, channel);
        }
        catch (Exception ex) { Fault($"a datagram from {peer}", ex); }
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
        if (!ReferenceEquals(userData, Counted)) return;
        int id = _isServer ? IdOf(peer) : 0;
        if (_unacknowledged.TryGetValue(id, out int n)) _unacknowledged[id] = Math.Max(0, n - 1);
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
