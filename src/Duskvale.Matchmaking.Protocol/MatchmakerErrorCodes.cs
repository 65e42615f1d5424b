/*
 * These strings are what clients compare with the Code field of ErrorResponse, so changing one
 * breaks clients that match the old text. Being constants, they are also compiled into each
 * assembly that uses them, which must be rebuilt to see a change.
 */
namespace Duskvale.Matchmaking.Protocol;

/// <summary>The error codes the matchmaker answers with.</summary>
public static class MatchmakerErrorCodes
{
    public const string InvalidRequest = "invalid_request";
    public const string NotFound = "match_not_found";
    public const string WrongPassword = "wrong_password";
    public const string MatchFull = "match_full";
    public const string NotCreator = "not_creator";
    public const string RateLimited = "rate_limited";
    public const string StoreUnavailable = "store_unavailable";
    public const string Internal = "internal_error";
    public const string BodyTooLarge = "body_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string UnknownRoute = "unknown_route";
}
