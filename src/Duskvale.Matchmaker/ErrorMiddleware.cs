using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Duskvale.Matchmaker;

/// <summary>Turns failures below the routes into the service's JSON errors, so a client always reads a code and a message.</summary>
public sealed class ErrorMiddleware
{
    private readonly RequestDelegate _next;
    private readonly ILogger<ErrorMiddleware> _log;

    public ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
    {
        _next = next;
        _log = log;
    }

    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await _next(http);
        }
        catch (BadHttpRequestException e)
        {
            // Unreadable JSON, a query value of the wrong type, a body over the size limit.
            await WriteAsync(http, new ApiError(e.StatusCode, MatchmakerErrorCodes.InvalidRequest, e.Message));
        }
        catch (Exception e) when (e is RedisException or SqliteException or TimeoutException)
        {
            _log.LogError("Match store failed: {Message}", e.Message);
            await WriteAsync(http, new ApiError(StatusCodes.Status503ServiceUnavailable, MatchmakerErrorCodes.StoreUnavailable, "The match store is not reachable; try again later."));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "Request {Path} failed", http.Request.Path);
            await WriteAsync(http, new ApiError(StatusCodes.Status500InternalServerError, MatchmakerErrorCodes.Internal, "The matchmaker failed to handle the request."));
        }
    }

    private static Task WriteAsync(HttpContext http, ApiError error)
    {
        if (http.Response.HasStarted) return Task.CompletedTask;
        http.Response.Clear();
        return error.ToResult().ExecuteAsync(http);
    }
}
