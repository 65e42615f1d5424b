using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// A dedicated server and in-process clients, each world started from the boot scene as the game
/// does, joined and playing their characters on the map: the start of the session benchmarks.
/// </summary>
public sealed class SessionWorlds : IDisposable
{
    public const float Frame = 1f / 60f;

    public List<World> Worlds { get; } = new();
    public World Server => Worlds[0];

    /// <summary>What each world logged, in the order of <see cref="Worlds"/>.</summary>
    public List<CapturingLogSink> Logs { get; } = new();
    public int FramesToMap { get; private set; }

    /// <summary>Starts the session; false (with a line on the error stream) when the clients never reach the map.</summary>
    /// <param name="configure">Changes every world's session manager before the session starts.</param>
    /// <param name="setUp">Changes the server's session manager before it hosts.</param>
    public bool Start(int clients, Action<GameNetwork>? configure = null, Action<GameNetwork>? setUp = null)
    {
        var network = new InProcessNetwork();
        var sessions = new List<GameNetwork>();
        for (int i = 0; i <= clients; i++)
        {
            var log = new CapturingLogSink();
            Logs.Add(log);
            var world = new World(new WorldOptions { Name = i == 0 ? "server" : "client" + i, Headless = true, Seed = i + 1, LogSink = log });
            GameNetworkSettings.ApplyTo(world.GetOrAddSystem<NetworkSystem>().Settings);
            GameContent.RegisterScenes(world);
            world.SceneManager.Load(BootScene.Name);
            var session = world.Registry.GameNetwork!;
            var transport = new InProcessTransport(network);
            session.TransportFactory = () => transport;
            session.MaxConnections = clients;
            configure?.Invoke(session);
            Worlds.Add(world);
            sessions.Add(session);
        }
        var server = sessions[0];
        server.Dedicated = true;
        server.AutoStart = true;
        setUp?.Invoke(server);
        server.HostGame(DuskvaleMap.Name, false);
        for (int i = 1; i <= clients; i++)
        {
            sessions[i].ReadyOnJoin = true;
            sessions[i].NetworkAddress = "inproc";
            sessions[i].JoinGame();
        }
        while (!AllPlaying())
        {
            StepAll();
            if (++FramesToMap > 60 * 120)
            {
                Console.Error.WriteLine("the clients did not reach the map within 120 s of frames");
                return false;
            }
        }
        return true;
    }

    public void StepAll()
    {
        foreach (var w in Worlds) w.Step(Frame);
    }

    private bool AllPlaying()
    {
        for (int i = 1; i < Worlds.Count; i++)
            if (Worlds[i].Registry.PlayerManager?.PlayingCharacter == null) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
