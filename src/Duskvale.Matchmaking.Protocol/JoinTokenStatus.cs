namespace Duskvale.Matchmaking.Protocol;

/// <summary>Outcome of checking a join token.</summary>
public enum JoinTokenStatus
{
    Valid,
    Malformed,
    BadSignature,
    WrongMatch,
    Expired,

    /// <summary>Valid, but already used once on this host.</summary>
    Reused,
}
