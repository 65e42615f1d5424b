/*
 * Starts the real matchmaker for each case, sends one request that fails before or outside a
 * route's own work, and checks the status and the JSON error body. Each case builds its own app on
 * a free port, reads the address the server chose, and stops and disposes the app even when a
 * check fails. The request is sent over a real connection, so the server's own refusals are
 * covered as well.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvale.Matchmaker.Tests;

/// <summary>
/// Every error answer carries the JSON code and message, also those the framework and the HTTP
/// server produce below the routes; checked against the real server on 127.0.0.1, whose own limits
/// (the body size) the test server does not apply.
/// </summary>
public sealed class ErrorBodyTests
{
    /// <summary>
    /// In the first case the name alone is MaxBodyBytes long, so the JSON around it takes the body
    /// over the limit. The wrong method on a known path answers 405 but shares its code with the
    /// unknown path.
    /// </summary>
    public static TheoryData<string, string, string?, string, HttpStatusCode, string> BareStatuses() => new()
    {
        { "POST", "/matches", "application/json", "{\"name\":\"" + new string('a', MatchmakerApp.MaxBodyBytes) + "\",\"size\":4}", HttpStatusCode.RequestEntityTooLarge, MatchmakerErrorCodes.BodyTooLarge },
        { "POST", "/matches", "text/plain", "name=x", HttpStatusCode.UnsupportedMediaType, MatchmakerErrorCodes.UnsupportedMediaType },
        { "POST", "/matches/5/join", "application/xml", "<join/>", HttpStatusCode.UnsupportedMediaType, MatchmakerErrorCodes.UnsupportedMediaType },
        { "GET", "/nowhere", null, "", HttpStatusCode.NotFound, MatchmakerErrorCodes.UnknownRoute },
        { "PUT", "/matches", "application/json", "{}", HttpStatusCode.MethodNotAllowed, MatchmakerErrorCodes.UnknownRoute },
        { "GET", "/matches?page=many", null, "", HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest },
        // The HTTP server itself refuses a path that decodes to a NUL byte, before any middleware runs.
        { "DELETE", "/matches/ab%00cd", null, "", HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest },
        { "POST", "/matches/%00/join", "application/json", "{}", HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest },
    };

    [Theory, MemberData(nameof(BareStatuses))]
    public async Task AnErrorBelowTheRoutesHasTheJsonBody(string method, string path, string? contentType, string body, HttpStatusCode status, string code)
    {
        // Port 0 lets the system pick a free port, so the cases need no fixed one.
        var app = MatchmakerApp.Build(new[] { "--urls=http://127.0.0.1:0", "--Matchmaker:RateLimitPermits=0" });
        await app.StartAsync();
        try
        {
            // The chosen port is known only once the server has started, so the address is read
            // after StartAsync.
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // A null content type means a request with no content at all, not one with an empty
            // body.
            if (contentType != null) request.Content = new StringContent(body, Encoding.UTF8, contentType);
            using HttpResponseMessage response = await http.SendAsync(request);
            AssertErrorBody(response.StatusCode, await response.Content.ReadAsStringAsync(), status, code);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static void AssertErrorBody(HttpStatusCode got, string raw, HttpStatusCode status, string code)
    {
        Assert.True(got == status, $"expected {(int)status}, got {(int)got}: {raw}");
        // The deserializer throws on empty text, so an empty body becomes null and fails below
        // with a message that shows what came back.
        var error = raw.Length > 0 ? JsonSerializer.Deserialize<ErrorResponse>(raw, MatchmakerJson.Options) : null;
        Assert.True(error?.Code == code && !string.IsNullOrWhiteSpace(error.Message), $"expected a {code} body, got \"{raw}\"");
    }
}
