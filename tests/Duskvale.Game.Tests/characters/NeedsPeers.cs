using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// Peers on the shared harness whose worlds each have a game manager with the battle started and
/// the survivor (a human that eats and drinks) registered for spawning.
/// </summary>
internal sealed class NeedsPeers : IDisposable
{
    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();

    public NeedsPeers(bool battleStarted = true, Action<World>? world = null)
    {
        Harness = new PeerHarness(RegisterTemplates, world: w =>
        {
            TestWorlds.WithScenes(w);
            var manager = w.CreateObject("GameManager").AddComponent<GameManager>();
            manager.IsBattleStart = battleStarted;
            KorvoRegistry.Of(w).GameManager = manager;
            world?.Invoke(w);
        });
    }

    public PeerHarness Harness { get; }

    private void RegisterTemplates(NetworkSystem net)
    {
        var template = CharacterTemplates.Survivor();
        net.RegisterTemplate(template);
        _survivors[net] = template;
    }

    public Peer StartHost() => Harness.StartHost();

    public Peer Join()
    {
        var client = Harness.AddClient();
        Harness.RunUntilConnected();
        return client;
    }

    /// <summary>A survivor spawned on the host, owned by <paramref name="owner"/> when given; one frame runs so it has started.</summary>
    public HumanCharacter Spawn(NetworkConnection? owner = null, int netID = 5)
    {
        var host = Harness.Host!;
        var body = host.World.Instantiate(_survivors[host.Net], Vector3.Zero, Quaternion.Identity, null);
        var human = body.GetComponent<HumanCharacter>()!;
        human.NetID = netID;
        if (owner != null) Assert.True(host.Net.AddPlayer(owner, body));
        else Assert.True(host.Net.Spawn(body));
        Harness.RunFrames(1);
        return human;
    }

    public static T CopyOn<T>(Peer peer, NetBehaviour original) where T : Component
    {
        var identity = peer.Net.FindSpawned(original.NetId);
        Assert.NotNull(identity);
        return identity!.GetComponent<T>()!;
    }

    public NetworkConnection RemoteConnection(int index = 0)
    {
        foreach (var c in Harness.Host!.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Round(seconds / PeerHarness.Frame));

    /// <summary>Runs until the next tick of a one-second timer has just passed: the frames after a change of <paramref name="value"/>.</summary>
    public void RunToTick(Func<int> value)
    {
        int before = value();
        Harness.RunUntil(() => value() != before, 90, "a one-second tick");
    }

    public void Dispose() => Harness.Dispose();
}
