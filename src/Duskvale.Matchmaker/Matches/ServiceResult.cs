/*
 * Lets a method return either a value or an ApiError directly through the implicit conversions,
 * then turns the outcome into an HTTP answer. In ToResult an error takes precedence and builds its
 * own response; successStatus applies to the value alone.
 */
namespace Duskvale.Matchmaker.Matches;

/// <summary>Either the answer of a request or why it failed.</summary>
public readonly struct ServiceResult<T> where T : class
{
    private ServiceResult(T? value, ApiError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }
    public ApiError? Error { get; }

    public static implicit operator ServiceResult<T>(T value) => new(value, null);
    public static implicit operator ServiceResult<T>(ApiError error) => new(null, error);

    public IResult ToResult(int successStatus = StatusCodes.Status200OK) =>
        Error?.ToResult() ?? Results.Json(Value, Duskvale.Matchmaking.Protocol.MatchmakerJson.Options, statusCode: successStatus);
}
