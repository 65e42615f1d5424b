/*
 * Sets up a match in one process: a host and its clients, each with its own world, all stepped by
 * one PeerHarness. The constructor starts the host and waits until it serves, Join adds clients
 * one after another, and StartRound takes them from the lobby to their characters in the arena.
 * Furnish fills each new world before its session is used. Several of the static accessors return
 * null for what does not exist yet, so they can be polled as RunUntil conditions.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests.Session;

/// <summary>
/// Peers on the shared harness that start their sessions the way the game does: each world has the
/// core object with the session manager (on the peer's in-process transport), the lobby scene with
/// its screen, and a small play scene ("arena": flat ground and three spawn areas). The host hosts
/// through <see cref="GameNetwork.HostGame"/>, clients join through <see cref="GameNetwork.JoinGame"/>.
/// </summary>
internal sealed class LobbySession : IDisposable
{
    public const string Arena = "arena";
    /// <summary>
    /// Centres at ground height. The index is also the number in the spawner's object name.
    /// </summary>
    public static readonly Vector3[] SpawnAreas = { new(-20f, 0f, -20f), new(20f, 0f, 20f), new(0f, 0f, 30f) };

    private readonly Action<GameNetwork>? _setUp;

    public LobbySession(Action<GameNetwork>? setUp = null, bool dedicated = false)
    {
        // Must be set before the first NewPeer, because Furnish reads it while the host's world is
        // being built.
        _setUp = setUp;
        Harness = new PeerHarness(world: Furnish);
        Host = Harness.NewPeer("host");
        var session = Session(Host);
        // The factory has to be in place before HostGame, so that the session runs on the
        // harness's transport. Join keeps the same order for JoinGame.
        session.TransportFactory = () => Host.Transport;
        session.Dedicated = dedicated;
        session.HostGame(Arena, false);
        // A dedicated host never gets a lobby player, so waiting for one would run out. For it,
        // being the server is enough.
        Harness.RunUntil(() => session.Network.IsServer && (dedicated || Lobby(Host) != null), what: "the host is in its lobby");
    }

    public PeerHarness Harness { get; }
    public Peer Host { get; }
    public List<Peer> Clients { get; } = new();

    /// <summary>
    /// A dedicated host plays no character. Counting it here would leave StartRound waiting for one
    /// that never comes.
    /// </summary>
    public IEnumerable<Peer> Players => Session(Host).Dedicated ? Clients : Clients.Prepend(Host);

    public static GameNetwork Session(Peer peer) => peer.World.Registry.GameNetwork!;
    public static string SceneOf(Peer peer) => peer.World.SceneManager.ActiveScene.Name;
    /// <summary>
    /// The fallback finds a lobby object over which the peer has authority even when it is not the
    /// connection's local player.
    /// </summary>
    public static PlayerLobby? Lobby(Peer peer) =>
        peer.Net.LocalPlayer?.GetComponent<PlayerLobby>() ?? Own<PlayerLobby>(peer);
    public static CharacterSystem? Character(Peer peer) => peer.World.Registry.PlayerManager?.PlayingCharacter;
    public static PlayersManager? Registry(Peer peer) => peer.World.Registry.NetworkGameplay?.playersManager;

    /// <summary>
    /// Returns the first spawned object that the peer has authority over and that carries a T.
    /// Entries that convert to false are skipped before their components are asked for.
    /// </summary>
    public static T? Own<T>(Peer peer) where T : Component
    {
        foreach (var identity in peer.Net.Spawned.Values)
            if (identity && identity.HasAuthority && identity.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// OfType drops the nulls left by spawned objects without a PlayerLobby. Sorting by slot gives
    /// the same order on each peer, so tests can compare the rows by position.
    /// </summary>
    public static List<PlayerLobby> LobbyPlayers(Peer peer) =>
        peer.Net.Spawned.Values.Where(i => i).Select(i => i.GetComponent<PlayerLobby>()).OfType<PlayerLobby>().OrderBy(p => p.Slot).ToList();

    /// <summary>A client that joins the host and waits until it has its lobby player (or, mid-round, its place in the play scene).</summary>
    public Peer Join(string name, string password = "", bool wait = true)
    {
        // The peer joins the list only further down, hence the plus one: the first client is
        // "client1".
        var peer = Harness.NewPeer("client" + (Clients.Count + 1));
        peer.World.Prefs.SetString(GameManager.UserNameKey, name); // the game manager reads it when it starts
        peer.World.Registry.GameManager!.UserName = name;
        var session = Session(peer);
        session.TransportFactory = () => peer.Transport;
        session.NetworkAddress = "inproc";
        session.NetworkPort = PeerHarness.Port;
        session.JoinPassword = password;
        session.JoinGame();
        // Added even when wait is false, so the list keeps the order of joining, which
        // ConnectionOf relies on.
        Clients.Add(peer);
        // Mid-round there is no lobby player, only a connector and then a character. The last test
        // covers a connector already replaced when the condition is checked.
        if (wait) RunUntil(() => Lobby(peer) != null || Own<PlayerConnector>(peer) != null || Character(peer) != null, $"{peer} has its player");
        return peer;
    }

    /// <summary>Every client presses ready, the host starts, and every player's character arrives.</summary>
    public void StartRound()
    {
        // Each client must still have its lobby player. Called during a round, Lobby would give
        // null and this would throw.
        foreach (var client in Clients) Lobby(client)!.OnReadyClicked();
        // The host judges by its own copies of the ready flags and refuses to start while one is
        // missing, so the clicks must arrive first.
        RunUntil(() => LobbyPlayers(Host).All(p => p.ReadyToBegin), "every lobby player is ready");
        Session(Host).StartServerGame();
        RunUntil(() => Players.All(p => Character(p) != null), "every player plays its character");
    }

    /// <summary>
    /// Pairs the two lists by position: the second client is the second remote connection. This
    /// holds while both keep the same order and no earlier client has left. A peer that is not in
    /// Clients gives index -1, and ElementAt throws.
    /// </summary>
    public NetworkConnection ConnectionOf(Peer client)
    {
        int index = Clients.IndexOf(client);
        return Host.Net.Connections.Where(c => !c.IsLocal).ElementAt(index);
    }

    /// <summary>
    /// When no description is given, the caller's condition is passed on as source text, so a wait
    /// that runs out can name what it waited for.
    /// </summary>
    public int RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        Harness.RunUntil(condition, 900, what);

    public void Dispose() => Harness.Dispose();

    /// <summary>
    /// Runs once for each new world, host and client alike.
    /// </summary>
    private void Furnish(World world)
    {
        world.SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
        world.SceneManager.Register(Arena, BuildArena);
        var core = world.CreateObject(BootScene.CoreObjectName);
        core.AddComponent<GameManager>().IsBattleStart = true;
        var session = SessionTemplates.AddSessionManager(core);
        session.PlayScene = Arena;
        core.AddComponent<PlayerSave>();
        core.AddComponent<CharacterManager>().CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = CharacterTemplates.Player() } };
        core.AddComponent<PlayerManager>();
        core.AddComponent<KorvoManager>();
        // Comes last, when the core object is complete, so a test can override the settings made
        // above.
        _setUp?.Invoke(session);
    }

    private static void BuildArena(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        // The box is 1 high, so a centre at -0.5 puts its top at height 0, level with the spawn
        // areas.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < SpawnAreas.Length; i++)
        {
            var spawn = scene.CreateObject("PlayerSpawner" + i);
            spawn.Transform.Position = SpawnAreas[i];
            spawn.Transform.LocalScale = new Vector3(6f, 1f, 6f);
            spawn.AddComponent<PlayerSpawner>();
        }
    }
}
