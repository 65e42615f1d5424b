using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests.Session;

/// <summary>Counts the end-of-round message its page receives, as the reward screen would take it.</summary>
internal sealed class RewardProbe : Component
{
    public int Received;

    public void SetRewardAfterBattle() => Received++;
}

/// <summary>
/// A host and clients on the shared harness, each world furnished as a map: flat ground, spawn
/// areas, a spectator camera, an in-game screen with its "Lose" and "Win" pages, and the core managers (game
/// manager with the battle on, save store, character manager with the player character as its one
/// preset, player manager). The host spawns the round manager; <see cref="Enter"/> plays what a
/// connection does when it reports its player and asks for its character.
/// </summary>
internal sealed class SessionPeers : IDisposable
{
    public static readonly Vector3[] SpawnAreas = { new(-20f, 0f, -20f), new(20f, 0f, 20f), new(0f, 0f, 30f) };
    public const float AreaSize = 6f;

    private readonly int _spawners;
    private readonly Action<PlayerManager>? _setUp;
    private readonly Action<World>? _furnish;

    /// <param name="round">Tunes the round manager's template; without it the battle starts on the first frame.</param>
    /// <param name="furnish">Adds to every world after the fixture's furniture (plane spawners, bot templates).</param>
    public SessionPeers(int clients, int spawners = 3, Action<PlayerManager>? setUp = null,
        Action<NetworkGameplayManager>? round = null, Action<World>? furnish = null, Action<NetworkSystem>? templates = null)
    {
        _spawners = spawners;
        _setUp = setUp;
        _furnish = furnish;
        var roundTemplate = SessionTemplates.RoundManager();
        var manager = roundTemplate.GetComponent<NetworkGameplayManager>()!;
        manager.CountdownToPlane = 0f;
        round?.Invoke(manager);
        Harness = new PeerHarness(net =>
        {
            net.RegisterTemplate(roundTemplate);
            templates?.Invoke(net);
        }, world: Furnish);
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        Harness.RunUntilConnected();
        var spawned = Host.Net.Spawn(Host.Net.FindTemplate(StableHash.Of(SessionTemplates.RoundManagerName))!, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(spawned);
        Harness.RunUntil(() => Clients.TrueForAll(c => Players(c) != null));
    }

    public PeerHarness Harness { get; }
    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;

    public static PlayerManager Manager(Peer peer) => peer.World.Registry.PlayerManager!;
    public static PlayersManager? Players(Peer peer) => peer.World.Registry.NetworkGameplay?.playersManager;
    public static SpectreCamera Spectre(Peer peer) => peer.World.Registry.Spectre!;
    public static IPanelPages Pages(Peer peer) => peer.World.Registry.Get<IPanelPages>()!;

    /// <summary>The player id a connection's player gets in these tests.</summary>
    public int PlayerId(Peer peer) => 100 + ConnectionOf(peer).Id;

    /// <summary>
    /// What a connection's player object does on entering the map: the client learns its id, the
    /// server lists the player and makes its character at a spawn area the connection's player.
    /// Runs until the client has found its own character, which it returns (the client's copy).
    /// </summary>
    public CharacterSystem Enter(Peer peer, string name, int spawner = -1)
    {
        var connection = ConnectionOf(peer);
        int id = PlayerId(peer);
        var game = peer.World.Registry.GameManager!;
        game.PlayerNetID = id;
        game.UserName = name;
        game.CharacterKey = "key" + id;
        Players(Host)!.UpdatePlayerInfo(id, 0, 0, name, "", "", true);
        var body = Manager(Host).InstantiatePlayer(id, game.UserID, name, game.CharacterKey, 0, 0, spawner);
        Assert.NotNull(body);
        Assert.True(Host.Net.ReplacePlayer(connection, body!));
        Harness.RunUntil(() => Manager(peer).PlayingCharacter != null, what: $"{peer} finds its character");
        return Manager(peer).PlayingCharacter!;
    }

    public static T? Find<T>(Peer peer, NetBehaviour original) where T : Component =>
        peer.Net.FindSpawned(original.NetId)?.GetComponent<T>();

    /// <summary>Whether a point lies in one of the spawn areas (on the ground or the spawner's offset above it).</summary>
    public static bool InASpawnArea(Vector3 p)
    {
        foreach (var a in SpawnAreas)
            if (MathF.Abs(p.X - a.X) <= AreaSize / 2 + 0.2f && MathF.Abs(p.Z - a.Z) <= AreaSize / 2 + 0.2f && p.Y > -0.2f && p.Y < 1.5f) return true;
        return false;
    }

    public NetworkConnection ConnectionOf(Peer peer)
    {
        if (peer == Host) return Host.Net.Connections.First(c => c.IsLocal);
        int index = Clients.IndexOf(peer);
        foreach (var c in Host.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        Harness.RunUntil(condition, 600, what);

    public void RunUntil(Func<bool> condition, int maxFrames, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        Harness.RunUntil(condition, maxFrames, what);

    public void Dispose() => Harness.Dispose();

    private void Furnish(World world)
    {
        var scene = world.SceneManager.ActiveScene;
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < _spawners; i++)
        {
            var spawn = world.CreateObject("PlayerSpawner" + i);
            spawn.Transform.Position = SpawnAreas[i];
            spawn.Transform.LocalScale = new Vector3(AreaSize, 1f, AreaSize);
            spawn.AddComponent<PlayerSpawner>();
        }
        SessionTemplates.AddSpectator(scene);
        var hud = world.CreateObject("HUD");
        var lose = world.CreateObject(PlayerManager.LosePanel);
        lose.Transform.SetParent(hud.Transform, false);
        var losePage = lose.AddComponent<PanelInstance>();
        lose.SetActive(false);
        var win = world.CreateObject(NetworkGameplayManager.WinPanel);
        win.Transform.SetParent(hud.Transform, false);
        var winPage = win.AddComponent<PanelInstance>();
        win.AddComponent<RewardProbe>();
        lose.AddComponent<RewardProbe>();
        win.SetActive(false);
        hud.AddComponent<PlayerHUDCanvas>().Pages = new[] { losePage, winPage };

        var core = world.CreateObject("GameManager");
        core.AddComponent<GameManager>().IsBattleStart = true;
        core.AddComponent<PlayerSave>();
        core.AddComponent<CharacterManager>().CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = CharacterTemplates.Player() } };
        var players = core.AddComponent<PlayerManager>();
        _setUp?.Invoke(players);
        core.AddComponent<KorvoManager>();
        _furnish?.Invoke(world);
    }
}
