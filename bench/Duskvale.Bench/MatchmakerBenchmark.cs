/*
 * Starts the matchmaker web app inside this process, fills it with matches through its own HTTP
 * interface, and counts how many requests sixteen workers finish in a set time. Run calls Measure
 * for the memory store and, when an address was given, again for Redis under a key prefix that
 * DeleteKeys clears afterwards. Measure times listing first and then joining, each through Rate,
 * which calls RunFor twice and throws away the count of the first call.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Duskvale.Matchmaker;
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Builder;
using StackExchange.Redis;

namespace Duskvale.Bench;

/// <summary>
/// List and join requests per second against a matchmaker on 127.0.0.1 holding 1,000 listed matches:
/// the embedded (memory) store always, the Redis store when "--redis host:port" is given. The rate
/// limit is off, since every request comes from one address.
/// </summary>
public sealed class MatchmakerBenchmark : IBenchmark
{
    private const int Matches = 1000;
    private const int Workers = 16;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(4);
    /// <summary>
    /// Cap on the requests of one RunFor call, shared by its workers. When it is reached they stop
    /// early, and Rate stays correct because it divides by the time really taken.
    /// </summary>
    private const int MaxRequests = 200_000;

    public string Name => "matchmaker";
    public string Description => "matchmaker list and join requests per second over HTTP, 1,000 matches [--redis host:port]";

    public int Run(string[] args)
    {
        string? redis = null;
        // Stops one short of the end so that args[i + 1] exists; a trailing "--redis" without a
        // value is ignored, and the last of several wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--redis") redis = args[i + 1];

        var (list, join) = Measure("memory", "--Matchmaker:Store=Memory").GetAwaiter().GetResult();
        string last = $"list_per_s={list:F0} join_per_s={join:F0}";
        if (redis != null)
        {
            // A new prefix per run keeps these keys apart from others on the same server and gives
            // DeleteKeys a pattern that matches this run.
            string prefix = $"duskvale:bench:{Guid.NewGuid():N}:";
            try
            {
                var (redisList, redisJoin) = Measure("redis", "--Matchmaker:Store=Redis", $"--Matchmaker:Redis={redis}", $"--Matchmaker:RedisKeyPrefix={prefix}").GetAwaiter().GetResult();
                last += $" redis_list_per_s={redisList:F0} redis_join_per_s={redisJoin:F0}";
            }
            finally
            {
                DeleteKeys(redis, prefix);
            }
        }
        Console.WriteLine(last);
        return 0;
    }

    private static async Task<(double List, double Join)> Measure(string label, params string[] storeArgs)
    {
        var appArgs = new List<string>(storeArgs)
        {
            "--urls=http://127.0.0.1:0",
            "--Matchmaker:RateLimitPermits=0",
            "--Logging:LogLevel:Default=Warning",
        };
        await using WebApplication app = MatchmakerApp.Build(appArgs.ToArray());
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync.
        var baseAddress = new Uri(app.Urls.First());
        // One connection per worker, so no worker waits for another's connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers }) { BaseAddress = baseAddress };

        var ids = new ulong[Matches];
        for (int i = 0; i < Matches; i++)
        {
            var request = new CreateMatchRequest { Name = $"Match {i}", Size = 64, PublicAddress = "127.0.0.1", Port = 7777, Skill = i % 10 };
            using HttpResponseMessage created = await http.PostAsJsonAsync("/matches", request, MatchmakerJson.Options);
            created.EnsureSuccessStatusCode();
            ids[i] = (await created.Content.ReadFromJsonAsync<CreateMatchResponse>(MatchmakerJson.Options))!.Match.Id;
        }

        // The page number runs from 0 to 19, and 20 pages of 50 make up the 1,000 matches created
        // above.
        double list = await Rate(http, (client, n) => client.GetAsync($"/matches?page={n % 20}&pageSize=50"));
        // Joins go round the ids the server returned: request 1 takes ids[1], request 1,000 takes
        // ids[0].
        double join = await Rate(http, (client, n) => client.PostAsJsonAsync($"/matches/{ids[n % Matches]}/join", new JoinMatchRequest(), MatchmakerJson.Options));
        Console.WriteLine($"{label,-7} store, {Matches} matches, {Workers} connections: list {list,8:F0} req/s   join {join,8:F0} req/s");
        await app.StopAsync();
        return (list, join);
    }

    /// <summary>Requests per second over the measuring window, after a warm-up; every answer must be a success.</summary>
    private static async Task<double> Rate(HttpClient http, Func<HttpClient, int, Task<HttpResponseMessage>> send)
    {
        await RunFor(http, send, WarmUp);
        var clock = Stopwatch.StartNew();
        int done = await RunFor(http, send, Window);
        // Workers finish the request they are in when the window closes, so the divisor is the
        // elapsed time and not Window.
        return done / clock.Elapsed.TotalSeconds;
    }

    private static async Task<int> RunFor(HttpClient http, Func<HttpClient, int, Task<HttpResponseMessage>> send, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        int issued = 0, completed = 0;
        async Task Worker()
        {
            while (clock.Elapsed < duration)
            {
                // Workers run on pool threads, hence the interlocked counters. Numbers start at 1
                // in each call.
                int n = Interlocked.Increment(ref issued);
                if (n > MaxRequests) return;
                using HttpResponseMessage response = await send(http, n);
                if (!response.IsSuccessStatusCode)
                    throw new InvalidOperationException($"request failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                await response.Content.LoadIntoBufferAsync();
                Interlocked.Increment(ref completed);
            }
        }
        var workers = new Task[Workers];
        for (int i = 0; i < Workers; i++) workers[i] = Task.Run(Worker);
        // If a worker throws, the others still run out their time before the exception reaches the
        // caller.
        await Task.WhenAll(workers);
        return completed;
    }

    private static void DeleteKeys(string redis, string prefix)
    {
        using ConnectionMultiplexer connection = ConnectionMultiplexer.Connect(redis);
        IDatabase db = connection.GetDatabase();
        foreach (IServer server in connection.GetServers())
            foreach (RedisKey key in server.Keys(pattern: prefix + "*")) db.KeyDelete(key);
    }
}
