/*
 * Drives MatchmakerClient as a world system against a matchmaker service running in the same
 * process. A request returns at once and its callback runs in a later world step, so the tests
 * issue a request, store the answer in a local from the callback, and let WorldPump step the world
 * until that local is set. The first test walks one match through create, list, join and destroy;
 * the others cover keep-alive, addresses that fail and stopping with a request open.
 */
using System.Net.Http;
using Duskvale.Engine.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Tests.Net.Matchmaking;

/// <summary>The engine's matchmaker client against the real service on 127.0.0.1.</summary>
public sealed class MatchmakerClientTests
{
    /// <summary>
    /// Filled in inside a callback, so InFrame and Thread describe the moment of the answer. Record
    /// equality lets one assert compare all four values; Thread is 0 where a test does not check
    /// it.
    /// </summary>
    private sealed record Answer(bool Ok, string Info, bool InFrame, int Thread);

    [Fact]
    public async Task RequestsAnswerInsideAFrameOnTheSteppingThread()
    {
        await using LiveMatchmaker service = await LiveMatchmaker.StartAsync();
        using World world = TestWorlds.New();
        var client = world.AddSystem(new MatchmakerClient { Address = service.Address });
        // Taken after the await above, which may resume on another thread. Nothing is awaited
        // between here and the last step, so this stays the thread that steps the world.
        int thread = Environment.CurrentManagedThreadId;
        Answer? created = null;
        CreateMatchResponse? match = null;
        client.CreateMatch("Dusk raid", 4, true, "pw", "", "", 0, 0, 7790, (ok, info, m) =>
        {
            created = new Answer(ok, info, world.InFrame, Environment.CurrentManagedThreadId);
            match = m;
        });
        // Real time passes without a step, so the service can answer while the world stands still.
        // An answer delivered straight from an HTTP thread would show up in the next assert.
        Thread.Sleep(300);
        Assert.Null(created); // answers wait for the next frame, however soon they arrive
        Assert.Equal(1, client.PendingRequests);
        WorldPump.Until(() => created != null, "create answered", world);
        Assert.Equal(new Answer(true, "", true, thread), created);
        Assert.Same(match, client.HostedMatch);
        Assert.Equal(0, client.PendingRequests);

        List<MatchDescription>? listed = null;
        client.ListMatches(0, 50, "dusk", true, 0, 0, (ok, info, list) => listed = ok ? list : null);
        WorldPump.Until(() => listed != null, "list answered", world);
        MatchDescription row = Assert.Single(listed!);
        Assert.Equal((match!.Match.Id, "Dusk raid", true), (row.Id, row.Name, row.IsPrivate));

        Answer? refused = null;
        // Differs from the password \"pw\" only in case, which proves that the comparison is
        // case-sensitive.
        client.JoinMatch(row.Id, "PW", "", "", 0, 0, (ok, info, _) => refused = new Answer(ok, info, world.InFrame, Environment.CurrentManagedThreadId));
        WorldPump.Until(() => refused != null, "wrong password answered", world);
        Assert.False(refused!.Ok);
        Assert.StartsWith(MatchmakerErrorCodes.WrongPassword, refused.Info);

        JoinMatchResponse? joined = null;
        client.JoinMatch(row.Id, "pw", "", "", 0, 0, (ok, info, j) => joined = j);
        WorldPump.Until(() => joined != null, "join answered", world);
        Assert.Equal(("127.0.0.1", 7790), (joined!.Address, joined.Port));
        // The secret given to the host must verify the token given to the joiner, since a host
        // checks tokens by itself, without asking the service.
        byte[] secret = JoinToken.DecodeSecret(match.HostSecret)!;
        Assert.Equal(JoinTokenStatus.Valid, JoinToken.Verify(secret, row.Id, joined.JoinToken, DateTimeOffset.UtcNow, out _));

        Answer? foreign = null, destroyed = null;
        // One above the only match this client created, so it must be refused while the real
        // destroy, pending at the same time, succeeds. The two answers may come in either order,
        // so the wait is for both.
        client.DestroyMatch(row.Id + 1, 0, (ok, info) => foreign = new Answer(ok, info, world.InFrame, 0));
        client.DestroyMatch(row.Id, 0, (ok, info) => destroyed = new Answer(ok, info, world.InFrame, 0));
        WorldPump.Until(() => foreign != null && destroyed != null, "destroys answered", world);
        Assert.False(foreign!.Ok);
        Assert.Contains("did not create", foreign.Info);
        Assert.True(destroyed!.Ok, destroyed.Info);
        Assert.Null(client.HostedMatch);

        // Cleared first, because the old list would satisfy the wait below at once.
        listed = null;
        client.ListMatches(0, 50, "", true, 0, 0, (ok, info, list) => listed = list);
        WorldPump.Until(() => listed != null, "second list answered", world);
        Assert.Empty(listed!);
    }

