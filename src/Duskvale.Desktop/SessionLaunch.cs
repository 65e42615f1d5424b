using Duskvale.Engine;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Desktop;

/// <summary>
/// Starts the session the command line asks for through the game's session manager, as the menu
/// would, and tells the loop when a client's session has ended (refused, kicked or dropped).
/// </summary>
internal sealed class SessionLaunch
{
    /// <summary>Exit code of a client whose join was refused or whose session ended under it.</summary>
    public const int SessionEnded = 1;

    private readonly LaunchOptions _options;
    private readonly GameNetwork _session;
    private bool _wasConnected;
    private bool _playing;
    private bool _finding;
    // Other players whose characters this copy has seen, so each is reported once (scripts and tests read it).
    private readonly HashSet<int> _seenPlayers = new();
    private float _nextLook;
    private int _carried = -1;
    private string _held = "";
    private bool _hitShown;
    private bool _characterChosen;
    private readonly Dictionary<int, System.Numerics.Vector3> _seen = new();

    /// <summary>
    /// A joining client that does not play yet (connecting, or waiting in the lobby for the host to
    /// start): a scripted run counts its frames from when it plays, however long the wait.
    /// </summary>
    public bool WaitsToPlay => !_playing && _options.Session is SessionKind.Join or SessionKind.JoinRoom;

    private SessionLaunch(LaunchOptions options, GameNetwork session)
    {
        _options = options;
        _session = session;
    }

    /// <summary>Starts the session of <paramref name="options"/> in a world whose boot scene is loaded; null when it asks for none.</summary>
    public static SessionLaunch? Start(World world, LaunchOptions options)
    {
        if (options.Session == SessionKind.None)
        {
            // The menu starts its sessions itself; a matchmaker named here is the one its internet games use.
            if (world.Registry.GameNetwork is { } menuSession)
            {
                if (options.Matchmaker != null) menuSession.MatchmakerAddress = options.Matchmaker;
                // A scripted window has no one to press ready in the lobby.
                if (options.InputScript != null) menuSession.ReadyOnJoin = true;
            }
            return null;
        }
        var session = world.Registry.GameNetwork ?? throw new InvalidOperationException("the boot scene has no session manager");
        var launch = new SessionLaunch(options, session);
        launch.Begin(world);
        return launch;
    }

    private void Begin(World world)
    {
        var o = _options;
        var s = _session;
        if (o.Port != 0) s.NetworkPort = o.Port;
        if (o.Matchmaker != null) s.MatchmakerAddress = o.Matchmaker;
        bool headless = o.Headless;
        // A dedicated server starts the round once its players are ready; scripted clients are ready as they arrive.
        s.Dedicated = headless;
        s.AutoStart = headless;
        // A scripted window (tests, demos) has no one to press ready either.
        s.ReadyOnJoin = headless || o.InputScript != null;
        switch (o.Session)
        {
            case SessionKind.Single when o.Battle:
                HostBattle(world, s, o);
                break;
            case SessionKind.Single:
                s.HostSingleGame(s.PlayScene);
                break;
            case SessionKind.HostLan:
                s.HostPassword = o.Password ?? "";
                s.HostGame(s.PlayScene, false);
                if (s.Network.IsServer) s.StartLanAnswering();
                break;
            case SessionKind.HostOnline:
                s.HostPassword = o.Password ?? "";
                if (o.Room != null) s.MatchName = o.Room;
                s.HostGame(s.PlayScene, true);
                break;
            case SessionKind.Join:
                s.NetworkAddress = o.JoinHost!;
                s.NetworkPort = o.JoinPort;
                s.JoinPassword = o.Password ?? "";
                s.JoinGame();
                break;
            case SessionKind.JoinRoom:
                s.JoinPassword = o.Password ?? "";
                s.HostNameFillter = o.Room!;
                _finding = true;
                s.FindInternetMatch();
                break;
        }
        world.Log.Info($"Session: {o.Session}");
    }

    // The battle round alone: with a player on this machine, or headless with bots only, where
    // nobody joins, so the server listens on no port at all and goes to the map at once.
    private static void HostBattle(World world, GameNetwork s, LaunchOptions o)
    {
        s.NetworkGamePlay = Duskvale.Game.Content.SessionTemplates.RoundManager(battle: true);
        if (world.Registry.GameManager is { } game && o.Bots is int bots) game.BotMax = Math.Max(game.BotMax, bots);
        if (!o.Headless)
        {
            s.HostSingleGame(s.PlayScene);
            return;
        }
        var network = new Duskvale.Engine.Net.InProcessNetwork();
        s.TransportFactory = () => new Duskvale.Engine.Net.InProcessTransport(network);
        s.HostGame(s.PlayScene, false);
        s.StartServerGame();
    }

