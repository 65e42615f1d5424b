/*
 * Binds the match routes to MatchService calls and turns each ServiceResult into an HTTP reply.
 * The handlers hold no rules: they fill in absent query values and pass on the request's abort
 * token, so a client that disconnects cancels the work. Ids stay text here because the service
 * parses them, which gives a malformed id a JSON error instead of a routing miss.
 */
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Mvc;

namespace Duskvale.Matchmaker.Matches;

/// <summary>The HTTP routes of the matchmaker.</summary>
public static class MatchEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));

        app.MapPost("/matches", async (CreateMatchRequest? request, HttpContext http, MatchService service) =>
            (await service.CreateAsync(request, http.Connection.RemoteIpAddress, http.RequestAborted)).ToResult(StatusCodes.Status201Created));

        // The query values are nullable so that they may be left out: a bare GET asks for page 0
        // at the largest page size, private matches included, with domain and skill 0.
        app.MapGet("/matches", async (MatchService service, HttpContext http,
                int? page, int? pageSize, string? name, bool? includePrivate, int? domain, int? skill) =>
            (await service.ListAsync(page ?? 0, pageSize ?? MatchLimits.MaxPageSize, name, includePrivate ?? true,
                domain ?? 0, skill ?? 0, http.RequestAborted)).ToResult());

        app.MapPost("/matches/{id}/join", async (string id, JoinMatchRequest? request, HttpContext http, MatchService service) =>
            (await service.JoinAsync(id, request, http.RequestAborted)).ToResult());

        app.MapPost("/matches/{id}/keepalive", async (string id, KeepAliveRequest? request, HttpContext http, MatchService service,
                [FromHeader(Name = MatchLimits.CreatorTokenHeader)] string? creatorToken) =>
            (await service.KeepAliveAsync(id, creatorToken, request, http.RequestAborted)).ToResult());

        app.MapDelete("/matches/{id}", async (string id, HttpContext http, MatchService service,
                [FromHeader(Name = MatchLimits.CreatorTokenHeader)] string? creatorToken) =>
            (await service.DestroyAsync(id, creatorToken, http.RequestAborted)).ToResult());
    }
}
