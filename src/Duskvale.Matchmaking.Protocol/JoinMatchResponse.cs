namespace Duskvale.Matchmaking.Protocol;

/// <summary>Answer to a join: where the host is and the token the client shows it when connecting.</summary>
public sealed class JoinMatchResponse
{
    public MatchDescription Match { get; set; } = new();
    public string Address { get; set; } = "";
    public string PrivateAddress { get; set; } = "";
    public int Port { get; set; }
    public string JoinToken { get; set; } = "";
    public DateTimeOffset TokenExpiresAt { get; set; }
}
