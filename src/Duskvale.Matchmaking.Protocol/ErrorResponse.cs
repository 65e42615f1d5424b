namespace Duskvale.Matchmaking.Protocol;

/// <summary>Body of every failed request: a stable code from <see cref="MatchmakerErrorCodes"/> and a text for people.</summary>
public sealed class ErrorResponse
{
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";

    public override string ToString() => $"{Code}: {Message}";
}
