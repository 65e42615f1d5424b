namespace Duskvale.Matchmaking.Protocol;

/// <summary>One page of the match list.</summary>
public sealed class MatchListResponse
{
    public int Page { get; set; }
    public int PageSize { get; set; }

    /// <summary>Matches that pass the filters, over all pages.</summary>
    public int Total { get; set; }

    public List<MatchDescription> Matches { get; set; } = new();
}
