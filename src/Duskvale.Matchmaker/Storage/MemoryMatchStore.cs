/*
 * Keeps matches in a concurrent dictionary keyed by id and answers with already completed tasks.
 * Expired entries stay until RemoveExpiredAsync runs, so reading, listing and keep-alive test the
 * expiry themselves. Changes replace a whole record conditionally, which lets keep-alive, removal
 * and sweep overlap without a lock in this class.
 */
using System.Collections.Concurrent;
using Duskvale.Matchmaker.Matches;

namespace Duskvale.Matchmaker.Storage;

/// <summary>Matches in this process only. Records are immutable, so readers never see half an update.</summary>
public sealed class MemoryMatchStore : IMatchStore
{
    private readonly ConcurrentDictionary<ulong, MatchRecord> _matches = new();

    public Task<bool> TryAddAsync(MatchRecord match, DateTimeOffset now, CancellationToken ct) =>
        Task.FromResult(_matches.TryAdd(match.Id, match));

    public Task<MatchRecord?> GetAsync(ulong id, DateTimeOffset now, CancellationToken ct)
    {
        _matches.TryGetValue(id, out MatchRecord? match);
        return Task.FromResult(match == null || match.IsExpired(now) ? null : match);
    }

    public Task<MatchPage> ListAsync(MatchQuery query, DateTimeOffset now, CancellationToken ct) =>
        Task.FromResult(MatchListing.Select(Records(), query, now));

    // Enumerating the dictionary itself takes no lock; its Values property locks every bucket to copy them.
    private IEnumerable<MatchRecord> Records()
    {
        foreach (KeyValuePair<ulong, MatchRecord> entry in _matches) yield return entry.Value;
    }

    public Task<MatchRecord?> KeepAliveAsync(ulong id, int currentSize, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct)
    {
        // TryUpdate succeeds only while the stored record still equals the one just read. If
        // another call changed it, the loop reads again; if it was removed or has expired, the
        // loop ends with null, so a removed match is not revived.
        while (_matches.TryGetValue(id, out MatchRecord? match) && !match.IsExpired(now))
        {
            MatchRecord kept = match with { CurrentSize = currentSize, ExpiresAt = expiresAt };
            if (_matches.TryUpdate(id, kept, match)) return Task.FromResult<MatchRecord?>(kept);
        }
        return Task.FromResult<MatchRecord?>(null);
    }

    public Task<bool> RemoveAsync(ulong id, CancellationToken ct) => Task.FromResult(_matches.TryRemove(id, out _));

    public Task<int> RemoveExpiredAsync(DateTimeOffset now, CancellationToken ct)
    {
        int removed = 0;
        // Removing the key and value as a pair fails if the record changed after the expiry test,
        // so a match renewed in between stays.
        foreach (KeyValuePair<ulong, MatchRecord> entry in _matches)
            if (entry.Value.IsExpired(now) && _matches.TryRemove(entry)) removed++;
        return Task.FromResult(removed);
    }
}
