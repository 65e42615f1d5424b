using System.Net;

namespace Duskvale.Engine.Net;

/// <summary>
/// The keys and drop counts of one remote endpoint, shared by the transport (main thread) and its
/// packet layer (the library's threads).
/// </summary>
internal sealed class SecureSession : IDisposable
{
    public enum Phase
    {
        /// <summary>Client: the request is out; the accept brings the server's public key.</summary>
        AwaitingAccept,
        /// <summary>Server: accepted; the client's public key is known, nothing sealed has come from it yet.</summary>
        Accepting,
        /// <summary>Both sides hold the keys and every datagram is sealed.</summary>
        Sealed,
        /// <summary>The connection ended; its keys stay a moment so the last datagrams still pass.</summary>
        Closing,
    }

    private volatile int _phase;
    private DatagramCipher? _send, _receive;
    private int _forged, _replayed;

    public SecureSession(IPEndPoint endPoint, Phase phase)
    {
        EndPoint = endPoint;
        _phase = (int)phase;
    }

    public IPEndPoint EndPoint { get; }

    public Phase State
    {
        get => (Phase)_phase;
        set => _phase = (int)value;
    }

    /// <summary>Client: its own key exchange, until the accept arrives.</summary>
    public KeyExchange? Exchange;

    /// <summary>Client: its public key; server: the client's, to know a repeated request.</summary>
    public byte[] ClientPublicKey = Array.Empty<byte>();

    /// <summary>Server: its public key, sent with the accept.</summary>
    public byte[] ServerPublicKey = Array.Empty<byte>();

    public byte[] ConnectionKey = Array.Empty<byte>();

    /// <summary>Server: the client's hello (its first reliable datagram) has not come yet.</summary>
    public bool AwaitsHello = true;

    /// <summary>Main thread: when the session started closing (seconds of the transport's clock).</summary>
    public double ClosedAt;

    // Main thread: what the last report of drops covered, and when it went out.
    public int ReportedForged, ReportedReplayed;
    public double LastReport = double.NegativeInfinity;

    public int Forged => Volatile.Read(ref _forged);
    public int Replayed => Volatile.Read(ref _replayed);

    public DatagramCipher? Sender => Volatile.Read(ref _send);

    public DatagramCipher? Receiver => Volatile.Read(ref _receive);

    public void SetCiphers(DatagramCipher send, DatagramCipher receive)
    {
        Volatile.Write(ref _receive, receive);
        Volatile.Write(ref _send, send);
    }

    public void CountForged() => Interlocked.Increment(ref _forged);

    public void CountReplayed() => Interlocked.Increment(ref _replayed);

    public void Dispose()
    {
        Exchange?.Dispose();
        _send?.Dispose();
        _receive?.Dispose();
    }
}
