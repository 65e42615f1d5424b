/*
 * Pairs an HTTP status with an error code and a message; the factories fix the status and code of
 * each refusal, so callers supply at most an id or a text.
 */
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Matches;

/// <summary>A failed request: the HTTP status and the body the client reads.</summary>
public sealed record ApiError(int Status, string Code, string Message)
{
    public static ApiError Invalid(string message) => new(StatusCodes.Status400BadRequest, MatchmakerErrorCodes.InvalidRequest, message);
    public static ApiError NotFound(ulong id) => new(StatusCodes.Status404NotFound, MatchmakerErrorCodes.NotFound, $"No match {id}.");
    /// <summary>
    /// Shares status 403 with NotCreator, so a client must read the code to tell the two apart.
    /// </summary>
    public static ApiError WrongPassword() => new(StatusCodes.Status403Forbidden, MatchmakerErrorCodes.WrongPassword, "The password does not match.");
    public static ApiError Full(ulong id) => new(StatusCodes.Status409Conflict, MatchmakerErrorCodes.MatchFull, $"Match {id} is full.");
    public static ApiError NotCreator() => new(StatusCodes.Status403Forbidden, MatchmakerErrorCodes.NotCreator, "Only the creator of a match may do this.");

    /// <summary>
    /// The status goes on the response itself; the JSON body carries just the code and the message.
    /// </summary>
    public IResult ToResult() => Results.Json(new ErrorResponse { Code = Code, Message = Message }, MatchmakerJson.Options, statusCode: Status);
}
