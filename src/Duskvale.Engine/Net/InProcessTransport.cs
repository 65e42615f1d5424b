namespace Duskvale.Engine.Net;

/// <summary>
/// A transport between worlds of one process, for tests: no sockets, datagrams are copied into
/// the receiver's queue and delivered at its next poll once their (simulated) delay has passed.
/// Channel-1 traffic can be dropped, delayed and reordered by a seed (<see cref="LinkConditions"/>);
/// channel 0 can be slowed to a pace, its waiting datagrams forming the reliable queue.
/// </summary>
public sealed class InProcessTransport : ITransport
{
    private enum ItemKind { ConnectRequest, Accepted, Data, Disconnected }

    private sealed class Link
    {
        public InProcessTransport Client = null!;
        public InProcessTransport Server = null!;
        public int ServerSideId;
        public bool Open;
        public string Key = "";
        // Channel-0 datagrams waiting for the link's pace, one queue per direction.
        public readonly Queue<Item> ToServer = new(), ToClient = new();
        public double ServerBudget, ClientBudget, ServerPumped, ClientPumped;
    }

    private struct Item
    {
        public ItemKind Kind;
        public Link Link;
        public int Channel;
        public byte[]? Buffer;
        public int Length;
        public double Due;
        public string? Reason;
    }

    private readonly InProcessNetwork _network;
    private readonly LinkConditions _conditions;
    private readonly Random _random;
    private readonly List<Item> _inbox = new();
    private readonly Dictionary<int, Link> _links = new();
    private readonly List<Link> _scratch = new();
    private Link? _clientLink;
    private bool _isServer;
    private string _key = "";
    private int _nextId = 1;
    private double _now;        // the network's shared time, as this transport saw it last
    private double _clockOffset; // shared time minus this world's clock
    private bool _joined;
    private int _stops; // counts Stop calls, so a poll notices one made by a handler

    public InProcessTransport(InProcessNetwork network, LinkConditions? conditions = null)
    {
        _network = network;
        _conditions = conditions ?? new LinkConditions();
        _random = new Random(_conditions.Seed);
        MaxUnfragmentedBytes = _conditions.MaxUnfragmentedBytes > 0 ? _conditions.MaxUnfragmentedBytes : int.MaxValue;
        ReliableDatagramsPerSecond = _conditions.ReliableDatagramsPerSecond;
    }

