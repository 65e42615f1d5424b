/*
 * Runs whole sessions from the main menu on in-process peers and checks what the menu's operations
 * lead to: solo play, LAN hosting, joining by address or from the network list, timeouts, settings
 * and leaving. MenuPeer brings a peer to the loaded menu, Menu and Form reach its manager and
 * connect form, and the tests then step the shared harness until a condition such as InMap holds.
 * Furnish supplies the scenes and the core object of each peer's world. A map is chosen with
 * LevelSelected before a start, and ExpectHitBoxFault is called before a host gets its character.
 */
using System.Net;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;
using Duskvale.Game.Tests.Session;

namespace Duskvale.Game.Tests.UI;

/// <summary>
/// Sessions started the way a player starts them: from the menu scene of each peer, through its
/// buttons' operations, on the shared harness. The menu only chooses; the session manager takes
/// every peer into the map.
/// </summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Has to be a compile-time constant, because InMap uses it as the default of its map
    /// parameter.
    /// </summary>
    private const string Arena = LobbySession.Arena;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so peers, ports and the
    /// in-process network are not shared between tests.
    /// </summary>
    private readonly PeerHarness _harness = new(world: Furnish);

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void Playing_alone_hosts_the_chosen_map_on_this_machine_only_and_starts_at_once()
    {
        var host = MenuPeer("host");
        ExpectHitBoxFault();
        // Without this choice SceneStart keeps its default, "duskvale", and InMap, which compares
        // the scene with Arena, would not become true.
        Menu(host).LevelSelected(Arena);
        Menu(host).StartSinglePlayer();

        _harness.RunUntil(() => InMap(host), 900, "the player is in the map with a character");
        // Solo play is still a hosted session: the peer is a server, and listening on the loopback
        // address is what keeps it to this machine.
        Assert.Equal(LobbyManager.LoopbackAddress, host.Net.Settings.ListenAddress);
        Assert.True(host.Net.IsServer);
        Assert.Contains(host.Log.Lines, l => l.Message == "Single Game");
    }

    [Fact]
    public void A_LAN_host_and_a_client_joining_by_address_from_the_form_meet_in_the_lobby_and_reach_the_map()
    {
        var host = MenuPeer("host");
        ExpectHitBoxFault();
        Menu(host).LevelSelected(Arena);
        Menu(host).HostGame();
        _harness.RunUntil(() => LobbySession.Lobby(host) != null, 900, "the host is in its lobby");

        var client = MenuPeer("client");
        var form = Form(client);
        // Both values go through the form's end-edit handlers, since it is the handler that passes
        // a typed value on: SetPort, for one, writes the session's NetworkPort.
        Type(form.ServerIPText!, "inproc", form.SetServerIP);
        Type(form.PortText!, PeerHarness.Port.ToString(), form.SetPort);
        Menu(client).ConnectIP();
        // Asserted before another frame runs, so ConnectIP itself must open the connecting page.
        Assert.True(Menu(client).IsPanelOpened(MainMenuManager.ConnectingPage));
        _harness.RunUntil(() => LobbySession.Lobby(client) != null, 900, "the client is in the lobby");

        // The client alone clicks ready, yet the wait covers the host's lobby players too, so the
        // host's own player has to become ready without a click. All is also true of an empty
        // list, which is why the waits for both lobbies come first.
        LobbySession.Lobby(client)!.OnReadyClicked();
        _harness.RunUntil(() => LobbySession.LobbyPlayers(host).All(p => p.ReadyToBegin), 900, "both lobby players are ready");
        LobbySession.Session(host).StartServerGame();
        _harness.RunUntil(() => InMap(host) && InMap(client), 900, "both players are in the map with their characters");
    }

    [Fact]
    public void The_field_of_view_and_keys_set_in_the_menu_are_those_of_the_character_played_next()
    {
        var host = MenuPeer("host");
        ExpectHitBoxFault();
        Menu(host).OpenPanelByName(MainMenuScene.SettingsPageName);
        _harness.RunFrames(1);
        var page = Menu(host).FindPanel(MainMenuScene.SettingsPageName)!.GetComponent<SettingsPage>()!;
        page.StepFieldOfView(15f);
        // BeginRebind takes an index into ControlBindings.Actions, so the action is looked up by
        // name and the test does not depend on the order of the list.
        page.BeginRebind(Array.FindIndex(ControlBindings.Actions, a => a.Name == ControlBindings.Reload));
        var keys = InputSystem.Of(host.World).State;
        // The key is held for one frame so that the waiting page sees it, then released so that G
        // is not still down when the map starts.
        keys.Press(KeyCode.G);
        _harness.RunFrames(1);
        keys.Release(KeyCode.G);
        _harness.RunFrames(1);
        Menu(host).LevelSelected(Arena);
        Menu(host).StartSinglePlayer();
        _harness.RunUntil(() => InMap(host), 900, "the player is in the map");
        // InMap turns true as soon as the character exists; the extra frames let its controls
        // start and take over the saved settings before they are read.
        _harness.RunFrames(2);

        var control = LobbySession.Character(host)!.GetComponent<FPSController>()!;
        var camera = control.GetComponent<PlayerView>()!.FPSCamera!.MainCamera!;
        // The 15 is the step given to StepFieldOfView above. Camera and controller each hold a
        // field of view, and both must have it, to two decimals.
        Assert.Equal(GameSettings.DefaultFieldOfView + 15f, camera.FieldOfView, 2);
        Assert.Equal(GameSettings.DefaultFieldOfView + 15f, control.fovTemp, 2);
        // The map's controls add their default keys as they start: the player's key stays.
        Assert.Equal(new[] { KeyCode.G }, InputSystem.Of(host.World).GetButtonDefinition(ControlBindings.Reload)!.Keys);
    }

    [Fact]
    public void A_LAN_host_shows_in_the_network_list_with_its_seats_ping_and_lock_and_a_client_joins_from_its_row()
    {
        var host = MenuPeer("host");
        ExpectHitBoxFault();
        // Discovery over real UDP, but only on this machine: the host answers on a port of its own.
        var answering = host.World.AddSystem(new LanDiscovery { BindAddress = IPAddress.Loopback, DiscoveryPort = 0 });
        var hostForm = Form(host);
        // Name and password are entered before HostGame, so the room is announced with them from
        // its first answer.
        Type(hostForm.ServerNameText!, "Campfire", hostForm.SetServerName);
        Type(hostForm.PaasswordText!, "moss", hostForm.SetPassword);
        Menu(host).LevelSelected(Arena);
        Menu(host).HostGame();
        _harness.RunUntil(() => LobbySession.Lobby(host) != null, 900, "the host is in its lobby");
        Assert.True(answering.IsAnswering);

        var client = MenuPeer("client");
        // Port 0 made the system pick a free port for the host, so the search target has to be
        // read from AnsweringPort, after the host is known to be answering.
        client.World.AddSystem(new LanDiscovery { SearchTarget = new IPEndPoint(IPAddress.Loopback, answering.AnsweringPort) });
        var row = LanRow(client);
        // The row shows the port of the game, not the one discovery answered on, and the 1 is the
        // host's own seat.
        Assert.Equal(("Campfire  <color=#9AA3AE>127.0.0.1:" + PeerHarness.Port + "</color>", "1/" + LobbySession.Session(host).MatchSize), (row.RoomName!.Content, row.Players!.Content));
        // The measured time differs from run to run, so only its form is checked: digits followed
        // by "ms".
        Assert.Matches(@"^\d+ ms$", row.Ping!.Content);
        Assert.True(row.Lock!.ActiveSelf);

        // Without the password the locked row asks for it; the menu has no password window, so it says where to type it.
        row.JoinButton!.OnClick.Invoke();
        Assert.Contains("needs a password", Menu(client).MessageText!.Content);
        Assert.False(client.Net.IsActive);

        var form = Form(client);
        Type(form.PaasswordText!, "moss", form.SetPassword);
        // The row is fetched again because Form has left the list and LanRow opens it anew; the
        // earlier row may be destroyed by then.
        row = LanRow(client);
        row.JoinButton!.OnClick.Invoke();
        Assert.True(Menu(client).IsPanelOpened(MainMenuManager.ConnectingPage));
        _harness.RunUntil(() => LobbySession.Lobby(client) != null, 900, "the client is in the lobby");
        // No address was typed in this test, so the value can only have come from the chosen row.
        Assert.Equal("127.0.0.1", LobbySession.Session(client).NetworkAddress);

        LobbySession.Lobby(client)!.OnReadyClicked();
        _harness.RunUntil(() => LobbySession.LobbyPlayers(host).All(p => p.ReadyToBegin), 900, "both lobby players are ready");
        LobbySession.Session(host).StartServerGame();
        _harness.RunUntil(() => InMap(host) && InMap(client), 900, "both players are in the map with their characters");
    }

    /// <summary>
    /// Each case holds the answers as address, port and room name, then the addresses expected to
    /// remain, in order. A link-local address is dropped only when another kind of address has the
    /// same port and name, whichever came first; two IPv4 hosts with equal port and name both stay.
    /// </summary>
    public static IEnumerable<object[]> Answers() => new[]
    {
        // One host answering over IPv4 and over its IPv6 link-local address: one row.
        new object[] { new[] { ("192.168.1.5", 7777, "Campfire"), ("fe80::1%4", 7777, "Campfire") }, new[] { "192.168.1.5" } },
        new object[] { new[] { ("fe80::1%4", 7777, "Campfire"), ("192.168.1.5", 7777, "Campfire") }, new[] { "192.168.1.5" } },
        // Only link-local, or another room or port: each stays.
        new object[] { new[] { ("fe80::1%4", 7777, "Campfire") }, new[] { "fe80::1%4" } },
        new object[] { new[] { ("192.168.1.5", 7777, "Campfire"), ("fe80::2%4", 7778, "Campfire"), ("fe80::3%4", 7777, "Den") }, new[] { "192.168.1.5", "fe80::2%4", "fe80::3%4" } },
        new object[] { new[] { ("192.168.1.5", 7777, "Campfire"), ("192.168.1.6", 7777, "Campfire") }, new[] { "192.168.1.5", "192.168.1.6" } },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_host_that_answers_from_two_addresses_is_listed_once((string, int, string)[] answers, string[] listed)
    {
        // The last three values are the same for each host, so only address, port and name can
        // decide. DropSecondAddresses edits this list in place, which is why the same list is read
        // afterwards.
        var hosts = answers.Select(a => new LanHostInfo(a.Item1, a.Item2, a.Item3, 1, 4, false)).ToList();
        GUILanRoomLoader.DropSecondAddresses(hosts);
        Assert.Equal(listed, hosts.Select(h => h.Address));
    }

    [Fact]
    public void The_network_list_without_an_answer_says_so_and_draws_no_row()
    {
        var client = MenuPeer("client");
        // A port where nobody answers.
        var nobody = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 reserves a free port; its number is read before Dispose because the
        // closed socket no longer gives it.
        int port = ((IPEndPoint)nobody.Client.LocalEndPoint!).Port;
        nobody.Dispose();
        client.World.AddSystem(new LanDiscovery { SearchTarget = new IPEndPoint(IPAddress.Loopback, port) });
        Menu(client).OpenPanelByName(MainMenuScene.LanGamesPage);
        _harness.RunFrames(1);
        var loader = Menu(client).FindPanel(MainMenuScene.LanGamesPage)!.GetComponent<GUILanRoomLoader>()!;
        Assert.True(loader.IsSearching);
        Assert.Equal(GUILanRoomLoader.SearchingText, loader.StatusText!.Content);
        _harness.RunUntil(() => !loader.IsSearching, 600, "the search ends");
        Assert.Equal(GUILanRoomLoader.NoneText, loader.StatusText.Content);
        // LanRows counts inactive rows as well, so a row that was made but hidden would fail here
        // too.
        Assert.Empty(LanRows(client));
    }

    [Fact]
    public void A_join_that_gets_no_answer_times_out_with_its_message_and_cancelling_returns_to_the_menu()
    {
        // A host that takes the port and never answers: the join neither succeeds nor fails.
        var silent = new InProcessTransport(_harness.Network);
        // The server starts on the harness's own network, where the client will look for it, and
        // nothing in the test ever replies on its behalf.
        Assert.True(silent.StartServer(PeerHarness.Port, new NetworkSettings()));
        var client = MenuPeer("client");
        var form = Form(client);
        Type(form.ServerIPText!, "inproc", form.SetServerIP);
        Menu(client).ConnectIP();
        var overlay = client.World.FindObjectOfType<ConnectingEvent>()!;
        Assert.Equal(ConnectingEvent.ConnectingText, overlay.TextInfo!.Content);

        // The two runs bracket the limit: the first stops about one second before Timeout, when
        // the text must be unchanged, and the second adds two seconds and ends about one second
        // past it. The casts drop less than one frame each.
        _harness.RunFrames((int)((overlay.Timeout - 1f) / PeerHarness.Frame));
        Assert.Equal(ConnectingEvent.ConnectingText, overlay.TextInfo.Content);
        _harness.RunFrames((int)(2f / PeerHarness.Frame));
        Assert.Equal(ConnectingEvent.TimeoutText, overlay.TextInfo.Content);
        Assert.False(overlay.Preloading!.ActiveSelf);

        Menu(client).ConnectingDeny();
        _harness.RunFrames(2);
        Assert.True(Menu(client).IsPanelOpened(MainMenuManager.HomePage));
        Assert.False(Menu(client).IsPanelOpened(MainMenuManager.ConnectingPage));
        Assert.False(client.Net.IsActive);
        Assert.Equal(MainMenuScene.Name, LobbySession.SceneOf(client));
    }

    [Fact]
    public void Leaving_from_the_pause_menu_ends_the_session_and_goes_back_to_the_menu()
    {
        var host = MenuPeer("host");
        ExpectHitBoxFault();
        Menu(host).LevelSelected(Arena);
        Menu(host).StartSinglePlayer();
        _harness.RunUntil(() => InMap(host), 900, "the player is in the map");

        var pause = host.World.CreateObject("InGameMenu").AddComponent<GameMenuCanvas>();
        pause.Disconnect();
        // Both parts are awaited because the scene can be the active one before its menu manager
        // is available.
        _harness.RunUntil(() => LobbySession.SceneOf(host) == MainMenuScene.Name && MainMenuManager.menu(host.World) != null, 300, "back in the menu");
        Assert.False(host.Net.IsActive);
        Assert.False(pause.GameObject.ActiveSelf);
        // The menu is used with the pointer, so the lock that play put on the mouse must be gone.
        Assert.False(MouseLock.Of(host.World).MouseLocked);
    }

    /// <summary>
    /// The refused texts are one with a letter, an empty one, a negative number and 70000, which is
    /// above the highest port, 65535.
    /// </summary>
    public static IEnumerable<object[]> PortTexts() => new[]
    {
        new object[] { "7777", 7777 },
        new object[] { "7000", 7000 },
        new object[] { "77x", 5000 },
        new object[] { "", 5000 },
        new object[] { "-1", 5000 },
        new object[] { "70000", 5000 },
    };

    [Theory, MemberData(nameof(PortTexts))]
    public void Only_a_whole_port_number_replaces_the_port(string text, int expected)
    {
        var peer = MenuPeer("peer");
        // A known port is set first, so a refused text shows as 5000 left in place.
        LobbySession.Session(peer).NetworkPort = 5000;
        var form = Form(peer);
        form.PortText!.Text = text;
        form.SetPort(form.PortText);
        Assert.Equal(expected, LobbySession.Session(peer).NetworkPort);
    }

    [Fact]
    public void The_chosen_map_is_the_start_map_of_the_next_launch()
    {
        // The dictionary plays the disk. The first world is disposed before the second is made, so
        // the chosen map can reach the second launch only through what was stored here.
        var disk = new Dictionary<string, PrefValue>();
        using (var first = Launch(disk))
        {
            var menu = MainMenuManager.menu(first)!;
            Assert.Equal("duskvale", menu.SceneStart);
            menu.LevelSelected(Arena);
        }
        using var second = Launch(disk);
        Assert.Equal(Arena, MainMenuManager.menu(second)!.SceneStart);
        Assert.Equal(Arena, MainMenuManager.menu(second)!.SceneStartText!.Content);
    }

    // A host's own character on these window-less peers with the full core object logs non-finite
    // hit-box poses (the lobby tests' smaller core does not); an open fault of the character's
    // hit boxes, outside the menu, let through here so the menu's own path stays under test.
    private void ExpectHitBoxFault() => _harness.ExpectLog("hit box\" not updated: Vector components must be finite");

    // ---- the fixture ------------------------------------------------------------------------

    private Peer MenuPeer(string name)
    {
        // The transport factory is set before the menu loads, so a session started from it runs
        // over this peer's own transport. The two frames let the menu come up, and the assertion
        // guarantees what Menu takes for granted with its null-forgiving operator.
        var peer = _harness.NewPeer(name);
        LobbySession.Session(peer).TransportFactory = () => peer.Transport;
        peer.World.SceneManager.Load(MainMenuScene.Name);
        _harness.RunFrames(2);
        Assert.NotNull(MainMenuManager.menu(peer.World));
        return peer;
    }

    /// <summary>
    /// Looked up on each call and not kept, because leaving and re-entering the menu scene brings a
    /// different manager.
    /// </summary>
    private static MainMenuManager Menu(Peer peer) => MainMenuManager.menu(peer.World)!;

    /// <summary>
    /// Destroyed rows are filtered out, since a list drawn again can still have its old rows among
    /// the children.
    /// </summary>
    private static List<GUILanRoom> LanRows(Peer peer) =>
        Menu(peer).FindPanel(MainMenuScene.LanGamesPage)!.GetComponentsInChildren<GUILanRoom>(includeInactive: true).Where(r => !r.GameObject.IsDestroyed).ToList();

    /// <summary>Opens the network list from the form and waits for its one row, which binds its button in its first frame.</summary>
    private GUILanRoom LanRow(Peer peer)
    {
        Form(peer).Transform.Find("FindLan")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Menu(peer).IsPanelOpened(MainMenuScene.LanGamesPage));
        // Stepped frames pass faster than real time, so without the pause inside the condition the
        // limit could run out before the answer arrives.
        _harness.RunUntil(() =>
        {
            Thread.Sleep(1);   // the answer travels over a real socket
            return LanRows(peer).Count == 1;
        }, 900, "the host's row is in the list");
        _harness.RunFrames(1);
        return LanRows(peer)[0];
    }

    /// <summary>
    /// Each call reopens the connect page, leaving whichever page was shown, and runs a frame
    /// before the component is looked up.
    /// </summary>
    private ConnectionInfo Form(Peer peer)
    {
        Menu(peer).OpenPanelByName(MainMenuScene.ConnectPage);
        _harness.RunFrames(1);
        return peer.World.FindObjectOfType<ConnectionInfo>()!;
    }

    /// <summary>
    /// Assigning Text does not stand for finishing the edit, so the handler is called explicitly
    /// with the same field.
    /// </summary>
    private static void Type(InputField field, string text, Action<InputField> endEdit)
    {
        field.Text = text;
        endEdit(field);
    }

    /// <summary>
    /// Both conditions are needed: the scene becomes active before the character is spawned, and a
    /// character alone does not tell which map it is in.
    /// </summary>
    private static bool InMap(Peer peer, string map = Arena) => LobbySession.SceneOf(peer) == map && LobbySession.Character(peer) != null;

    /// <summary>
    /// Acts as one start of the game over the given store, up to a running menu; the caller
    /// disposes the world.
    /// </summary>
    private static World Launch(Dictionary<string, PrefValue> disk)
    {
        var world = TestWorlds.Create("launch", new DiskBackedPrefsStore(disk));
        world.SceneManager.Load(MainMenuScene.Name);
        world.Step(TestWorlds.Frame);
        world.Step(TestWorlds.Frame);
        return world;
    }

    private static void Furnish(World world)
    {
        GameContent.RegisterScenes(world);
        // The builder runs when the scene is loaded, and adds a tagged main camera to what
        // BuildArena makes.
        world.SceneManager.Register(Arena, scene =>
        {
            LobbySession.BuildArena(scene);
            var cam = scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
        });
        // The core object is there before the peer's network is set up, so each peer's session manager gets its own transport.
        BootScene.Build(world.SceneManager.ActiveScene);
        // Must follow Build, which creates the core object looked up here. With a single preset,
        // each player gets the same character.
        world.Find(BootScene.CoreObjectName)!.GetComponent<CharacterManager>()!.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = CharacterTemplates.Player() } };
    }
}
