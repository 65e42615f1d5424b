/*
 * Times the sending and the receiving half of remote calls separately by stepping two worlds by
 * hand on one thread. Measure connects them through a shared in-process network, spawns one probe,
 * and runs rounds in which the server's calls and step fall between the first two timestamps and
 * the client's step between the last two. Totals are divided by the number of messages at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// The engine's own work per message, without sockets: a server and a client over the in-process
/// transport; each round the server makes a block of reliable calls and steps (batching, sending),
/// then the client steps (splitting, dispatching). Nanoseconds and bytes allocated per message on
/// each side.
/// </summary>
public static class NetCallPath
{
    public static (double SendNs, double ReceiveNs, double AllocPerMessage) Measure(int rounds = 200, int perRound = 10_000)
    {
        var template = GameObject.CreateTemplate("CallPathProbe");
        template.AddComponent<NetworkIdentity>();
        template.AddComponent<ThroughputProbe>();
        var network = new InProcessNetwork();
        var serverWorld = new World(new WorldOptions { Name = "server", LogSink = new CapturingLogSink() });
        var clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var server = serverWorld.AddSystem(new NetworkSystem());
        var client = clientWorld.AddSystem(new NetworkSystem());
        server.RegisterTemplate(template);
        client.RegisterTemplate(template);
        try
        {
            // The server must be listening before the client connects. Both transports share one
            // network object and the same port number, which is how they meet.
            server.StartServer(new InProcessTransport(network), 7000);
            client.StartClient(new InProcessTransport(network), "inproc", 7000);
            for (int i = 0; i < 10 && (server.Connections.Count == 0 || !server.Connections[0].IsReady); i++) { serverWorld.Step(1f / 60f); clientWorld.Step(1f / 60f); }
            var probe = server.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<ThroughputProbe>()!;
            // Gives the client time to create the spawned probe before calls to it are timed.
            for (int i = 0; i < 5; i++) { serverWorld.Step(1f / 60f); clientWorld.Step(1f / 60f); }
            int seq = 0;
            long sendTicks = 0, receiveTicks = 0, allocated = 0;
            // Warm-up rounds come on top of the counted ones: with 200 rounds, r runs from -50 to
            // 199. Fewer than 4 rounds give no warm-up.
            for (int r = -rounds / 4; r < rounds; r++) // the first quarter warms up
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perRound; i++) probe.RpcReliable(seq++, 1, 2);
                // The step belongs to the sending time, because the queued calls are batched and
                // sent in it.
                serverWorld.Step(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                clientWorld.Step(1f / 60f);
                long t2 = Stopwatch.GetTimestamp();
                // Skipped only after both steps, so warm-up rounds do the same work and leave no
                // messages waiting.
                if (r < 0) continue;
                sendTicks += t1 - t0;
                receiveTicks += t2 - t1;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            // The cast comes first so that a large product cannot overflow an int. At 10 million
            // ticks a second, tickNs is 100.
            double messages = (double)rounds * perRound, tickNs = 1e9 / Stopwatch.Frequency;
            return (sendTicks * tickNs / messages, receiveTicks * tickNs / messages, allocated / messages);
        }
        finally
        {
            client.Stop();
            server.Stop();
            clientWorld.Dispose();
            serverWorld.Dispose();
        }
    }
}
