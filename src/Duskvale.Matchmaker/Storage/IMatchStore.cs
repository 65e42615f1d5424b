using Duskvale.Matchmaker.Matches;

namespace Duskvale.Matchmaker.Storage;

/// <summary>
/// Where matches are kept. A match past its expiry time counts as gone for every call, whether or
/// not it has been swept out yet; <paramref name="now"/> comes from the service's clock.
/// </summary>
public interface IMatchStore
{
    /// <summary>Adds a match; false when its id is taken.</summary>
    Task<bool> TryAddAsync(MatchRecord match, DateTimeOffset now, CancellationToken ct);

    Task<MatchRecord?> GetAsync(ulong id, DateTimeOffset now, CancellationToken ct);

    /// <summary>Listed matches of the query's domain, filtered, closest skill first, then newest.</summary>
    Task<MatchPage> ListAsync(MatchQuery query, DateTimeOffset now, CancellationToken ct);

    /// <summary>Moves the expiry and stores the reported player count; null when the match is gone.</summary>
    Task<MatchRecord?> KeepAliveAsync(ulong id, int currentSize, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct);

    Task<bool> RemoveAsync(ulong id, CancellationToken ct);

    /// <summary>Deletes every expired match; answers how many went.</summary>
    Task<int> RemoveExpiredAsync(DateTimeOffset now, CancellationToken ct);
}
