using System.Diagnostics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// A dedicated server and four clients in one process over the in-process transport, each world
/// starting from the boot scene as the game does: the clients join, get ready in the lobby, the
/// server starts the round and every client plays its character in the map. Reports the time from
/// the joins to the last character, then the server's frame cost and the bytes allocated per frame
/// (all five worlds) while the round runs.
/// </summary>
public sealed class SessionBenchmark : IBenchmark
{
    private const int Clients = 4;
    private const float Frame = 1f / 60f;

    public string Name => "session";
    public string Description => "dedicated server + 4 in-process clients from the lobby to the map: connect time, server frame, allocations";

    public int Run(string[] args)
    {
        int steadyFrames = 600;
        var network = new InProcessNetwork();
        var worlds = new List<World>();
        var sessions = new List<GameNetwork>();
        for (int i = 0; i <= Clients; i++)
        {
            var world = new World(new WorldOptions { Name = i == 0 ? "server" : "client" + i, Headless = true, Seed = i + 1, LogSink = new CapturingLogSink() });
            GameNetworkSettings.ApplyTo(world.GetOrAddSystem<NetworkSystem>().Settings);
            GameContent.RegisterScenes(world);
            world.SceneManager.Load(BootScene.Name);
            var session = world.Registry.GameNetwork!;
            var transport = new InProcessTransport(network);
            session.TransportFactory = () => transport;
            session.MaxConnections = Clients;
            worlds.Add(world);
            sessions.Add(session);
        }
        try
        {
            var clock = Stopwatch.StartNew();
            var server = sessions[0];
            server.Dedicated = true;
            server.AutoStart = true;
            server.HostGame(DuskvaleMap.Name, false);
            for (int i = 1; i <= Clients; i++)
            {
                sessions[i].ReadyOnJoin = true;
                sessions[i].NetworkAddress = "inproc";
                sessions[i].JoinGame();
            }
            int frames = 0;
            while (!AllPlaying(worlds))
            {
                foreach (var w in worlds) w.Step(Frame);
                if (++frames > 60 * 120) { Console.Error.WriteLine("the clients did not reach the map within 120 s of frames"); return 1; }
            }
            double connectMs = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"4 clients in the map after {frames} frames, {connectMs:0} ms");

            for (int f = 0; f < 120; f++) foreach (var w in worlds) w.Step(Frame); // settle
            long serverTicks = 0, bytes = 0;
            for (int f = 0; f < steadyFrames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                worlds[0].Step(Frame);
                serverTicks += Stopwatch.GetTimestamp() - t0;
                for (int i = 1; i < worlds.Count; i++) worlds[i].Step(Frame);
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            double serverNs = serverTicks * 1e9 / Stopwatch.Frequency / steadyFrames;
            Console.WriteLine($"connect_to_map_ms={connectMs:0} server_frame_ns={serverNs:0} alloc_bytes_per_frame={bytes / steadyFrames}");
            return 0;
        }
        finally
        {
            foreach (var w in worlds) w.Dispose();
        }
    }

    private static bool AllPlaying(List<World> worlds)
    {
        for (int i = 1; i < worlds.Count; i++)
            if (worlds[i].Registry.PlayerManager?.PlayingCharacter == null) return false;
        return true;
    }
}
