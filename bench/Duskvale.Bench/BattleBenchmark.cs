using System.Diagnostics;

namespace Duskvale.Bench;

/// <summary>
/// The battle round on the map: a dedicated server and four in-process clients from the boot
/// scene, the round manager's countdown, the plane over the map, the ejection, the parachutes and
/// the first stages of the area. Reports the server's frame (mean, 99th percentile), what the
/// server's step allocates, the peak bytes a second sent to one client, and how much faster than
/// real time the server runs the round.
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    private const int Clients = 4;
    private const float RoundSeconds = 90f;

    public string Name => "battle";
    public string Description => "dedicated server + 4 clients through a battle round's plane, jump and first stages: server frame, allocation, bytes/s per client";

    public int Run(string[] args)
    {
        using var session = new SessionWorlds();
        bool everything = Array.IndexOf(args, "--interest-off") >= 0; // every client gets every object
        if (!session.Start(Clients, everything ? s => s.InterestDistance = 0f : null)) return 1;
        var server = session.Server;
        var round = server.Registry.NetworkGameplay;
        if (round == null) { Console.Error.WriteLine("the server has no round manager"); return 1; }
        int guard = 0;
        while (!round.IsBattleStart && guard++ < 60 * 30) session.StepAll();
        if (!round.IsBattleStart) { Console.Error.WriteLine("the battle did not start within 30 s"); return 1; }

        int frames = (int)(RoundSeconds / SessionWorlds.Frame);
        var frameNs = new double[frames];
        long serverTicks = 0, bytes = 0;
        int peak = 0, jumped = 0;
        var net = server.Network!;
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            server.Step(SessionWorlds.Frame);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            serverTicks += t1 - t0;
            frameNs[f] = (t1 - t0) * 1e9 / Stopwatch.Frequency;
            for (int i = 1; i < session.Worlds.Count; i++) session.Worlds[i].Step(SessionWorlds.Frame);
            peak = Math.Max(peak, net.Traffic.WireBytesSentPerSecond / Clients);
        }
        foreach (var c in server.Registry.LiveCharacters)
            if (c && c.GetComponent<CharacterSkyDriving>() is { isJumpped: true }) jumped++;
        double mean = serverTicks * 1e9 / Stopwatch.Frequency / frames;
        Array.Sort(frameNs);
        double p99 = frameNs[(int)(frames * 0.99)];
        double speed = RoundSeconds / (serverTicks / (double)Stopwatch.Frequency);
        Console.WriteLine($"{RoundSeconds:0} s of round: stage {round.currentArea}, {round.PlayersAlive} alive of {round.PlayersAliveMax}, {jumped} jumped, {server.Registry.LiveCharacters.Count} characters on the server");
        Console.WriteLine($"server_frame_ns_mean={mean:0} server_frame_ns_p99={p99:0} alloc_bytes_per_frame={bytes / frames} downstream_bytes_per_s_per_client_peak={peak} round_speed_x={speed:0}");
        return 0;
    }
}
