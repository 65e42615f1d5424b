namespace Duskvale.Matchmaking.Protocol;

/// <summary>Answer to a create request. The two secrets go to the host only and are never listed.</summary>
public sealed class CreateMatchResponse
{
    public MatchDescription Match { get; set; } = new();

    /// <summary>Proves the caller created the match: sent with keep-alive and destroy.</summary>
    public string CreatorToken { get; set; } = "";

    /// <summary>Base64url key with which the host checks the join tokens of connecting clients.</summary>
    public string HostSecret { get; set; } = "";

    /// <summary>A match without a keep-alive for this long is removed.</summary>
    public int KeepAliveTimeoutSeconds { get; set; }
}
