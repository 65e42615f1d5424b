namespace Duskvale.Engine.Net;

/// <summary>
/// One link between a server and a client. On the server there is one per client (the host's own
/// client has a local one that never serialises); on a client, one to its server. It knows the
/// objects it owns and its player object. <see cref="Data"/> is free for the layers above
/// (lobby slot, player record).
/// </summary>
public sealed class NetworkConnection
{
    private readonly NetworkSystem _system;
    private readonly List<NetworkIdentity> _owned = new();
    internal readonly Batcher[] Batches;

    // Flood limiting: messages in the current one-second window, and flooded windows in a row.
    internal double FloodWindowStart;
    internal int FloodCount;
    internal int FloodStrikes;
    internal bool FloodLogged;

    internal readonly DropLog Drops = new();

    internal readonly ReliableBacklog Backlog = new();

    // The ids of the spawned objects this client has been sent and not told to remove. Kept while
    // the connection is not ready (a scene switch), since it may still hold them.
    // Sized for a full map (players, bots, creatures, loot, cars), so it does not regrow mid-round.
    internal readonly HashSet<uint> View = new(1024);

    internal NetworkConnection(NetworkSystem system, int id, string address, bool isLocal, ITransport? transport)
    {
        _system = system;
        Id = id;
        Address = address;
        IsLocal = isLocal;
        Batches = transport == null
            ? Array.Empty<Batcher>()
            : new[] { new Batcher(system, transport, this, 0), new Batcher(system, transport, this, 1) };
    }

    /// <summary>Transport id on the server (0 for the host's own connection); 0 on a client.</summary>
    public int Id { get; }

    public string Address { get; }

    /// <summary>The host's own client connection: messages to it run in place.</summary>
    public bool IsLocal { get; }

    /// <summary>Receives spawned objects and calls; set when the client says it is ready.</summary>
    public bool IsReady { get; internal set; }

    public bool IsConnected { get; internal set; } = true;

    public NetworkIdentity? PlayerObject { get; internal set; }

    public IReadOnlyList<NetworkIdentity> OwnedObjects => _owned;

    internal List<NetworkIdentity> OwnedList => _owned;

    public int RoundTripMs => IsLocal ? 0 : _system.RoundTripOf(this);

    public object? Data { get; set; }

    /// <summary>
    /// On the server: this client has been sent <paramref name="identity"/> (the host's own client
    /// shares the server's objects and sees them all).
    /// </summary>
    public bool Sees(NetworkIdentity identity) => IsLocal ? identity.IsSpawned : View.Contains(identity.NetId);

    /// <summary>On the server: how many spawned objects this client has been sent.</summary>
    public int VisibleCount => View.Count;

    /// <summary>
    /// Bytes of reliable messages waiting for the transport's queue to go down (see
    /// <see cref="NetworkSettings.MaxReliableQueue"/>); a sender that can wait (a bulk transfer)
    /// sends more only while this is 0.
    /// </summary>
    public int ReliableBacklogBytes => Backlog.Bytes;

    /// <summary>Reliable messages to this peer wait for its link: the transport's queue is at the cap.</summary>
    public bool IsReliableHeld => Backlog.Holding;

    /// <summary>Messages and datagrams from the peer that were dropped as malformed, unknown, not allowed or over the flood limit.</summary>
    public long DroppedMessages => Drops.Dropped;

    /// <summary>Closes this connection; the peer is told <paramref name="reason"/>.</summary>
    public void Disconnect(string reason = "Disconnected") => _system.DisconnectConnection(this, reason);

    public override string ToString() => $"connection {Id}";
}
