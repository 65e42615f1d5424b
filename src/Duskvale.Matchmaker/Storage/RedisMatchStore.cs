using System.Globalization;
using System.Text.Json;
using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;
using StackExchange.Redis;

namespace Duskvale.Matchmaker.Storage;

/// <summary>
/// Matches in Redis, shared by every matchmaker instance that points at the same server and prefix.
/// Each match is one JSON value under "match:{id}" with a Redis expiry a little past its own, so a
/// forgotten match cleans itself up; "domain:{n}" sets index the ids per domain, "domains" lists the
/// domains in use. The service's clock decides expiry, the Redis expiry only collects leftovers.
/// </summary>
public sealed class RedisMatchStore : IMatchStore, IDisposable
{
    private static readonly TimeSpan LeftoverGrace = TimeSpan.FromSeconds(60);

    private readonly ConnectionMultiplexer _redis;
    private readonly string _prefix;

    public RedisMatchStore(string configuration, string keyPrefix)
    {
        ConfigurationOptions options = ConfigurationOptions.Parse(configuration);
        // Start even when Redis is down; requests answer "store_unavailable" until it is back.
        options.AbortOnConnectFail = false;
        _redis = ConnectionMultiplexer.Connect(options);
        _prefix = keyPrefix;
    }

    private IDatabase Db => _redis.GetDatabase();
    private RedisKey MatchKey(ulong id) => _prefix + "match:" + id.ToString(CultureInfo.InvariantCulture);
    private RedisKey DomainKey(int domain) => _prefix + "domain:" + domain.ToString(CultureInfo.InvariantCulture);
    private RedisKey DomainsKey => _prefix + "domains";

    public async Task<bool> TryAddAsync(MatchRecord match, DateTimeOffset now, CancellationToken ct)
    {
        if (!await Db.StringSetAsync(MatchKey(match.Id), Serialize(match), Ttl(match, now), When.NotExists)) return false;
        await Task.WhenAll(
            Db.SetAddAsync(DomainKey(match.Domain), match.Id.ToString(CultureInfo.InvariantCulture)),
            Db.SetAddAsync(DomainsKey, match.Domain));
        return true;
    }

    public async Task<MatchRecord?> GetAsync(ulong id, DateTimeOffset now, CancellationToken ct)
    {
        MatchRecord? match = Deserialize(await Db.StringGetAsync(MatchKey(id)));
        return match == null || match.IsExpired(now) ? null : match;
    }

    public async Task<MatchPage> ListAsync(MatchQuery query, DateTimeOffset now, CancellationToken ct)
    {
        RedisKey index = DomainKey(query.Domain);
        RedisValue[] ids = await Db.SetMembersAsync(index);
        var (matches, missing) = await LoadAsync(ids);
        if (missing.Count > 0) _ = Db.SetRemoveAsync(index, missing.ToArray(), CommandFlags.FireAndForget);
        return MatchListing.Select(matches, query, now);
    }

    public async Task<MatchRecord?> KeepAliveAsync(ulong id, int currentSize, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct)
    {
        MatchRecord? match = await GetAsync(id, now, ct);
        if (match == null) return null;
        MatchRecord kept = match with { CurrentSize = currentSize, ExpiresAt = expiresAt };
        // Only while it exists: a destroy from another instance must not be undone.
        return await Db.StringSetAsync(MatchKey(id), Serialize(kept), Ttl(kept, now), When.Exists) ? kept : null;
    }

    public async Task<bool> RemoveAsync(ulong id, CancellationToken ct)
    {
        RedisKey key = MatchKey(id);
        MatchRecord? match = Deserialize(await Db.StringGetAsync(key));
        if (match == null || !await Db.KeyDeleteAsync(key)) return false;
        await Db.SetRemoveAsync(DomainKey(match.Domain), id.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public async Task<int> RemoveExpiredAsync(DateTimeOffset now, CancellationToken ct)
    {
        int removed = 0;
        foreach (RedisValue domainValue in await Db.SetMembersAsync(DomainsKey))
        {
            if (!domainValue.TryParse(out int domain)) continue;
            RedisKey index = DomainKey(domain);
            RedisValue[] ids = await Db.SetMembersAsync(index);
            RedisValue[] raw = await Db.StringGetAsync(Keys(ids));
            for (int i = 0; i < ids.Length; i++)
            {
                MatchRecord? match = Deserialize(raw[i]);
                if (match == null)
                {
                    await Db.SetRemoveAsync(index, ids[i]);
                    continue;
                }
                if (!match.IsExpired(now)) continue;
                // Delete only the value we judged: a keep-alive that landed meanwhile wins.
                ITransaction transaction = Db.CreateTransaction();
                transaction.AddCondition(Condition.StringEqual(MatchKey(match.Id), raw[i]));
                _ = transaction.KeyDeleteAsync(MatchKey(match.Id));
                _ = transaction.SetRemoveAsync(index, ids[i]);
                if (await transaction.ExecuteAsync()) removed++;
            }
        }
        return removed;
    }

    public void Dispose() => _redis.Dispose();

    private async Task<(List<MatchRecord> Matches, List<RedisValue> Missing)> LoadAsync(RedisValue[] ids)
    {
        var matches = new List<MatchRecord>(ids.Length);
        var missing = new List<RedisValue>();
        if (ids.Length == 0) return (matches, missing);
        RedisValue[] raw = await Db.StringGetAsync(Keys(ids));
        for (int i = 0; i < ids.Length; i++)
        {
            MatchRecord? match = Deserialize(raw[i]);
            if (match != null) matches.Add(match);
            else missing.Add(ids[i]);
        }
        return (matches, missing);
    }

    private RedisKey[] Keys(RedisValue[] ids)
    {
        var keys = new RedisKey[ids.Length];
        for (int i = 0; i < ids.Length; i++) keys[i] = _prefix + "match:" + ids[i].ToString();
        return keys;
    }

    private static TimeSpan Ttl(MatchRecord match, DateTimeOffset now)
    {
        TimeSpan left = match.ExpiresAt - now;
        return (left > TimeSpan.Zero ? left : TimeSpan.Zero) + LeftoverGrace;
    }

    private static string Serialize(MatchRecord match) => JsonSerializer.Serialize(match, MatchmakerJson.Options);

    private static MatchRecord? Deserialize(RedisValue raw)
    {
        if (raw.IsNullOrEmpty) return null;
        try
        {
            return JsonSerializer.Deserialize<MatchRecord>(raw.ToString(), MatchmakerJson.Options);
        }
        catch (JsonException)
        {
            return null; // a damaged value counts as no match; its Redis expiry removes it
        }
    }
}
