/*
 * Builds a headless menu world whose matchmaker client talks to an in-process HTTP handler, then
 * checks the room rows that come out of it. The test's match list is the shared state: a test
 * fills it, opens the list through the menu, and steps the world until the loader has drawn the
 * answer. The answer arrives in real time while the loader's wait counts frames, so the populated
 * case both sleeps and steps. The row wording is also checked alone, without the menu.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.Tests.UI;

/// <summary>The internet room list of the menu, fed by a matchmaker that answers from a fixed list.</summary>
public sealed class RoomListTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly World _world;
    /// <summary>
    /// The handler holds this same list and reads it when a GET arrives, so matches have to be
    /// added before the menu opens the list.
    /// </summary>
    private readonly List<MatchDescription> _matches = new();

    public RoomListTests()
    {
        _world = TestWorlds.Create("rooms", log: _log);
        _world.AddSystem(new MatchmakerClient(new ListHandler(_matches)));
        _world.SceneManager.Load(MainMenuScene.Name);
        _world.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    private MainMenuManager Menu => MainMenuManager.menu(_world)!;

    /// <summary>
    /// Looked up afresh on each call, inactive rows included, so a polling loop notices rows as
    /// soon as they are created.
    /// </summary>
    private List<GUIGameRoom> Rows() =>
        Menu.FindPanel(MainMenuManager.FindGamePage)!.GetComponentsInChildren<GUIGameRoom>(includeInactive: true).ToList();

    private GUIGameRoomLoader Loader => Menu.FindPanel(MainMenuManager.FindGamePage)!.GetComponent<GUIGameRoomLoader>()!;

    public static IEnumerable<object[]> RowTexts() => new[]
    {
        new object[] { "Night Raid", 3, 8, true, "Night Raid Players 3/8 is Private" },
        new object[] { "Night Raid", 3, 8, false, "Night Raid Players 3/8" },
        new object[] { "Dawn", 10, 12, false, "Dawn Players 10/12" },
    };

    [Theory, MemberData(nameof(RowTexts))]
    public void A_row_names_the_match_its_seats_and_whether_it_is_private(string name, int players, int slots, bool isPrivate, string expected) =>
        Assert.Equal(expected, GUIGameRoom.RowText(new MatchDescription { Name = name, CurrentSize = players, MaxSize = slots, IsPrivate = isPrivate }));

    [Fact]
    public void Opening_the_list_asks_the_matchmaker_draws_a_row_per_match_and_a_row_joins_its_match()
    {
        _matches.Add(new MatchDescription { Id = 7, Name = "Night Raid", CurrentSize = 3, MaxSize = 8, IsPrivate = true });
        _matches.Add(new MatchDescription { Id = 9, Name = "Dawn", CurrentSize = 1, MaxSize = 4 });
        // The answer comes in real time, the wait runs in frames: on a busy machine a 10 s wait of fast frames ran out before it.
        Loader.TimeOut = 120f;
        Menu.FindInternetGame();
        // At most 7200 steps, each with a 2 ms pause, so at least 14 s of real time. If no row
        // ever comes, the loop simply ends and the text comparison below fails on an empty list.
        for (int i = 0; i < 120 * 60 && Rows().Count == 0; i++)
        {
            _world.Step(TestWorlds.Frame);
            Thread.Sleep(2);   // the answer comes from another thread
        }
        var rows = Rows();
        Assert.Equal(new[] { "Night Raid Players 3/8 is Private", "Dawn Players 1/4" }, rows.Select(r => r.RoomName!.Content));
        Assert.False(Loader.IsRefreshing);
        // Rows stack downwards from zero by the prefab's height: with a height of 40, the second
        // row would sit at -40 and the canvas would be 80 tall.
        float h = Loader.GameRoomPrefab!.GetComponent<RectTransform>()!.SizeDelta.Y;
        Assert.Equal(-h, rows[1].GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(2 * h, Loader.Canvas!.SizeDelta.Y);

        _world.Step(TestWorlds.Frame);   // the rows bind their buttons when they first run
        rows[1].JoinButton!.OnClick.Invoke();
        // 9 is the id of the second match, so this fails if a row joins by anything but its own
        // match.
        Assert.Equal(9UL, _world.Registry.GameNetwork!.MatchSelected!.Id);
        Assert.Contains(_log.Lines, l => l.Message == "Connect Game");
    }

    [Fact]
    public void An_empty_answer_shows_no_rows_once_the_wait_has_run_out()
    {
        Menu.FindInternetGame();
        // Two seconds must stay shorter than the loader's own TimeOut, which this test leaves at
        // its default. The second run adds a whole TimeOut on top, so the wait has surely passed.
        _world.RunFrames((int)(2f / TestWorlds.Frame));
        Assert.True(Loader.IsRefreshing);   // still waiting for a match
        _world.RunFrames((int)((Loader.TimeOut) / TestWorlds.Frame));
        Assert.False(Loader.IsRefreshing);
        Assert.Empty(Rows());
    }

    /// <summary>A matchmaker that lists the test's matches and accepts everything else.</summary>
    private sealed class ListHandler(List<MatchDescription> matches) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The list is copied and serialized per request, with the protocol's own JSON options
            // so that the client can read it back.
            string body = request.Method == HttpMethod.Get
                ? JsonSerializer.Serialize(new MatchListResponse { Matches = matches.ToList(), Total = matches.Count }, MatchmakerJson.Options)
                : "{}";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }
}
