using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Counts the calls it receives, checks that they come in order, and keeps a field whose hook counts its changes.</summary>
public sealed class TestSequence : NetBehaviour
{
    public int Received;
    public int OutOfOrder;
    public int LevelHooks;
    private int _level;

    [Sync(Hook = nameof(OnLevel))]
    public int Level { get => _level; set => SetSync(ref _level, value); }

    public void OnLevel(int value) { LevelHooks++; Level = value; }

    public void RpcNext(int n)
    {
        if (SendRpc(nameof(RpcNext), n)) return;
        if (n != Received) OutOfOrder++;
        Received = n + 1;
    }

    public void RpcPadded(byte[] padding)
    {
        if (SendRpc(nameof(RpcPadded), padding)) return;
        Received++;
    }

    [Channel(1)]
    public void RpcPaddedUnreliable(byte[] padding)
    {
        if (SendRpc(nameof(RpcPaddedUnreliable), padding)) return;
        Received++;
    }
}

/// <summary>
/// The reliable channel keeps pace with its link: batches fit the transport's packet, a burst waits
/// in the network's backlog while the transport's queue is at its cap and drains at the link's pace
/// complete and in order, and a link that takes nothing for too long is closed.
/// </summary>
public class BackPressureTests
{
    private static readonly GameObject Sequence = Build();

    private static GameObject Build()
    {
        var t = GameObject.CreateTemplate("Sequence");
        t.AddComponent<NetworkIdentity>();
        t.AddComponent<TestSequence>();
        return t;
    }

    private static (PeerHarness H, TestSequence Server, TestSequence Client) Start(LinkConditions conditions, Action<NetworkSettings>? settings = null)
    {
        var h = PeerHarness.HostWithClients(1, net => net.RegisterTemplate(Sequence), conditions, settings);
        var go = h.Host!.Net.Spawn(Sequence, Vector3.Zero, Quaternion.Identity)!;
        h.RunUntil(() => TestTemplates.Has(h.Clients[0], go));
        h.RunFrames(5);
        return (h, go.GetComponent<TestSequence>()!, TestTemplates.CopyOn<TestSequence>(h.Clients[0], go));
    }

    [Fact]
    public void ABurstToASlowClientArrivesCompleteAndInOrderWhileTheTransportQueueStaysAtItsCap()
    {
        const int Calls = 100_000, Cap = 16;
        // Five reliable datagrams a frame: the burst takes a few seconds of the link.
        var (h, server, client) = Start(new LinkConditions { ReliableDatagramsPerSecond = 300 }, s => s.MaxReliableQueue = Cap);
        using var _ = h;
        var host = h.Host!;
        var connection = host.Net.Connections[1];

        for (int i = 0; i < Calls / 2; i++) server.RpcNext(i);
        // A spawn in the middle waits its turn, and so does a call on the new object.
        var late = host.Net.Spawn(Sequence, Vector3.One, Quaternion.Identity)!.GetComponent<TestSequence>()!;
        late.RpcNext(0);
        for (int i = Calls / 2; i < Calls; i++)
        {
            server.RpcNext(i);
            if (i % 1000 == 0) server.Level = i; // a hundred changes, coalesced while they wait
        }
        Assert.True(connection.IsReliableHeld);
        int backlog = connection.ReliableBacklogBytes;

        h.RunUntil(() => client.Received == Calls && client.Level == server.Level, maxFrames: 2000);
        var lateCopy = TestTemplates.CopyOn<TestSequence>(h.Clients[0], late.GameObject);
        Assert.Equal(0, client.OutOfOrder);
        Assert.Equal(1, lateCopy.Received);
        Assert.Equal(0, lateCopy.OutOfOrder);
        Assert.InRange(client.LevelHooks, 1, 20); // far fewer than the hundred changes
        // The transport never held more than the cap; what waited took its own bytes and one for its length.
        Assert.InRange(host.Transport.LargestReliableQueue, Cap - 1, Cap);
        Assert.InRange(backlog, Calls * 7, Calls * 9);
        h.RunFrames(5);
        Assert.False(connection.IsReliableHeld);
        Assert.Equal(0, connection.ReliableBacklogBytes);
    }

