using System.Globalization;
using System.Text.Json;
using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;
using StackExchange.Redis;

namespace Duskvale.Matchmaker.Storage;

/// <summary>
/// Matches in Redis, shared by every matchmaker instance that points at the same server and prefix.
/// Each match is one JSON value under "match:{id}" with a Redis expiry a little past its own, so a
/// forgotten match cleans itself up; the hash "list:{domain}" holds a small listing entry per match
/// so a list is one read; "domains" names the domains in use. The service's clock decides expiry.
/// </summary>
public sealed class RedisMatchStore : IMatchStore, IDisposable
{
    private static readonly TimeSpan LeftoverGrace = TimeSpan.FromSeconds(60);

    // Keep-alive rewrites the record and its listing entry only while the record exists, in one
    // step, so a destroy on another instance is never undone.
    private const string KeepAliveScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then
          redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
          redis.call('HSET', KEYS[2], ARGV[3], ARGV[4])
          return 1
        end
        return 0
        """;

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
    private RedisKey MatchKey(ulong id) => _prefix + "match:" + Field(id);
    private RedisKey ListKey(int domain) => _prefix + "list:" + domain.ToString(CultureInfo.InvariantCulture);
    private RedisKey DomainsKey => _prefix + "domains";

    public async Task<bool> TryAddAsync(MatchRecord match, DateTimeOffset now, CancellationToken ct)
    {
        if (!await Db.StringSetAsync(MatchKey(match.Id), Serialize(match), Ttl(match, now), When.NotExists)) return false;
        await Task.WhenAll(
            Db.HashSetAsync(ListKey(match.Domain), Field(match.Id), Entry(match)),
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
        HashEntry[] entries = await Db.HashGetAllAsync(ListKey(query.Domain));
        var matches = new List<MatchRecord>(entries.Length);
        foreach (HashEntry entry in entries)
        {
            if (!ulong.TryParse(entry.Name.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong id)) continue;
            RedisListingEntry? listed = DeserializeEntry(entry.Value);
            if (listed != null) matches.Add(listed.ToRecord(id, query.Domain));
        }
        return MatchListing.Select(matches, query, now);
    }

    public async Task<MatchRecord?> KeepAliveAsync(ulong id, int currentSize, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct)
    {
        MatchRecord? match = await GetAsync(id, now, ct);
        if (match == null) return null;
        MatchRecord kept = match with { CurrentSize = currentSize, ExpiresAt = expiresAt };
        RedisResult done = await Db.ScriptEvaluateAsync(KeepAliveScript,
            new[] { MatchKey(id), ListKey(kept.Domain) },
            new RedisValue[] { Serialize(kept), (long)Ttl(kept, now).TotalMilliseconds, Field(id), Entry(kept) });
        return (int)done == 1 ? kept : null;
    }

    public async Task<bool> RemoveAsync(ulong id, CancellationToken ct)
    {
        MatchRecord? match = Deserialize(await Db.StringGetAsync(MatchKey(id)));
        if (match == null) return false;
        ITransaction transaction = Db.CreateTransaction();
        Task<bool> deleted = transaction.KeyDeleteAsync(MatchKey(id));
        _ = transaction.HashDeleteAsync(ListKey(match.Domain), Field(id));
        return await transaction.ExecuteAsync() && await deleted;
    }

    public async Task<int> RemoveExpiredAsync(DateTimeOffset now, CancellationToken ct)
    {
        int removed = 0;
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (RedisValue domainValue in await Db.SetMembersAsync(DomainsKey))
        {
            if (!domainValue.TryParse(out int domain)) continue;
            RedisKey list = ListKey(domain);
            foreach (HashEntry entry in await Db.HashGetAllAsync(list))
            {
                RedisListingEntry? listed = DeserializeEntry(entry.Value);
                if (listed != null && listed.ExpiresMs > nowMs) continue;
                // Delete only the entry we judged: a keep-alive that landed meanwhile wins.
                ITransaction transaction = Db.CreateTransaction();
                transaction.AddCondition(Condition.HashEqual(list, entry.Name, entry.Value));
                _ = transaction.KeyDeleteAsync((RedisKey)(_prefix + "match:" + entry.Name.ToString()));
                _ = transaction.HashDeleteAsync(list, entry.Name);
                if (await transaction.ExecuteAsync() && listed != null) removed++;
            }
        }
        return removed;
    }

    public void Dispose() => _redis.Dispose();

    private static string Field(ulong id) => id.ToString(CultureInfo.InvariantCulture);

    private static TimeSpan Ttl(MatchRecord match, DateTimeOffset now)
    {
        TimeSpan left = match.ExpiresAt - now;
        return (left > TimeSpan.Zero ? left : TimeSpan.Zero) + LeftoverGrace;
    }

    private static string Serialize(MatchRecord match) => JsonSerializer.Serialize(match, MatchmakerJson.Options);

    private static string Entry(MatchRecord match) => JsonSerializer.Serialize(RedisListingEntry.Of(match), MatchmakerJson.Options);

    // A damaged value counts as no match; its Redis expiry or the sweep removes it.
    private static MatchRecord? Deserialize(RedisValue raw)
    {
        if (raw.IsNullOrEmpty) return null;
        try { return JsonSerializer.Deserialize<MatchRecord>(raw.ToString(), MatchmakerJson.Options); }
        catch (JsonException) { return null; }
    }

    private static RedisListingEntry? DeserializeEntry(RedisValue raw)
    {
        if (raw.IsNullOrEmpty) return null;
        try { return JsonSerializer.Deserialize<RedisListingEntry>(raw.ToString(), MatchmakerJson.Options); }
        catch (JsonException) { return null; }
    }
}
