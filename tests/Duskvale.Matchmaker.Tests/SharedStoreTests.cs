/*
 * Checks that matches belong to the store and not to the instance that created them. One test
 * opens an SQLite file with a second host after the first is disposed; the others use Redis, with
 * two hosts on one prefix or with direct sweeps at chosen times. Each test makes its own folder or
 * prefix and must clean it up in finally, since a host doesn't remove storage it was given.
 */
using Duskvale.Matchmaker.Storage;

namespace Duskvale.Matchmaker.Tests;

/// <summary>The list outlives one instance: SQLite across a restart, Redis across instances.</summary>
public sealed class SharedStoreTests
{
    [Fact]
    public async Task SqliteListSurvivesRestart()
    {
        string folder = MatchmakerHost.NewTempFolder();
        try
        {
            string path = Path.Combine(folder, "matches.db");
            ulong id;
            string creator;
            // The block disposes the first host before the second starts, which stands for the
            // restart; only the id and token are carried over.
            using (MatchmakerHost first = MatchmakerHost.Start(StoreKind.Sqlite, sqlitePath: path))
            {
                var created = (await first.CreateAsync("survivor", password: "pw")).Ok();
                (id, creator) = (created.Match.Id, created.CreatorToken);
            }
            using MatchmakerHost second = MatchmakerHost.Start(StoreKind.Sqlite, sqlitePath: path);
            Assert.Equal(id, Assert.Single((await second.ListAsync()).Ok().Matches).Id);
            (await second.JoinAsync(id, "pw")).Ok();
            (await second.DestroyAsync(id, creator)).Ok();
        }
        finally
        {
            // The second host is already disposed here, but pooled connections may still hold the
            // file open and block the delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory, RedisStore]
    public async Task RedisInstancesShareOneList(StoreKind store)
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        try
        {
            using MatchmakerHost a = MatchmakerHost.Start(store, redisPrefix: prefix);
            using MatchmakerHost b = MatchmakerHost.Start(store, redisPrefix: prefix);
            var created = (await a.CreateAsync("shared", password: "pw")).Ok();

            Assert.Equal(created.Match.Id, Assert.Single((await b.ListAsync()).Ok().Matches).Id);
            (await b.JoinAsync(created.Match.Id, "pw")).Ok();
            (await b.KeepAliveAsync(created.Match.Id, created.CreatorToken, 2)).Ok();
            // The size was sent through b and is read through a, so updates must be shared as well
            // as new matches.
            Assert.Equal(2, Assert.Single((await a.ListAsync()).Ok().Matches).CurrentSize);
            (await b.DestroyAsync(created.Match.Id, created.CreatorToken)).Ok();
            Assert.Empty((await a.ListAsync()).Ok().Matches);
        }
        finally
        {
            MatchmakerHost.DeleteRedisKeys(prefix);
        }
    }

    [Theory, RedisStore]
    public async Task RedisSweepKeepsAMatchRefreshedByAnotherInstance(StoreKind store)
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        try
        {
            using MatchmakerHost a = MatchmakerHost.Start(store, s => s.KeepAliveTimeoutSeconds = 30, redisPrefix: prefix);
            var created = (await a.CreateAsync("refreshed")).Ok();
            // The refresh comes at 25 s, so with the 30 s timeout the match now lasts until 55 s
            // instead of 30 s.
            a.Clock.Advance(TimeSpan.FromSeconds(25));
            (await a.KeepAliveAsync(created.Match.Id, created.CreatorToken)).Ok();

            // Another instance whose clock runs 10 s ahead sweeps: the refreshed match is not expired for it either.
            IMatchStore store2 = a.MatchStore;
            // This sweep is at 25 + 10 = 35 s, past the first deadline but before the new one, so
            // nothing may go.
            Assert.Equal(0, await store2.RemoveExpiredAsync(a.Clock.GetUtcNow().AddSeconds(10), CancellationToken.None));
            // 25 + 31 = 56 s is past the new deadline of 55 s, so the match is removed.
            Assert.Equal(1, await store2.RemoveExpiredAsync(a.Clock.GetUtcNow().AddSeconds(31), CancellationToken.None));
            Assert.Empty((await a.ListAsync()).Ok().Matches);
        }
        finally
        {
            MatchmakerHost.DeleteRedisKeys(prefix);
        }
    }
}
