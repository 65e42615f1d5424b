using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Writes every received field value and call into one list, so their order shows.</summary>
public sealed class TestOrderLog : NetBehaviour
{
    public List<string> Log = new();

    private int _level;
    private int _score;

    [Sync(Hook = nameof(OnLevel))]
    public int Level { get => _level; set => SetSync(ref _level, value); }

    [Sync(Hook = nameof(OnScore))]
    public int Score { get => _score; set => SetSync(ref _score, value); }

    public void OnLevel(int value) { Log.Add("Level " + value); Level = value; }

    public void OnScore(int value) { Log.Add("Score " + value); Score = value; }

    public void RpcMark(int n)
    {
        if (SendRpc(nameof(RpcMark), n)) return;
        Log.Add("Mark " + n);
    }

    [Channel(1)]
    public void RpcSample(int n)
    {
        if (SendRpc(nameof(RpcSample), n)) return;
        Log.Add("Sample " + n);
    }
}

/// <summary>
/// Reliable field updates of several steps can share one datagram (and one acknowledgement on a
/// socket) by waiting a little; any other reliable message sends them at once, ahead of itself.
/// </summary>
public class FieldUpdateHoldTests
{
    private static readonly GameObject Ordered = Build();

    private static GameObject Build()
    {
        var t = GameObject.CreateTemplate("Ordered");
        t.AddComponent<NetworkIdentity>();
        t.AddComponent<TestOrderLog>();
        return t;
    }

    private static (PeerHarness H, TestOrderLog Server, TestOrderLog Client) Start(double hold)
    {
        var h = PeerHarness.HostWithClients(1, net => net.RegisterTemplate(Ordered), settings: s => s.FieldUpdateHoldSeconds = hold);
        var go = h.Host!.Net.Spawn(Ordered, Vector3.Zero, Quaternion.Identity)!;
        var client = h.Clients[0];
        h.RunUntil(() => TestTemplates.Has(client, go));
        h.RunFrames(10); // nothing left waiting
        return (h, go.GetComponent<TestOrderLog>()!, TestTemplates.CopyOn<TestOrderLog>(client, go));
    }

    [Theory]
    [InlineData(0.0, 3)]   // every step sends its own datagram
    [InlineData(0.1, 1)]   // three steps' changes travel together
    public void ChangesOfSeveralStepsShareADatagramWhileTheyMayWait(double hold, int datagrams)
    {
        var (h, server, client) = Start(hold);
        using var _ = h;
        long before = h.Host!.Net.Traffic.DatagramsSent;
        server.Level = 1;
        h.RunFrames(1);
        server.Score = 2;
        h.RunFrames(1);
        server.Level = 3;
        int frames = h.RunUntil(() => client.Log.Count == 3, maxFrames: 30);

        Assert.Equal(new[] { "Level 1", "Score 2", "Level 3" }, client.Log);
        Assert.Equal(datagrams, (int)(h.Host.Net.Traffic.DatagramsSent - before));
        // Nothing waits longer than the hold (six frames at 60 a second) plus the step it takes.
        Assert.InRange(frames, 1, hold == 0 ? 1 : 7);
    }

    [Fact]
    public void WaitingUpdatesGoWithTheStepsUnreliableDatagram()
    {
        // Half a second of hold: without the channel-1 call the update would wait thirty frames.
        var (h, server, client) = Start(0.5);
        using var _ = h;
        long before = h.Host!.Net.Traffic.DatagramsSent;
        server.Level = 7;
        h.RunFrames(2);
        Assert.Empty(client.Log);
        server.RpcSample(8);
        h.RunFrames(1);

        Assert.Equal(new[] { "Level 7", "Sample 8" }, client.Log.Order());
        // One datagram on each channel, sent in the same step (one packet on a socket).
        Assert.Equal(2, (int)(h.Host.Net.Traffic.DatagramsSent - before));
        server.Score = 9;
        h.RunFrames(2);
        Assert.Equal(2, client.Log.Count); // with nothing else to go with, an update still waits
    }

    [Fact]
    public void ACallSendsTheWaitingUpdatesAtOnceAndArrivesAfterThem()
    {
        var (h, server, client) = Start(0.1);
        using var _ = h;
        server.Level = 4;
        h.RunFrames(1);
        Assert.Empty(client.Log); // waiting for company
        server.RpcMark(5);
        server.Score = 6; // set after the call: goes after it
        h.RunFrames(1);
        Assert.Equal(new[] { "Level 4", "Mark 5", "Score 6" }, client.Log);
    }
}
