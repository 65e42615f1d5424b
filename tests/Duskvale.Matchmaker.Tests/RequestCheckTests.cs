/*
 * Sends the matchmaker bad, unknown and too frequent requests and checks the status and error code
 * of each refusal. Field checks go through the typed CreateAsync, while malformed bodies and ids
 * are sent as raw HTTP because the typed helpers can't produce them. Each test case starts its own
 * host on the memory store, so no matches or request counts carry over.
 */
using System.Net;
using System.Text;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Tests;

/// <summary>Requests the matchmaker refuses, each with a clear code and the field at fault.</summary>
public sealed class RequestCheckTests
{
    /// <summary>
    /// Each row breaks one field and keeps the others acceptable, so the refusal can only come from
    /// the field named first. Length and size rows go one past the MatchLimits constant and so
    /// follow it when it changes.
    /// </summary>
    public static TheoryData<string, CreateMatchRequest> BadCreates() => new()
    {
        { "name", new CreateMatchRequest { Name = "", Size = 4 } },
        { "name", new CreateMatchRequest { Name = "   ", Size = 4 } },
        { "name", new CreateMatchRequest { Name = new string('n', MatchLimits.NameMaxLength + 1), Size = 4 } },
        { "name", new CreateMatchRequest { Name = "bell\u0007", Size = 4 } },
        { "size", new CreateMatchRequest { Name = "x", Size = 1 } },
        { "size", new CreateMatchRequest { Name = "x", Size = MatchLimits.MaxSize + 1 } },
        { "password", new CreateMatchRequest { Name = "x", Size = 4, Password = new string('p', MatchLimits.PasswordMaxLength + 1) } },
        { "publicAddress", new CreateMatchRequest { Name = "x", Size = 4, PublicAddress = "1.2.3.4 evil" } },
        { "privateAddress", new CreateMatchRequest { Name = "x", Size = 4, PrivateAddress = new string('a', MatchLimits.AddressMaxLength + 1) } },
        { "port", new CreateMatchRequest { Name = "x", Size = 4, Port = 0 } },
        { "port", new CreateMatchRequest { Name = "x", Size = 4, Port = 65536 } },
        { "domain", new CreateMatchRequest { Name = "x", Size = 4, Domain = -1 } },
    };

    [Theory, MemberData(nameof(BadCreates))]
    public async Task BadCreateIsRefusedAndStoresNothing(string field, CreateMatchRequest request)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory);
        var answer = await mm.CreateAsync(request);
        answer.Fails(HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest);
        Assert.Contains(field, answer.Error!.Message);
        // The list must still be empty, which shows the request was refused before anything was
        // stored.
        Assert.Equal(0, (await mm.ListAsync()).Ok().Total);
    }

    /// <summary>
    /// The ids fail in different ways: letters, a negative number, an exponent, and
    /// 18446744073709551616, which is one more than a ulong can hold.
    /// </summary>
    [Theory]
    [InlineData("POST", "/matches", "{not json")]
    [InlineData("POST", "/matches", "")]
    [InlineData("POST", "/matches", "{\"name\":\"x\",\"size\":\"four\"}")]
    [InlineData("POST", "/matches/abc/join", "{}")]
    [InlineData("POST", "/matches/-5/join", "{}")]
    [InlineData("POST", "/matches/18446744073709551616/join", "{}")]
    [InlineData("POST", "/matches/12/keepalive", "[1,2]")]
    [InlineData("DELETE", "/matches/1e5", "")]
    public async Task MalformedRequestAnswersInvalidRequest(string method, string path, string body)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // A POST with an empty body still gets JSON content, so the empty text itself is tested
        // and not a missing content type.
        if (body.Length > 0 || method == "POST") request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await mm.Http.SendAsync(request);
        string raw = await response.Content.ReadAsStringAsync();
        // Status and code share one assertion so that a failure prints both the status and the raw
        // answer.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest && raw.Contains(MatchmakerErrorCodes.InvalidRequest), $"{(int)response.StatusCode} {raw}");
    }

    /// <summary>
    /// ulong.MaxValue is the largest id that still parses, so it gets as far as the lookup and
    /// answers 404 instead of 400.
    /// </summary>
    [Fact]
    public async Task UnknownMatchAnswersNotFound()
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory);
        (await mm.JoinAsync(ulong.MaxValue)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.KeepAliveAsync(42, "token")).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.DestroyAsync(42, "token")).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
    }

    [Fact]
    public async Task OneAddressIsRateLimited()
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory, s =>
        {
            // Replaces the host's default of 0. The window of an hour is far longer than the test
            // runs, so no new permits arrive midway.
            s.RateLimitPermits = 3;
            s.RateLimitWindowSeconds = 3600;
        });
        // Three lists use up the three permits and the fourth is refused. The create after it is
        // refused too, so both routes draw on one count.
        for (int i = 0; i < 3; i++) (await mm.ListAsync()).Ok();
        var refused = await mm.ListAsync();
        refused.Fails(HttpStatusCode.TooManyRequests, MatchmakerErrorCodes.RateLimited);
        (await mm.CreateAsync("late")).Fails(HttpStatusCode.TooManyRequests, MatchmakerErrorCodes.RateLimited);
    }
}