    public static TheoryData<double, bool> Links => new()
    {
        { 0.01, true },  // takes nothing: closed after the time-out
        { 60, false },   // slow but moving: never closed, however long the burst takes
    };

    [Theory, MemberData(nameof(Links))]
    public void AConnectionWhoseQueueStaysFullIsClosedWithOneLogLine(double datagramsPerSecond, bool closed)
    {
        var (h, server, client) = Start(new LinkConditions(), s => { s.MaxReliableQueue = 4; s.ReliableQueueTimeoutSeconds = 1; });
        using var _ = h;
        var host = h.Host!;
        host.Transport.ReliableDatagramsPerSecond = datagramsPerSecond;
        for (int i = 0; i < 20_000; i++) server.RpcNext(i); // about three seconds of the slow link

        h.RunFrames(150); // two and a half seconds

        Assert.Equal(closed ? 1 : 0, host.Warnings("Disconnecting connection 1: its reliable queue stayed full for 1 s"));
        Assert.Equal(closed, h.Clients[0].Net.ClientConnection == null);
        Assert.Equal(closed ? 1 : 2, host.Net.Connections.Count);
        if (closed) return;
        h.RunUntil(() => client.Received == 20_000, maxFrames: 600);
        Assert.Equal(0, client.OutOfOrder);
    }

    public static TheoryData<int, int> Packets => new()
    {
        { 300, 300 },     // a small path
        { 1006, 1006 },   // what LiteNet takes on a fresh connection, sealed
        { 5000, 1200 },   // a large one: our own limit holds
    };

    [Theory, MemberData(nameof(Packets))]
    public void BatchesNeverExceedWhatTheTransportTakesInOnePacket(int packet, int expectedLargest)
    {
        var (h, server, client) = Start(new LinkConditions { MaxUnfragmentedBytes = packet });
        using var _ = h;
        var transport = h.Host!.Transport;
        for (int i = 0; i < 2000; i++) server.RpcNext(i);
        for (int i = 0; i < 50; i++) server.RpcPadded(new byte[i * 5]);
        for (int i = 0; i < 50; i++) server.RpcPaddedUnreliable(new byte[i * 5]);
        h.RunUntil(() => client.Received == 2000 + 100, maxFrames: 30);

        Assert.Equal(0, client.OutOfOrder);
        Assert.Equal(0, transport.FragmentedDatagrams);
        Assert.InRange(transport.LargestDatagram[0], expectedLargest - 20, expectedLargest);
        Assert.InRange(transport.LargestDatagram[1], 1, expectedLargest);
    }

    [Fact]
    public void ACallRightAfterABatchFilledToItsLastByteStartsTheNextBatch()
    {
        var (h, server, client) = Start(new LinkConditions());
        using var _ = h;
        // Twelve bytes with its length: a hundred fill a 1,200-byte batch exactly.
        for (int i = 0; i < 101; i++) server.RpcPadded(new byte[7]);
        h.RunUntil(() => client.Received == 101, maxFrames: 10);

        Assert.Equal(1200, h.Host!.Transport.LargestDatagram[0]);
    }

    [Fact]
    public void BatchesFollowThePacketSizeAsItChangesAndOnlyAMessageTooLargeForOneIsFragmented()
    {
        var (h, server, client) = Start(new LinkConditions { MaxUnfragmentedBytes = 500 });
        using var _ = h;
        var transport = h.Host!.Transport;
        for (int i = 0; i < 1000; i++) server.RpcNext(i);
        h.RunUntil(() => client.Received == 1000);
        Assert.InRange(transport.LargestDatagram[0], 480, 500);

        transport.MaxUnfragmentedBytes = 900; // the path was probed larger
        for (int i = 1000; i < 2000; i++) server.RpcNext(i);
        server.RpcPadded(new byte[700]);  // fits one packet of the new size
        server.RpcPadded(new byte[2000]); // cannot: goes alone, in fragments
        h.RunUntil(() => client.Received == 2002);

        Assert.Equal(0, client.OutOfOrder);
        Assert.InRange(transport.LargestDatagram[0], 2000, 2100);
        Assert.Equal(1, transport.FragmentedDatagrams);
    }
}
