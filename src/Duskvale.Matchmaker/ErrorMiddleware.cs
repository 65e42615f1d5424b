using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Duskvale.Matchmaker;

/// <summary>
/// Turns failures below the routes into the service's JSON errors, so a client always reads a code and
/// a message: exceptions, and error statuses that the framework set without a body (a wrong content
/// type, a body over the size limit, an unknown route).
/// </summary>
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
            if (http.Response.StatusCode >= 400 && !http.Response.HasStarted && http.Response.ContentType == null)
                await WriteAsync(http, ForBareStatus(http.Response.StatusCode));
        }
        catch (BadHttpRequestException e)
        {
            // Unreadable JSON, a query value of the wrong type, a body over the size limit.
            await WriteAsync(http, e.StatusCode == StatusCodes.Status400BadRequest
                ? new ApiError(e.StatusCode, MatchmakerErrorCodes.InvalidRequest, e.Message)
                : ForBareStatus(e.StatusCode));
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

    internal static ApiError ForBareStatus(int status) => status switch
    {
        StatusCodes.Status413PayloadTooLarge => new(status, MatchmakerErrorCodes.BodyTooLarge, $"The request body is larger than {MatchmakerApp.MaxBodyBytes} bytes."),
        StatusCodes.Status415UnsupportedMediaType => new(status, MatchmakerErrorCodes.UnsupportedMediaType, "The request body must be JSON (Content-Type: application/json)."),
        StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => new(status, MatchmakerErrorCodes.UnknownRoute, "No such route; see the matchmaker's routes."),
        >= 500 => new(status, MatchmakerErrorCodes.Internal, "The matchmaker failed to handle the request."),
        _ => new(status, MatchmakerErrorCodes.InvalidRequest, "The request is not valid."),
    };

    private static async Task WriteAsync(HttpContext http, ApiError error)
    {
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        await error.ToResult().ExecuteAsync(http);
        // Sent now: the server would otherwise replace the answer to a request it rejected itself
        // (a body over the size limit) with a bare status.
        await http.Response.CompleteAsync();
    }
}
