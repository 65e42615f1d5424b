using System.Diagnostics;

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
        using var session = new SessionWorlds();
        var clock = Stopwatch.StartNew();
        if (!session.Start(Clients)) return 1;
        var worlds = session.Worlds;
        double connectMs = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"4 clients in the map after {session.FramesToMap} frames, {connectMs:0} ms");

        for (int f = 0; f < 120; f++) session.StepAll(); // settle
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
}
