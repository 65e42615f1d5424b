namespace Duskvale.Matchmaking.Protocol;

/// <summary>Body of a join request.</summary>
public sealed class JoinMatchRequest
{
    public string? Password { get; set; }
    public int Domain { get; set; }
}