    [Fact]
    public async Task KeepAliveReportsPlayersAndALostMatchIsReported()
    {
        await using LiveMatchmaker service = await LiveMatchmaker.StartAsync();
        using World world = TestWorlds.New(out CapturingLogSink log);
        // CurrentSize is a callback that gives the player count to report. The fixed 3 differs
        // from the 0 that the poll below uses for a missing row, so seeing 3 proves that a report
        // arrived.
        var client = world.AddSystem(new MatchmakerClient { Address = service.Address, KeepAliveIntervalSeconds = 0.1f, CurrentSize = () => 3 });
        string? lost = null;
        client.HostedMatchLost += reason => lost = reason;
        client.CreateMatch("kept", 4, true, "", "", "", 0, 0, 7777, (_, _, _) => { });
        WorldPump.Until(() => client.HostedMatch != null, "created", world);

        int reported = 0;
        bool asking = false;
        // The condition itself sends the list requests, one at a time: asking stays true until the
        // answer comes, then the next pass asks again. A failed or empty list counts as 0 and only
        // leads to another try.
        WorldPump.Until(() =>
        {
            if (!asking)
            {
                asking = true;
                client.ListMatches(0, 1, "kept", true, 0, 0, (_, _, list) => { reported = list?.FirstOrDefault()?.CurrentSize ?? 0; asking = false; });
            }
            return reported == 3;
        }, "the keep-alive reported 3 players", world);

        // Someone with the creator token removes the match behind the client's back.
        using (var http = new HttpClient())
        {
            // Goes to the service directly, so the client still believes it hosts the match and
            // learns of the loss only from its next keep-alive.
            var request = new HttpRequestMessage(HttpMethod.Delete, $"{service.Address}/matches/{client.HostedMatch!.Match.Id}");
            request.Headers.Add(MatchLimits.CreatorTokenHeader, client.HostedMatch.CreatorToken);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        WorldPump.Until(() => lost != null, "the lost match is reported", world);
        Assert.StartsWith(MatchmakerErrorCodes.NotFound, lost);
        Assert.Null(client.HostedMatch);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Keep-alive of match"));
    }

    /// <summary>
    /// The first address is well formed but nothing is expected to listen there, so the connection
    /// fails. The other two are refused for their form or scheme, and the reason quotes the address
    /// as given.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1", "Couldn't reach the matchmaker")]
    [InlineData("not an address", "The matchmaker address \"not an address\" is not an http or https address")]
    [InlineData("ftp://127.0.0.1/", "The matchmaker address \"ftp://127.0.0.1/\" is not an http or https address")]
    public void UnreachableOrBadAddressAnswersWithTheReason(string address, string expectedStart)
    {
        using World world = TestWorlds.New();
        var client = world.AddSystem(new MatchmakerClient { Address = address });
        Answer? answer = null;
        // A bad address does not throw from the call: it takes the same route as other answers and
        // arrives through the callback during a step.
        client.ListMatches(0, 10, "", true, 0, 0, (ok, info, _) => answer = new Answer(ok, info, world.InFrame, 0));
        WorldPump.Until(() => answer != null, "the failure is answered", world);
        Assert.False(answer!.Ok);
        Assert.StartsWith(expectedStart, answer.Info);
        Assert.Equal(0, client.PendingRequests);
    }

    [Fact]
    public async Task StopDropsPendingAnswers()
    {
        await using LiveMatchmaker service = await LiveMatchmaker.StartAsync();
        using World world = TestWorlds.New();
        var client = world.AddSystem(new MatchmakerClient { Address = service.Address });
        bool answered = false;
        client.ListMatches(0, 10, "", true, 0, 0, (_, _, _) => answered = true);
        // Called before a single step, so the request is certain to be unanswered, even if its
        // response has already come in.
        client.Stop();
        Assert.Equal(0, client.PendingRequests);
        // Thirty steps with 10 ms pauses leave about 300 ms for the response to arrive and keep
        // the world stepping, so an answer that was not dropped would be delivered here.
        for (int i = 0; i < 30; i++)
        {
            world.Step(WorldPump.FrameTime);
            Thread.Sleep(10);
        }
        Assert.False(answered);
    }
}
