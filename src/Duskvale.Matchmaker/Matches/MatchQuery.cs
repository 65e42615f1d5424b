/*
 * Carries the paging and filters of one list request to the match store.
 */
namespace Duskvale.Matchmaker.Matches;

/// <summary>A validated list request.</summary>
public sealed record MatchQuery(int Page, int PageSize, string NameFilter, bool IncludePrivate, int Domain, int Skill)
{
    /// <summary>
    /// Pages count from 0, so page 2 of size 50 skips 100 matches.
    /// </summary>
    public int Offset => Page * PageSize;
}
