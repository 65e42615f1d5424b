using Duskvale.Matchmaker.Matches;

namespace Duskvale.Matchmaker.Storage;

/// <summary>The list filter and order for stores that filter in this process (memory and Redis); SQLite does the same in SQL.</summary>
public static class MatchListing
{
    public static bool Passes(MatchRecord match, MatchQuery query, DateTimeOffset now)
    {
        return match.Advertise
            && match.Domain == query.Domain
            && !match.IsExpired(now)
            && (query.IncludePrivate || !match.IsPrivate)
            && NameMatches(match.Name, query.NameFilter);
    }

    public static bool NameMatches(string name, string filter) =>
        filter.Length == 0 || name.Contains(filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>Filters, orders and cuts one page out of <paramref name="candidates"/>.</summary>
    public static MatchPage Select(IEnumerable<MatchRecord> candidates, MatchQuery query, DateTimeOffset now)
    {
        var passing = new List<MatchRecord>();
        foreach (MatchRecord match in candidates)
            if (Passes(match, query, now)) passing.Add(match);
        passing.Sort((a, b) => Compare(a, b, query.Skill));
        int start = Math.Min(query.Offset, passing.Count);
        int count = Math.Min(query.PageSize, passing.Count - start);
        return new MatchPage(passing.GetRange(start, count), passing.Count);
    }

    private static int Compare(MatchRecord a, MatchRecord b, int skill)
    {
        int bySkill = Math.Abs((long)a.Skill - skill).CompareTo(Math.Abs((long)b.Skill - skill));
        if (bySkill != 0) return bySkill;
        int byAge = b.CreatedAt.CompareTo(a.CreatedAt);
        return byAge != 0 ? byAge : a.Id.CompareTo(b.Id);
    }
}
