using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Bench;

/// <summary>
/// A full battle on the map: a dedicated server and four in-process clients from the boot scene,
/// the four players walked by a script once they land, twenty bots in the round, thirty zombies,
/// three hundred items lying about and the map's nine cars. From the plane's start it measures the
/// round's plane, jump, parachutes, landing and first stages: the server's frame (mean, 99th
/// percentile), what the server's step allocates, the peak bytes a second sent to one client, and
/// how much faster than real time the server alone plays the round.
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    private const int Clients = 4;
    private const int Bots = 20;
    private const int Zombies = 30;
    private const int Items = 300;
    private const int Cars = 9;

    // From the plane to the second stage's ring closing in: the jump, the landing and the fights.
    private const float RoundSeconds = 150f;

    // Frames stepped between adding the population and measuring (Start, first Update and fixed step).
    private const int SettleFrames = 3;

    public string Name => "battle";
    public string Description => "dedicated server + 4 scripted clients, 20 bots, 30 zombies, 300 items, 9 cars through a battle round: server frame, allocation, bytes/s per client, speed";

    public int Run(string[] args)
    {
        using var session = new SessionWorlds();
        bool everything = Array.IndexOf(args, "--interest-off") >= 0; // every client gets every object
        if (!session.Start(Clients, s => s.NetworkGamePlay = SessionTemplates.RoundManager(battle: true),
                everything ? s => s.InterestDistance = 0f : null)) return 1;
        var server = session.Server;
        server.Registry.GameManager!.BotNumber = Bots;
        var round = server.Registry.NetworkGameplay;
        if (round == null) { Console.Error.WriteLine("the server has no round manager"); return 1; }
        int guard = 0;
        while (!round.IsBattleStart && guard++ < 60 * 30) session.StepAll();
        if (!round.IsBattleStart) { Console.Error.WriteLine("the battle did not start within 30 s"); return 1; }
        int zombies = SpawnZombies(server);
        int items = FillItems(server);
        var cars = new List<Car>();
        server.FindObjectsOfType(cars);
        if (!WarmPathSearch(server)) Console.Error.WriteLine("no path search before the round: its first one is measured too");
        // What the bench just added starts, takes up its hands and makes its first move before the
        // measure: those are the population's set-up, made once per object, not the round's frames.
        for (int i = 0; i < SettleFrames; i++) session.StepAll();

        int frames = (int)(RoundSeconds / SessionWorlds.Frame);
        var physics = server.GetSystem<PhysicsWorld>();
        int queries0 = physics?.Queries ?? 0;
        var frameNs = new double[frames];
        long serverTicks = 0, bytes = 0;
        int peak = 0, jumped = 0;
        var net = server.Network!;
        // Frames that wrote a log line allocate its text; the rest show what else the frame makes.
        var serverLog = session.Logs[0];
        int logLines = serverLog.LineCount, loggedFrames = 0, quietAllocFrames = 0;
        // The bench's own store of lines grows as it likes outside the server's frame, not inside it.
        serverLog.Reserve(4096);
        long loggedBytes = 0;
        // The peak is of whole seconds inside the loop: the network's own per-second figure would
        // first show the last second before it, the population's spawns included.
        int framesPerSecond = (int)MathF.Round(1f / SessionWorlds.Frame);
        long windowStart = net.Traffic.WireBytesSent;
        for (int f = 0; f < frames; f++)
        {
            int lines0 = serverLog.LineCount;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            server.Step(SessionWorlds.Frame);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += allocated;
            if (serverLog.LineCount != lines0) { loggedBytes += allocated; loggedFrames++; }
            else if (allocated > 0) quietAllocFrames++;
            serverTicks += t1 - t0;
            frameNs[f] = (t1 - t0) * 1e9 / Stopwatch.Frequency;
            for (int i = 1; i < session.Worlds.Count; i++)
            {
                WalkPlayer(session.Worlds[i], i, f);
                StepClient(session.Worlds[i]);
            }
            if ((f + 1) % framesPerSecond != 0) continue;
            long sent = net.Traffic.WireBytesSent;
            peak = (int)Math.Max(peak, (sent - windowStart) / Clients);
            windowStart = sent;
        }
        foreach (var c in server.Registry.LiveCharacters)
            if (c && c.GetComponent<CharacterSkyDriving>() is { isJumpped: true }) jumped++;
        double mean = serverTicks * 1e9 / Stopwatch.Frequency / frames;
        Array.Sort(frameNs);
        double p99 = frameNs[(int)(frames * 0.99)];
        double speed = RoundSeconds / (serverTicks / (double)Stopwatch.Frequency);
        Console.WriteLine($"population: {Clients} players, {round.AIs.Count} bots, {zombies} zombies, {items} items, {cars.Count} cars (asked {Bots}, {Zombies}, {Items}, {Cars})");
        Console.WriteLine($"{RoundSeconds:0} s of round: stage {round.currentArea}, {round.PlayersAlive} alive of {round.PlayersAliveMax}, {jumped} jumped, {server.Registry.LiveCharacters.Count} characters on the server");
        Console.WriteLine($"server log: {serverLog.LineCount - logLines} lines in {loggedFrames} frames, which allocated {loggedBytes} B; {quietAllocFrames} frames without a line allocated {bytes - loggedBytes} B");
        Console.WriteLine($"server physics queries: {((physics?.Queries ?? 0) - queries0) / frames} a frame");
        Console.WriteLine($"server_frame_ns_mean={mean:0} server_frame_ns_p99={p99:0} alloc_bytes_per_frame={bytes / frames} downstream_bytes_per_s_per_client_peak={peak} round_speed_x={speed:0}");
        return 0;
    }

    // The map's own enemy places stop, so the count stays what the bench asks: the zombies are
    // spread over those places, a few to each.
    private static int SpawnZombies(World server)
    {
        var spawners = new List<EnemySpawner>();
        server.FindObjectsOfType(spawners);
        var places = new List<EnemySpawner>();
        GameObject? zombie = null;
        foreach (var s in spawners)
        {
            if (!s.AutoSpawn) continue;
            s.Enabled = false;
            places.Add(s);
            foreach (var t in s.ObjectSpawn)
                if (t && t!.Name == EnemyTemplates.ZombieName) zombie = t;
        }
        if (zombie == null || places.Count == 0 || server.Spawner is not { } spawner) return 0;
        int made = 0;
        for (int i = 0; i < Zombies; i++)
        {
            var place = places[i % places.Count];
            var at = place.Transform.Position + new Vector3((i / places.Count) * 3f, 0f, (i % 3) * 3f);
            if (spawner.RequestSpawnObject(zombie!, place.DetectGround(at + new Vector3(0f, 50f, 0f)), Quaternion.Identity)) made++;
        }
        return made;
    }

    // The loot places fill the map at the start; more of the same, round the places, up to the count.
    private static int FillItems(World server)
    {
        var spawners = new List<ItemSpawner>();
        server.FindObjectsOfType(spawners);
        for (int i = 0; spawners.Count > 0 && server.Registry.LiveItems.Count < Items && i < Items * 4; i++)
            spawners[i % spawners.Count].Spawn();
        return server.Registry.LiveItems.Count;
    }

    // The first path search of a map makes the search's scratch, one cell record per walkable cell
    // (over a hundred megabytes on this map): the bench measures the round, not that one-off.
    private static bool WarmPathSearch(World server)
    {
        var surface = server.GetSystem<NavigationSystem>()?.Surface;
        var live = server.Registry.LiveCharacters;
        if (surface == null || live.Count == 0) return false;
        // A zombie stands on the ground: the search starts on the surface there.
        var from = live[live.Count - 1].Transform.Position;
        return surface.FindPath(from, from + new Vector3(20f, 0f, 20f), new NavPath()) != NavPathStatus.Invalid;
    }

    // Kept out of line so a profile tells the clients' frames from the server's.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StepClient(World client) => client.Step(SessionWorlds.Frame);

    // A player on the ground walks a wide loop of its own; in the plane or the air it waits.
    private static void WalkPlayer(World client, int index, int frame)
    {
        if (client.Registry.PlayerManager?.PlayingCharacter is not { } own || !own || !own.IsAlive) return;
        var sky = own.GetComponent<CharacterSkyDriving>();
        if (sky && sky!.isJumpped && !sky.IsGrounded) return;
        float angle = frame * SessionWorlds.Frame * 0.2f + index * MathF.PI / 2f;
        var p = own.Transform.Position;
        own.MoveToPosition(p + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 5f);
    }
}
