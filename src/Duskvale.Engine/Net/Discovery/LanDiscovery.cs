using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Duskvale.Engine.Net;

/// <summary>
/// Finds hosts on the local network without a matchmaker. A host answers discovery requests on
/// <see cref="DiscoveryPort"/> with its match name, player count, size, password need and game
/// port; a client sends one request (a broadcast, or to one address) and collects the answers for a
/// moment. Both sides use LiteNetLib's unconnected messages and are polled in the frame, so the
/// answers arrive on the main thread.
/// </summary>
public sealed class LanDiscovery : WorldSystem
{
    public const int DefaultDiscoveryPort = 47777;
    private const string RequestMagic = "DUSKVALE_DISCOVER";
    private const string AnswerMagic = "DUSKVALE_HOST";
    private const int Version = 1;
    private const int MaxNameLength = 64;

    private readonly NetDataWriter _writer = new();
    private readonly List<LanHostInfo> _found = new();
    private NetManager? _answerer;
    private NetManager? _searcher;
    private Func<LanHostInfo>? _describe;
    private Action<List<LanHostInfo>>? _searchDone;
    private double _searchEnds;
    private double _searchSent;
    private readonly Dictionary<(string, int), int> _pings = new();

    /// <summary>Port hosts listen on for discovery requests.</summary>
    public int DiscoveryPort { get; set; } = DefaultDiscoveryPort;

    /// <summary>Address the host's discovery socket binds; any address by default, loopback in tests.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>Port the host's discovery socket got (differs from <see cref="DiscoveryPort"/> when that is 0).</summary>
    public int AnsweringPort => _answerer?.LocalPort ?? 0;

    public bool IsAnswering => _answerer != null;
    public bool IsSearching => _searchDone != null;

    /// <summary>Where a search without its own target goes instead of the broadcast (a known host, or this machine in tests).</summary>
    public IPEndPoint? SearchTarget { get; set; }

    /// <summary>Milliseconds from the request of the last search to the answer of <paramref name="host"/>; -1 when it did not answer.</summary>
    public int PingMs(LanHostInfo host) => _pings.TryGetValue((host.Address, host.Port), out int ms) ? ms : -1;

    /// <summary>Hosts that answered the current or last search.</summary>
    public IReadOnlyList<LanHostInfo> Found => _found;

    /// <summary>Starts answering requests; <paramref name="describe"/> gives the host's state (its address field is ignored: clients see where the answer came from).</summary>
    public bool StartAnswering(Func<LanHostInfo> describe)
    {
        StopAnswering();
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnRequest;
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, ReuseAddress = true };
        if (!manager.Start(BindAddress, IPAddress.IPv6None, DiscoveryPort))
        {
            World.Logger.Warning($"LAN discovery could not listen on port {DiscoveryPort}");
            return false;
        }
        _answerer = manager;
        _describe = describe;
        return true;
    }

    public void StopAnswering()
    {
        _answerer?.Stop();
        _answerer = null;
        _describe = null;
    }

    /// <summary>
    /// Asks the network for hosts and calls <paramref name="done"/> with every answer after
    /// <paramref name="seconds"/>. <paramref name="target"/> sends to one host instead of broadcasting.
    /// </summary>
    public bool Search(Action<List<LanHostInfo>> done, float seconds = 1f, IPEndPoint? target = null)
    {
        target ??= SearchTarget;
        if (_searcher == null)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += OnAnswer;
            var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true };
            if (!manager.Start(target != null && IPAddress.IsLoopback(target.Address) ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6None, 0))
            {
                World.Logger.Warning("LAN discovery could not open a socket to search from");
                return false;
            }
            _searcher = manager;
        }
        _found.Clear();
        _pings.Clear();
        _writer.Reset();
        _writer.Put(RequestMagic);
        _writer.Put(Version);
        bool sent = target != null ? _searcher.SendUnconnectedMessage(_writer, target) : _searcher.SendBroadcast(_writer, DiscoveryPort);
        if (!sent) World.Logger.Warning("LAN discovery request could not be sent");
        _searchDone = done;
        _searchSent = Now;
        _searchEnds = World.Clock.UnscaledTimeDouble + seconds;
        return sent;
    }

    protected internal override void OnReceive()
    {
        _answerer?.PollEvents();
        if (_searcher == null) return;
        _searcher.PollEvents();
        if (_searchDone != null && World.Clock.UnscaledTimeDouble >= _searchEnds)
        {
            Action<List<LanHostInfo>> done = _searchDone;
            _searchDone = null;
            done(new List<LanHostInfo>(_found));
        }
    }

    protected internal override void OnDispose()
    {
        StopAnswering();
        _searcher?.Stop();
        _searcher = null;
    }

    private void OnRequest(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (!reader.TryGetString(out string magic) || magic != RequestMagic || !reader.TryGetInt(out int version) || version != Version)
            {
                World.Logger.Warning($"Ignored a malformed LAN discovery request from {remote}");
                return;
            }
            if (_answerer == null || _describe == null) return;
            LanHostInfo me = _describe();
            _writer.Reset();
            _writer.Put(AnswerMagic);
            _writer.Put(Version);
            _writer.Put(Clip(me.MatchName), MaxNameLength);
            _writer.Put(me.PlayerCount);
            _writer.Put(me.MatchSize);
            _writer.Put(me.NeedsPassword);
            _writer.Put(me.Port);
            _answerer.SendUnconnectedMessage(_writer, remote);
        }
        finally
        {
            reader.Recycle();
        }
    }

    private void OnAnswer(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (_searchDone == null) return; // a late answer to a finished search
            if (!reader.TryGetString(out string magic) || magic != AnswerMagic
                || !reader.TryGetInt(out int version) || version != Version
                || !reader.TryGetString(out string name) || name.Length > MaxNameLength
                || !reader.TryGetInt(out int players) || !reader.TryGetInt(out int size)
                || !reader.TryGetBool(out bool password) || !reader.TryGetInt(out int port)
                || players < 0 || size < 0 || port < 1 || port > 65535)
            {
                World.Logger.Warning($"Ignored a malformed LAN discovery answer from {remote}");
                return;
            }
            string address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4().ToString() : remote.Address.ToString();
            var host = new LanHostInfo(address, port, name, players, size, password);
            _pings[(address, port)] = (int)Math.Round((Now - _searchSent) * 1000.0);
            for (int i = 0; i < _found.Count; i++)
            {
                if (_found[i].Address != address || _found[i].Port != port) continue;
                _found[i] = host; // the newest answer of a host wins
                return;
            }
            _found.Add(host);
        }
        finally
        {
            reader.Recycle();
        }
    }

    // Wall time, not the world's clock: an answer lands between frames, and a frame's time is too coarse for a ping.
    private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private static string Clip(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength];
}
