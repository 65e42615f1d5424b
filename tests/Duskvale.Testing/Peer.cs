using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Testing;

/// <summary>One peer of a test: a world with its network, log and in-process transport.</summary>
public sealed class Peer : IDisposable
{
    internal Peer(World world, NetworkSystem net, CapturingLogSink log, InProcessTransport transport)
    {
        World = world;
        Net = net;
        Log = log;
        Transport = transport;
    }

    public World World { get; }
    public NetworkSystem Net { get; }
    public CapturingLogSink Log { get; }
    public InProcessTransport Transport { get; }
    public string Name => World.Name;

    /// <summary>Log lines the harness has already looked through for errors.</summary>
    internal int CheckedLines { get; set; }

    /// <summary>How many log lines contain <paramref name="containing"/>.</summary>
    public int Warnings(string containing)
    {
        int n = 0;
        foreach (var (_, m) in Log.Lines) if (m.Contains(containing)) n++;
        return n;
    }

    /// <summary>Disposes the world, whose network stops the transport.</summary>
    public void Dispose() => World.Dispose();

    public override string ToString() => Name;
}
