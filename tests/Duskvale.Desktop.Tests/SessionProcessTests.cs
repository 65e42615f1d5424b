/*
 * Plays whole multiplayer sessions with real child processes and judges them by their log lines
 * and exit codes. A test picks free loopback ports, starts the server and waits for its start line
 * before any client is launched. Sessions through a matchmaker share StartPasswordRoom, and the
 * headless ones share the check that clients play and see each other. Log texts are therefore a
 * contract: rewording one in the game breaks the tests here. Children are collected in a list that
 * the finally blocks kill, whatever the outcome.
 */
using System.Net;
using System.Net.Sockets;

namespace Duskvale.Desktop.Tests;

/// <summary>A dedicated server and three clients as separate processes over real UDP on 127.0.0.1, directly and through a matchmaker process.</summary>
// LAN hosts answer discovery on one fixed port: two at once would fight over it.
[Collection(LanHosts.Name)]
public sealed class SessionProcessTests
{
    /// <summary>
    /// Limit for waits that depend on a client connecting and playing; process start-up gets 60 and
    /// shutdown 30.
    /// </summary>
    private const int TimeoutSeconds = 150;

    [Fact]
    public void A_dedicated_server_and_three_headless_clients_reach_the_map_and_all_stop_cleanly()
    {
        int port = FreeUdpPort();
        // The processes of this test share one data directory and are told apart by their profile
        // names.
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        // Each child is added as it starts, so a failed assertion further down still leaves the
        // finally block something to kill.
        var all = new List<GameChild>();
        try
        {
            var server = GameChild.Start(data, "--headless", "--host-lan", "--port", port.ToString(), "--profile", "server");
            all.Add(server);
            // Clients are started only after this line appears, so their first connection finds a
            // listening server.
            Assert.True(server.WaitFor("On Start Server", 60), server.Describe());
            for (int i = 1; i <= 3; i++)
                all.Add(GameChild.Start(data, "--headless", "--join", $"127.0.0.1:{port}", "--profile", "player" + i));
            // The server was added first, so skipping one entry leaves the three clients.
            var clients = all.Skip(1).ToList();
            CheckEveryClientPlaysAndSeesTheOthers(server, clients);
            // Clients stop first, so their clean exit is checked while the server is still
            // running.
            foreach (var child in clients) Assert.Equal(0, child.Terminate(30));
            Assert.Equal(0, server.Terminate(30));
            Assert.Contains(server.Lines, l => l.Contains("Stopping the session"));
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    [Fact]
    public void A_headless_client_whose_first_connection_fails_says_so_and_exits_with_code_1()
    {
        int port = FreeUdpPort(); // nobody listens there
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        var client = GameChild.Start(data, "--headless", "--join", $"127.0.0.1:{port}", "--profile", "lost");
        try
        {
            Assert.Equal(1, client.ExitCodeWithin(TimeoutSeconds));
            // Lines from the child's error stream carry the "stderr: " prefix, so this also proves
            // that the message went there and not to standard output.
            Assert.Contains(client.Lines, l => l.StartsWith("stderr: ") && l.Contains($"Could not connect to 127.0.0.1:{port}"));
        }
        finally
        {
            client.Kill();
        }
    }

    [Fact]
    public void Through_a_matchmaker_process_a_password_protected_room_takes_three_clients_and_refuses_a_wrong_password()
    {
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        var all = new List<GameChild>();
        try
        {
            var (server, url) = StartPasswordRoom(data, all);

            var wrong = GameChild.Start(data, "--headless", "--join-room", "dusk-room", "--matchmaker", url, "--password", "fern", "--profile", "intruder");
            all.Add(wrong);
            // The refused client must have exited before the others start, which shows that the
            // room still takes three players after a refusal.
            Assert.Equal(1, wrong.ExitCodeWithin(TimeoutSeconds));
            Assert.Contains(wrong.Lines, l => l.StartsWith("stderr: ") && l.Contains("The password does not match"));
            // The exit code alone would not show that the client was kept out of the map; it must
            // never have started to play.
            Assert.DoesNotContain(wrong.Lines, l => l.Contains("Playing as player"));

            var clients = new List<GameChild>();
            for (int i = 1; i <= 3; i++)
                clients.Add(GameChild.Start(data, "--headless", "--join-room", "dusk-room", "--matchmaker", url, "--password", "moss", "--profile", "player" + i));
            all.AddRange(clients);
            CheckEveryClientPlaysAndSeesTheOthers(server, clients);
            foreach (var child in clients) Assert.Equal(0, child.Terminate(30));
            Assert.Equal(0, server.Terminate(30));
            Assert.Contains(server.Lines, l => l.Contains("Stopping the session"));
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    [NeedsVirtualScreenFact]
    public void A_player_in_the_menu_finds_a_password_room_of_a_matchmaker_process_in_the_internet_list_and_joins_it()
    {
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        var all = new List<GameChild>();
        try
        {
            var (server, url) = StartPasswordRoom(data, all);

            // The menu at 1280x720 as a new player sees it: a character first, then the form's password and the internet list's one row.
            var script = Path.Combine(data, "join-room.txt");
            // Each entry starts with the frame at which it acts, and clicks are a press and a
            // release two frames apart at fixed pixel positions. Moving a control in the menu
            // therefore means changing the numbers here. The order matters too: a field is clicked
            // before text is typed into it, and the room's row must be listed by frame 220 for the
            // last click to hit its Join button.
            File.WriteAllLines(script, new[]
            {
                "20 535 325 down", "22 535 325 up",     // a model tile
                "30 520 196 down", "32 520 196 up",     // the name field
                "36 type Ann",
                "44 204 274 down", "46 204 274 up",     // Create
                "60 360 388 down", "62 360 388 up",     // Host or join a game
                "80 520 404 down", "82 520 404 up",     // the password field
                "86 type moss",
                "90 key Return",
                "100 683 456 down", "102 683 456 up",   // Internet games
                "220 707 238 down", "222 707 238 up",   // the row's Join
            });
            // No frame count: a scripted run without a frame limit would race through the lobby's wait; this one plays until stopped.
            var client = GameChild.StartWindowed(Path.Combine(data, "client"), XvfbRun!, "--profile", "menu-player", "--matchmaker", url,
                "--input-script", script);
            all.Add(client);
            // The two waits come before the log checks below, which look at the lines once and do
            // not wait.
            Assert.True(client.WaitFor("Game is begin..", TimeoutSeconds), client.Describe());
            Assert.True(server.WaitFor("Spawn player Net ID", TimeoutSeconds), server.Describe());
            Assert.Contains(client.Lines, l => l.Contains("Main menu shown"));
            Assert.Contains(client.Lines, l => l.Contains("Connect Game"));
            Assert.Contains(client.Lines, l => l.Contains("Connecting success True  dusk-room"));
            Assert.DoesNotContain(client.Lines, l => l.Contains("Join refused"));
            // Only the server's clean exit is checked here; the windowed client is ended by the
            // finally block.
            Assert.Equal(0, server.Terminate(30));
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    /// <summary>A matchmaker process and a dedicated server hosting the room "dusk-room" with the password "moss" on it; both join <paramref name="all"/>.</summary>
    private static (GameChild Server, string Url) StartPasswordRoom(string data, List<GameChild> all)
    {
        // The game port is UDP and the matchmaker's is TCP, so each is found with a socket of its
        // own kind.
        int gamePort = FreeUdpPort();
        int matchmakerPort = FreeTcpPort();
        string url = $"http://127.0.0.1:{matchmakerPort}";
        var matchmaker = GameChild.StartDll(MatchmakerDll, data, "--port", matchmakerPort.ToString(), "--store", "memory");
        all.Add(matchmaker);
        // The matchmaker has to be listening before the server is started with its address, since
        // the server opens its room there.
        Assert.True(matchmaker.WaitFor("Now listening on", 60), matchmaker.Describe());
        var server = GameChild.Start(data, "--headless", "--host-online", "--port", gamePort.ToString(), "--matchmaker", url,
            "--password", "moss", "--room", "dusk-room", "--profile", "server");
        all.Add(server);
        Assert.True(server.WaitFor("On Start Server", 60), server.Describe());
        return (server, url);
    }

    /// <summary>
    /// Null without xvfb-run; the use with "!" above relies on the attribute having skipped that
    /// test.
    /// </summary>
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");

    /// <summary>
    /// Needs three clients that are already started. It first waits until all of them play and the
    /// server has spawned three characters, and only then compares who sees whom.
    /// </summary>
    private static void CheckEveryClientPlaysAndSeesTheOthers(GameChild server, List<GameChild> clients)
    {
        foreach (var client in clients)
            Assert.True(client.WaitFor("Playing as player", TimeoutSeconds), client.Describe());
        Assert.True(server.WaitFor(s => s.Count(l => l.Contains("Spawn player Net ID")) >= 3, TimeoutSeconds), server.Describe());
        // Each client joined the server's map and plays its own character there.
        foreach (var client in clients)
        {
            Assert.Contains(client.Lines, l => l.Contains("Game is begin..") || l.Contains("Received server info Client"));
            Assert.Contains(client.Lines, l => l.Contains("in \"duskvale\""));
        }
        // And each sees the two others' characters.
        foreach (var client in clients)
            Assert.True(client.WaitFor(lines => lines.Count(l => l.Contains("Sees player ")) >= 2, TimeoutSeconds), client.Describe());
        // Single also fails a client that reported playing more than once. The list keeps the
        // order of the clients, which the index comparison below depends on.
        var own = clients.Select(c => PlayerIds(c, @"Playing as player (\d+)").Single()).ToList();
        // If the clients play as 4, 5 and 6, the second must have seen exactly 4 and 6. Both sides
        // are sorted because sightings come in no fixed order, and an id seen twice or the
        // client's own id fails the comparison.
        for (int i = 0; i < clients.Count; i++)
            Assert.Equal(own.Where((_, j) => j != i).Order(), PlayerIds(clients[i], @"Sees player (\d+)'s character").Order());
    }

    private static string MatchmakerDll => Path.Combine(AppContext.BaseDirectory, "Duskvale.Matchmaker.dll");

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is stopped before returning so that
    /// the child process can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Takes at most one id per line, in log order, and drops lines that do not match. The
    /// pattern's first group must capture only digits.
    /// </summary>
    private static List<int> PlayerIds(GameChild child, string pattern) =>
        child.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, pattern)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();

    /// <summary>
    /// As for TCP, the system picks the port, and leaving the method disposes the socket and frees
    /// it for the child.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