    public int LocalPort { get; private set; }
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }

    public int DatagramsSent { get; private set; }

    /// <summary>Size of the largest datagram sent on each channel.</summary>
    public int[] LargestDatagram { get; } = new int[2];

    /// <summary>Datagrams this side dropped on purpose (channel-1 loss).</summary>
    public int DroppedDatagrams { get; private set; }

    /// <summary>
    /// Largest datagram sent as one packet (int.MaxValue: no limit); may change while connected, as a
    /// path's probed size does. A larger reliable datagram counts in <see cref="FragmentedDatagrams"/>,
    /// a larger unreliable one is refused.
    /// </summary>
    public int MaxUnfragmentedBytes { get; set; }

    /// <summary>Channel-0 datagrams the link carries a second from this side (0: no limit); may change while connected.</summary>
    public double ReliableDatagramsPerSecond { get; set; }

    /// <summary>Reliable datagrams sent above <see cref="MaxUnfragmentedBytes"/>.</summary>
    public int FragmentedDatagrams { get; private set; }

    /// <summary>The longest reliable queue any connection of this side had.</summary>
    public int LargestReliableQueue { get; private set; }

    public bool StartServer(int port, NetworkSettings settings)
    {
        string key = settings.ConnectionKey;
        if (_isServer || _clientLink != null) return false;
        if (!_joined) _now = _network.Now;
        if (port == 0) port = _network.NextFreePort();
        if (!_network.TryRegister(port, this)) return false;
        _isServer = true;
        _key = key;
        LocalPort = port;
        return true;
    }

    public bool StartClient(string address, int port, NetworkSettings settings)
    {
        string key = settings.ConnectionKey;
        if (_isServer || _clientLink != null) return false;
        if (!_joined) _now = _network.Now;
        var server = _network.FindServer(port);
        var link = new Link { Client = this, Key = key };
        _clientLink = link;
        if (server == null)
        {
            Enqueue(this, new Item { Kind = ItemKind.Disconnected, Link = link, Due = _now, Reason = "Connection failed" });
            return true;
        }
        link.Server = server;
        link.ServerSideId = server._nextId++;
        Enqueue(server, new Item { Kind = ItemKind.ConnectRequest, Link = link, Due = _now });
        return true;
    }

    public void Poll(double now, ITransportEvents events)
    {
        // The world's clock starts when the world was made; the first poll ties it to the shared time.
        if (!_joined)
        {
            _clockOffset = Math.Max(_now, _network.Now) - now;
            _joined = true;
        }
        now += _clockOffset;
        _now = now;
        _network.Advance(now);
        PumpAll();
        // Items are sorted by due time; deliver the ripe prefix. Handlers may enqueue more, or stop
        // this transport: Stop returns every inbox buffer (the one being delivered too) and empties
        // the inbox, so nothing of the stopped session is delivered, returned or removed after it.
        int stops = _stops, delivered = 0;
        try
        {
            while (stops == _stops && delivered < _inbox.Count && _inbox[delivered].Due <= now + 1e-9)
            {
                var item = _inbox[delivered++];
                try { Deliver(item, events); }
                finally { if (item.Buffer != null && stops == _stops) _network.ReturnBuffer(item.Buffer); }
            }
        }
        finally { if (delivered > 0 && stops == _stops) _inbox.RemoveRange(0, delivered); }
    }

    private void Deliver(in Item item, ITransportEvents events)
    {
        var link = item.Link;
        switch (item.Kind)
        {
            case ItemKind.ConnectRequest:
                if (!_isServer) return;
                string? refusal = link.Key != _key ? "Wrong connection key" : events.OnConnectionRequest(Address(link.ServerSideId));
                if (refusal != null)
                {
                    Enqueue(link.Client, new Item { Kind = ItemKind.Disconnected, Link = link, Due = _now, Reason = refusal });
                    return;
                }
                link.Open = true;
                _links[link.ServerSideId] = link;
                Enqueue(link.Client, new Item { Kind = ItemKind.Accepted, Link = link, Due = _now });
                events.OnConnected(link.ServerSideId);
                return;
            case ItemKind.Accepted:
                if (!ReferenceEquals(link, _clientLink) || !link.Open) return;
                events.OnConnected(0);
                return;
            case ItemKind.Data:
                if (!link.Open) return;
                BytesReceived += item.Length;
                events.OnData(_isServer ? link.ServerSideId : 0, new ArraySegment<byte>(item.Buffer!, 0, item.Length), item.Channel);
                return;
            case ItemKind.Disconnected:
                if (_isServer)
                {
                    if (!_links.Remove(link.ServerSideId)) return;
                    DropOutgoing(link.ToClient);
                    events.OnDisconnected(link.ServerSideId, item.Reason ?? "");
                }
                else
                {
                    if (!ReferenceEquals(link, _clientLink)) return;
                    _clientLink = null;
                    DropOutgoing(link.ToServer);
                    events.OnDisconnected(0, item.Reason ?? "");
                }
                return;
        }
    }

    public bool Send(int connectionId, int channel, ReadOnlySpan<byte> datagram)
    {
        var link = FindLink(connectionId);
        if (link == null || !link.Open) return true;
        if (channel != 0 && datagram.Length > MaxUnfragmentedBytes) return false;
        BytesSent += datagram.Length;
        DatagramsSent++;
        int ch = channel == 0 ? 0 : 1;
        if (datagram.Length > LargestDatagram[ch]) LargestDatagram[ch] = datagram.Length;
        if (channel == 0 && datagram.Length > MaxUnfragmentedBytes) FragmentedDatagrams++;
        double delay = _conditions.ReliableDelaySeconds;
        if (channel != 0)
        {
            if (_conditions.UnreliableLoss > 0 && _random.NextDouble() < _conditions.UnreliableLoss)
            {
                DroppedDatagrams++;
                return true;
            }
            delay = _conditions.UnreliableDelaySeconds + _random.NextDouble() * _conditions.UnreliableJitterSeconds;
        }
        var buffer = _network.RentBuffer(datagram.Length);
        datagram.CopyTo(buffer);
        var receiver = _isServer ? link.Client : link.Server;
        var item = new Item { Kind = ItemKind.Data, Link = link, Channel = channel, Buffer = buffer, Length = datagram.Length, Due = _now + delay };
        if (channel == 0 && (ReliableDatagramsPerSecond > 0 || Outgoing(link).Count > 0))
        {
            var queue = Outgoing(link);
            queue.Enqueue(item);
            Pump(link);
            if (queue.Count > LargestReliableQueue) LargestReliableQueue = queue.Count;
            return true;
        }
        Enqueue(receiver, item);
        return true;
    }

    public int GetMaxUnreliableBytes(int connectionId) => MaxUnfragmentedBytes;

    public int GetMaxReliableBytes(int connectionId) => MaxUnfragmentedBytes;

    public int GetReliableQueueLength(int connectionId)
    {
        var link = FindLink(connectionId);
        return link == null ? 0 : Outgoing(link).Count;
    }

    private Queue<Item> Outgoing(Link link) => _isServer ? link.ToClient : link.ToServer;

    private void PumpAll()
    {
        if (_clientLink != null) Pump(_clientLink);
        foreach (var link in _links.Values) Pump(link);
    }

    // Lets the waiting reliable datagrams onto the link at its pace; an idle link saves up no burst.
    private void Pump(Link link)
    {
        var queue = Outgoing(link);
        ref double budget = ref _isServer ? ref link.ServerBudget : ref link.ClientBudget;
        ref double pumped = ref _isServer ? ref link.ServerPumped : ref link.ClientPumped;
        double rate = ReliableDatagramsPerSecond;
        budget = rate > 0 ? Math.Min(budget + (_now - pumped) * rate, Math.Max(1, queue.Count)) : queue.Count;
        pumped = _now;
        var receiver = _isServer ? link.Client : link.Server;
        while (queue.Count > 0 && budget >= 1)
        {
            var item = queue.Dequeue();
            budget--;
            if (!link.Open) { _network.ReturnBuffer(item.Buffer!); continue; }
            item.Due = _now + _conditions.ReliableDelaySeconds;
            Enqueue(receiver, item);
        }
    }

    public void Disconnect(int connectionId, string reason)
    {
        var link = FindLink(connectionId);
        if (link == null) return;
        CloseLink(link, reason);
    }

    private void DropOutgoing(Queue<Item> queue)
    {
        while (queue.Count > 0) _network.ReturnBuffer(queue.Dequeue().Buffer!);
    }

    private void CloseLink(Link link, string reason)
    {
        bool wasOpen = link.Open;
        link.Open = false;
        DropOutgoing(Outgoing(link));
        // The local side hears of it at its next poll, like a socket transport reports it.
        Enqueue(this, new Item { Kind = ItemKind.Disconnected, Link = link, Due = _now, Reason = "Disconnected locally" });
        var other = _isServer ? link.Client : link.Server;
        if (other != null && (wasOpen || _isServer))
            Enqueue(other, new Item { Kind = ItemKind.Disconnected, Link = link, Due = _now, Reason = reason });
    }

    public void Stop()
    {
        _scratch.Clear();
        foreach (var l in _links.Values) _scratch.Add(l);
        foreach (var l in _scratch) { l.Open = false; Enqueue(l.Client, new Item { Kind = ItemKind.Disconnected, Link = l, Due = _now, Reason = "Server stopped" }); }
        _links.Clear();
        if (_clientLink != null)
        {
            var l = _clientLink;
            _clientLink = null;
            if (l.Server != null && l.Open) Enqueue(l.Server, new Item { Kind = ItemKind.Disconnected, Link = l, Due = _now, Reason = "Client stopped" });
            l.Open = false;
            DropOutgoing(l.ToServer);
        }
        if (_isServer) _network.Unregister(LocalPort, this);
        _isServer = false;
        foreach (var item in _inbox) if (item.Buffer != null) _network.ReturnBuffer(item.Buffer);
        _inbox.Clear();
        foreach (var l in _scratch) DropOutgoing(l.ToClient);
        _scratch.Clear();
        _stops++;
    }

    public int GetRoundTripMs(int connectionId)
    {
        var link = FindLink(connectionId);
        if (link == null) return -1;
        return (int)Math.Round(_conditions.ReliableDelaySeconds * 2000);
    }

    public string GetAddress(int connectionId) => Address(connectionId);

    private string Address(int connectionId) => _isServer ? $"inproc:{LocalPort}/{connectionId}" : $"inproc:{_clientLink?.Server?.LocalPort ?? 0}";

    public void Dispose() => Stop();

    private Link? FindLink(int connectionId)
    {
        if (_isServer) return _links.GetValueOrDefault(connectionId);
        return connectionId == 0 ? _clientLink : null;
    }

    private static void Enqueue(InProcessTransport receiver, Item item)
    {
        var inbox = receiver._inbox;
        int i = inbox.Count;
        while (i > 0 && inbox[i - 1].Due > item.Due) i--;
        inbox.Insert(i, item);
    }
}
