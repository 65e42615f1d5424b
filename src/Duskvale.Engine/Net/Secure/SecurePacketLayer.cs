using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Duskvale.Engine.Net;

/// <summary>
/// LiteNetLib's packet hook for authenticated connections. Before the keys exist only the
/// handshake travels in the clear: the client's connection request (with its public key) and the
/// server's accept (with the server's public key appended). From then on every datagram of the
/// connection is sealed; one that fails its tag, comes again or arrives unsealed is dropped and
/// counted, so a forged connection request from a connected peer's address never reaches the
/// library. Called on the library's threads; the sessions are set up on the main thread.
/// </summary>
internal sealed class SecurePacketLayer : PacketLayerBase
{
    // The first byte of every LiteNetLib packet names its kind in its low five bits.
    private const int KindMask = 0x1F;
    private const byte ConnectRequestKind = 6, ConnectAcceptKind = 7;

    private readonly ConcurrentDictionary<IPEndPoint, SecureSession> _sessions = new(EndPointComparer.Instance);

    [ThreadStatic] private static byte[]? _scratch;

    public SecurePacketLayer() : base(DatagramCipher.Overhead) { }

    /// <summary>Client side: the one server it talks to; datagrams from anywhere else are dropped.</summary>
    public bool IsClient { get; set; }

    /// <summary>Datagrams from endpoints without a session that a client dropped.</summary>
    public int Strangers;

    public void Add(SecureSession session)
    {
        if (_sessions.TryRemove(session.EndPoint, out var old) && !ReferenceEquals(old, session)) old.Dispose();
        _sessions[session.EndPoint] = session;
    }

    public SecureSession? Find(IPEndPoint endPoint) => _sessions.GetValueOrDefault(endPoint);

    public void Remove(SecureSession session)
    {
        if (_sessions.TryGetValue(session.EndPoint, out var s) && ReferenceEquals(s, session)) _sessions.TryRemove(session.EndPoint, out _);
    }

    public void Clear()
    {
        foreach (var s in _sessions.Values) s.Dispose();
        _sessions.Clear();
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!_sessions.TryGetValue(endPoint, out var session))
        {
            // A server hears strangers' connection requests in the clear; a client only its server.
            if (IsClient) { Interlocked.Increment(ref Strangers); length = 0; }
            return;
        }
        try { length = Inbound(session, data, length); }
        catch (ObjectDisposedException) { length = 0; } // the session closed on another thread
    }

    private static int Inbound(SecureSession session, byte[] data, int length)
    {
        var state = session.State;
        if (state == SecureSession.Phase.AwaitingAccept)
        {
            if (length == 0 || (data[0] & KindMask) != ConnectAcceptKind) return length; // a refusal, in the clear
            if (length <= KeyExchange.PublicKeyBytes || session.Exchange == null) return 0;
            var serverKey = data.AsSpan(length - KeyExchange.PublicKeyBytes, KeyExchange.PublicKeyBytes);
            var ciphers = session.Exchange.Derive(serverKey, session.ConnectionKey, isServer: false);
            if (ciphers == null) { session.CountForged(); return 0; }
            session.SetCiphers(ciphers.Value.Send, ciphers.Value.Receive);
            session.State = SecureSession.Phase.Sealed;
            return length - KeyExchange.PublicKeyBytes;
        }
        if (state == SecureSession.Phase.Accepting && IsRepeatedRequest(session, data, length))
            return length; // the client did not hear the accept yet: the library answers it again
        var receiver = session.Receiver;
        if (receiver == null) { session.CountForged(); return 0; }
        switch (receiver.Open(data.AsSpan(0, length), out int plain))
        {
            case DatagramCipher.OpenResult.Ok:
                if (state == SecureSession.Phase.Accepting) session.State = SecureSession.Phase.Sealed;
                return plain;
            case DatagramCipher.OpenResult.Replayed:
                session.CountReplayed();
                return 0;
            default:
                session.CountForged();
                return 0;
        }
    }

    // A repeated request carries the same public key as the one accepted; a forged one from the
    // same address cannot (it would need the client's private key to use the connection anyway).
    private static bool IsRepeatedRequest(SecureSession session, byte[] data, int length) =>
        length > KeyExchange.PublicKeyBytes && (data[0] & KindMask) == ConnectRequestKind &&
        data.AsSpan(length - KeyExchange.PublicKeyBytes, KeyExchange.PublicKeyBytes).SequenceEqual(session.ClientPublicKey);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (!_sessions.TryGetValue(endPoint, out var session)) return; // refusals go out in the clear
        try
        {
            var state = session.State;
            if (state == SecureSession.Phase.AwaitingAccept) return; // the request itself
            if (state == SecureSession.Phase.Accepting && length > 0 && (data[offset] & KindMask) == ConnectAcceptKind)
            {
                EnsureRoom(ref data, ref offset, length, KeyExchange.PublicKeyBytes);
                session.ServerPublicKey.CopyTo(data, offset + length);
                length += KeyExchange.PublicKeyBytes;
                return;
            }
            var sender = session.Sender;
            if (sender == null) { length = 0; return; }
            EnsureRoom(ref data, ref offset, length, DatagramCipher.Overhead);
            length = sender.Seal(data.AsSpan(offset), length);
        }
        catch (ObjectDisposedException) { length = 0; }
    }

    // The library leaves room for the layer after a packet; when it did not, the packet moves to
    // a buffer of this thread, which the library sends from before it returns.
    private static void EnsureRoom(ref byte[] data, ref int offset, int length, int extra)
    {
        if (offset + length + extra <= data.Length) return;
        var scratch = _scratch;
        if (scratch == null || scratch.Length < length + extra) _scratch = scratch = new byte[Math.Max(2048, length + extra)];
        Buffer.BlockCopy(data, offset, scratch, 0, length);
        data = scratch;
        offset = 0;
    }

    private sealed class EndPointComparer : IEqualityComparer<IPEndPoint>
    {
        public static readonly EndPointComparer Instance = new();
        public bool Equals(IPEndPoint? x, IPEndPoint? y) => x is not null && y is not null && x.Port == y.Port && x.Address.Equals(y.Address);
        public int GetHashCode(IPEndPoint e) => HashCode.Combine(e.Address.GetHashCode(), e.Port);
    }
}
