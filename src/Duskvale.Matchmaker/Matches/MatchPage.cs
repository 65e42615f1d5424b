namespace Duskvale.Matchmaker.Matches;

/// <summary>One page of listed matches and the count over all pages.</summary>
public sealed record MatchPage(IReadOnlyList<MatchRecord> Matches, int Total);
