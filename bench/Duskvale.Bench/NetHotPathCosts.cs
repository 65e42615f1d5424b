using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// The pieces of work a message used to cost on its way, each timed alone beside what replaced
/// it, in nanoseconds a message: finding the method by its name, finding the component's index,
/// taking a writer from the per-thread pool, copying the written message into the batch, and
/// copying each received datagram before reading it (its share of a full datagram's messages); and
/// what sealing and opening a full datagram costs the transport's threads.
/// </summary>
public static class NetHotPathCosts
{
    private const int Iterations = 2_000_000, MessagesPerDatagram = 59;

    public static void Print()
    {
        var template = GameObject.CreateTemplate("HotPath");
        var identity = template.AddComponent<NetworkIdentity>();
        template.AddComponent<BenchCharacter>();
        var probe = template.AddComponent<ThroughputProbe>(); // the third component: a search walks past two
        var info = probe.Info;
        string name = nameof(ThroughputProbe.RpcReliable);
        // A name as reflection hands it out: equal to the literal, but another string object.
        var byName = new Dictionary<string, object>(StringComparer.Ordinal) { [new string(name.AsSpan())] = probe };
        _ = identity.BehaviourList;

        Row("method found by its name", () => _ = byName.GetValueOrDefault(name), () => _ = info.Find(name));
        Row("component's index", () => _ = identity.BehaviourList.IndexOf(probe), () => _ = probe.ComponentIndex);
        var own = new NetworkWriter();
        Row("writer for the call", () => NetworkWriterPool.Return(NetworkWriterPool.Get()), () => own.Reset());
        var message = new byte[16];
        var batch = new byte[1200];
        int at = 0;
        Row("message copied into the batch", () =>
        {
            batch[at] = 16;
            message.AsSpan().CopyTo(batch.AsSpan(at + 1));
            at = at > 1100 ? 0 : at + 17;
        }, () =>
        {
            batch[at] = 16;
            at = at > 1100 ? 0 : at + 17;
        });
        var datagram = new byte[1006];
        var copy = new byte[2048];
        int n = 0;
        Row("datagram copied before reading", () =>
        {
            if (n++ % MessagesPerDatagram == 0) datagram.AsSpan().CopyTo(copy);
        }, () => n++);
        Sealing();
    }

    // The transport's cost a datagram, on the library's threads: sealing (AES-GCM) on the sender's,
    // opening (tag and replay window) on the receiver's; shared by the messages of a full batch.
    private static void Sealing()
    {
        var key = new byte[16];
        using var send = new DatagramCipher(key, 1);
        using var receive = new DatagramCipher(key, 1);
        var packet = new byte[1006 + DatagramCipher.Overhead];
        var (ns, _) = Measure.Loop(20_000, 200_000, () =>
        {
            int sealedLength = send.Seal(packet, 1006);
            receive.Open(packet.AsSpan(0, sealedLength), out _);
        });
        Console.WriteLine($"  {"a full datagram sealed and opened",-32} {ns,6:0} ns, {ns / (1006 / 16):0.0} ns a 16-byte message (on the library's threads)");
    }

    private static void Row(string what, Action before, Action after)
    {
        double b = double.MaxValue, a = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            b = Math.Min(b, Measure.Loop(Iterations / 10, Iterations, before).NsPerIteration);
            a = Math.Min(a, Measure.Loop(Iterations / 10, Iterations, after).NsPerIteration);
        }
        Console.WriteLine($"  {what,-32} {b,6:0.0} ns -> {a,5:0.0} ns a message");
    }
}