    /// <summary>Called every frame; an exit code once the run should end, else null.</summary>
    public int? Check(World world)
    {
        var s = _session;
        ChooseCharacter(world);
        // The lobby writes its own field's count while it shows; the command line's holds on the map.
        if (_options.Bots is int bots && world.Registry.GameManager is { } game && game.BotNumber != bots && !s.IsOnLobby(""))
            game.BotNumber = bots;
        if (_finding && s.MatchMaker != null && s.MatchMaker.PendingRequests == 0)
        {
            _finding = false;
            var match = s.MatchListResponse?.Find(m => m.Name == _options.Room);
            if (match == null)
            {
                Console.Error.WriteLine($"No match named \"{_options.Room}\" on the matchmaker");
                return SessionEnded;
            }
            s.MatchSelect(match);
            s.JoinGame();
        }
        if (!_playing && world.Registry.PlayerManager?.PlayingCharacter is { } own && own)
        {
            _playing = true;
            world.Log.Info($"Playing as player {own.NetID} in \"{world.SceneManager.ActiveScene.Name}\" at {Place(own.Transform.Position)}");
        }
        if (_playing) ReportOtherPlayers(world);
        ReportOthers(world);
        ReportOwn(world);
        bool client = _options.Session is SessionKind.Join or SessionKind.JoinRoom;
        if (!client) return HostFailed(s) ? SessionEnded : null;
        if (s.Network.ClientConnection != null) _wasConnected = true;
        if (s.JoinRefusal.Length > 0)
        {
            Console.Error.WriteLine(s.JoinRefusal);
            return SessionEnded;
        }
        if (_wasConnected && !s.Network.IsActive)
        {
            Console.Error.WriteLine("The session ended: the connection to the host is gone");
            return SessionEnded;
        }
        return null;
    }

    // The menu would have chosen (or made) the profile's character; a player who joins nameless shows
    // as "" to the others. Once, after the first frame: the game manager reads the stored name when it starts.
    private void ChooseCharacter(World world)
    {
        if (_characterChosen) return;
        _characterChosen = true;
        bool player = !_options.Headless || _options.Session is SessionKind.Join or SessionKind.JoinRoom;
        if (!player || world.Registry.CharacterManager is not { } manager) return;
        int index = world.Prefs.GetInt(CharacterCreatorCanvas.IndexKey);
        if (manager.SetupSavedCharacter(index)) return;
        // A fresh profile has no character yet: it plays one named after the profile.
        string name = PlayersText.Clean(_options.Profile);
        if (manager.PlaySavedOrNewCharacter(index, name))
            world.Log.Info($"Profile \"{_options.Profile}\" had no character: created \"{name}\"");
    }

    private void ReportOtherPlayers(World world)
    {
        foreach (var character in world.Registry.Members<CharacterSystem>())
        {
            // NetID -1 is a character no player owns (a bot, an animal).
            if (character.IsMine || character.NetID == -1 || !_seenPlayers.Add(character.NetID)) continue;
            world.Log.Info($"Sees player {character.NetID}'s character \"{character.UserName}\"");
        }
    }

    // A host that could not start (port taken, matchmaker refused the match) has nothing to run.
    private bool HostFailed(GameNetwork s)
    {
        if (s.Network.IsServer) return false;
        if (_options.Session == SessionKind.HostOnline && s.MatchMaker != null && s.MatchMaker.PendingRequests > 0) return false;
        Console.Error.WriteLine("The host did not start; see the log above");
        return true;
    }

    // Once a second, every other player's character that moved half a metre since it was last
    // named: where this device sees it (what two players on two machines can compare).
    private void ReportOthers(World world)
    {
        float now = world.Clock.TimeSinceStart;
        if (now < _nextLook || !_playing) return;
        _nextLook = now + 1f;
        var own = world.Registry.PlayerManager?.PlayingCharacter;
        foreach (var c in world.Registry.LiveCharacters)
        {
            if (!c || c == own || c.NetID == -1) continue;
            var at = c.Transform.Position;
            if (_seen.TryGetValue(c.NetID, out var last) && System.Numerics.Vector3.DistanceSquared(last, at) < 0.25f) continue;
            _seen[c.NetID] = at;
            world.Log.Info($"Sees player {c.NetID} at {Place(at)}");
        }
    }

    // What the played character carries and holds whenever that changes, and each hit marker its
    // shots raise: a scripted run's log tells what the player did.
    private void ReportOwn(World world)
    {
        if (world.Registry.PlayerManager?.PlayingCharacter is not { } own || !own || own.inventory is not { } bag || !bag) return;
        if (bag.UpdateCount != _carried)
        {
            _carried = bag.UpdateCount;
            var items = new System.Text.StringBuilder();
            foreach (var stack in bag.Items)
            {
                if (!stack.Item) continue;
                items.Append(items.Length == 0 ? "" : ", ").Append(stack.Item!.ItemName).Append(" x").Append(stack.Num);
                if (bag.GetStickerByItemCollector(stack) is { } slot) items.Append(" on ").Append(slot.Tag);
            }
            var held = bag.FPSEquipment && bag.FPSEquipment!.ItemID.Length > 0 && world.Items?.GetItemDataByID(bag.FPSEquipment.ItemID) is { } item ? item.ItemName : "bare hands";
            world.Log.Info($"Carries {items}");
            if (held != _held) world.Log.Info($"Holds {held}");
            _held = held;
        }
        bool hit = false;
        foreach (var crosshair in world.Registry.Members<Crosshair>())
            if (crosshair.IsLocalPlayers && crosshair.ShownHit != null) hit = true;
        if (hit && !_hitShown) world.Log.Info("Hit marker shown");
        _hitShown = hit;
    }

    private static string Place(System.Numerics.Vector3 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");

    /// <summary>Ends the session cleanly: players are told, the host's kept state is saved.</summary>
    public void Stop(World world)
    {
        if (world.Registry.PlayerManager?.PlayingCharacter is { } own && own)
            world.Log.Info($"Player {own.NetID} stands at {Place(own.Transform.Position)}, heading {Rot.ToEuler(own.Transform.Rotation).Y:0}");
        world.Log.Info("Stopping the session");
        _session.Disconnect();
        world.Prefs.Save();
    }
}
