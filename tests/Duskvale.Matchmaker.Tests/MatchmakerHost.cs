/*
 * Runs the matchmaker's own Program in an in-process test server and gives tests typed calls for
 * its HTTP API. Start settles where the data lives, overrides services and settings, and opens the
 * client; the create, list, join, keep-alive and destroy helpers then go through SendAsync, which
 * turns each answer into an ApiResponse. Storage the host made for itself is removed in Dispose,
 * while a path or prefix passed in stays with the caller, so that several hosts can use it.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Duskvale.Matchmaker.Storage;
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Duskvale.Matchmaker.Tests;

/// <summary>
/// One matchmaker instance in the test process (the ASP.NET test server) on a chosen store, with a
/// clock the test moves. Several hosts may share one SQLite file or one Redis prefix.
/// </summary>
public sealed class MatchmakerHost : IDisposable
{
    private readonly WebApplicationFactory<Program> _factory;
    /// <summary>
    /// This and the Redis prefix below are set only when the constructor made the storage itself;
    /// null tells Dispose to leave the storage alone.
    /// </summary>
    private readonly string? _ownedFolder;
    private readonly string? _ownedRedisPrefix;

    private MatchmakerHost(StoreKind store, Action<MatchmakerSettings>? configure, string? sqlitePath, string? redisPrefix)
    {
        Store = store;
        if (store == StoreKind.Sqlite && sqlitePath == null)
        {
            _ownedFolder = NewTempFolder();
            sqlitePath = Path.Combine(_ownedFolder, "matches.db");
        }
        if (store == StoreKind.Redis && redisPrefix == null) redisPrefix = _ownedRedisPrefix = NewRedisPrefix();
        SqlitePath = sqlitePath;
        RedisPrefix = redisPrefix;

        // Test services are registered after the program's own, so this TimeProvider is the one
        // the server resolves.
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(web => web.ConfigureTestServices(services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            // PostConfigure runs after the ordinary Configure steps, so these values win over the
            // program's configuration.
            services.PostConfigure<MatchmakerSettings>(s =>
            {
                s.Store = store;
                // Tests send many requests from one address and expect them to succeed; a test of
                // the limit sets its own number through configure.
                s.RateLimitPermits = 0;
                if (sqlitePath != null) s.SqlitePath = sqlitePath;
                if (redisPrefix != null)
                {
                    s.Redis = TestRedis.Configuration ?? "";
                    s.RedisKeyPrefix = redisPrefix;
                }
                // Runs last so that a test can override the values above. Changing Store here
                // would leave the host's Store property, which RawStoredTextAsync switches on, out
                // of step.
                configure?.Invoke(s);
            });
        }));
        // Creating the client also starts the server, so a broken setup throws here. Clock exists
        // by now because property initializers run before the constructor body.
        Http = _factory.CreateClient();
    }

    public StoreKind Store { get; }
    public string? SqlitePath { get; }
    public string? RedisPrefix { get; }
    public ManualClock Clock { get; } = new();
    public HttpClient Http { get; }

    /// <summary>
    /// Lets a test call the running server's store directly, with a time of its own choosing.
    /// </summary>
    public IMatchStore MatchStore => _factory.Services.GetRequiredService<IMatchStore>();

    public static MatchmakerHost Start(StoreKind store, Action<MatchmakerSettings>? configure = null, string? sqlitePath = null, string? redisPrefix = null) =>
        new(store, configure, sqlitePath, redisPrefix);

    public static string NewTempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-mm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string NewRedisPrefix() => "duskvale:test:" + Guid.NewGuid().ToString("N") + ":";

    public Task<ApiResponse<CreateMatchResponse>> CreateAsync(CreateMatchRequest request) =>
        SendAsync<CreateMatchResponse>(HttpMethod.Post, "/matches", request);

    /// <summary>
    /// The defaults form a valid request, so a test names only the values it is about.
    /// </summary>
    public Task<ApiResponse<CreateMatchResponse>> CreateAsync(string name, int size = 4, string? password = null, int domain = 0, bool advertise = true, int skill = 0) =>
        CreateAsync(new CreateMatchRequest { Name = name, Size = size, Password = password, Domain = domain, Advertise = advertise, Skill = skill, PublicAddress = "127.0.0.1", Port = 7777 });

    /// <summary>
    /// The query is appended as given, without a leading question mark; the caller does any
    /// escaping.
    /// </summary>
    public Task<ApiResponse<MatchListResponse>> ListAsync(string query = "") =>
        SendAsync<MatchListResponse>(HttpMethod.Get, "/matches" + (query.Length > 0 ? "?" + query : ""), null);

    public Task<ApiResponse<JoinMatchResponse>> JoinAsync(ulong id, string? password = null, int domain = 0) =>
        SendAsync<JoinMatchResponse>(HttpMethod.Post, $"/matches/{id}/join", new JoinMatchRequest { Password = password, Domain = domain });

    public Task<ApiResponse<MatchDescription>> KeepAliveAsync(ulong id, string? creatorToken, int? currentSize = null) =>
        SendAsync<MatchDescription>(HttpMethod.Post, $"/matches/{id}/keepalive", new KeepAliveRequest { CurrentSize = currentSize }, creatorToken);

    public Task<ApiResponse<MatchDescription>> DestroyAsync(ulong id, string? creatorToken) =>
        SendAsync<MatchDescription>(HttpMethod.Delete, $"/matches/{id}", null, creatorToken);

    public async Task<ApiResponse<T>> SendAsync<T>(HttpMethod method, string path, object? body, string? creatorToken = null) where T : class
    {
        using var request = new HttpRequestMessage(method, path);
        // Uses the runtime type because body is declared as object. With no body, the request
        // carries no content at all.
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: MatchmakerJson.Options);
        if (creatorToken != null) request.Headers.Add(MatchLimits.CreatorTokenHeader, creatorToken);
        using HttpResponseMessage response = await Http.SendAsync(request);
        string raw = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode)
            return new ApiResponse<T>(response.StatusCode, JsonSerializer.Deserialize<T>(raw, MatchmakerJson.Options), null, raw);
        // An empty error body leaves the error null; one that is not valid JSON throws here.
        ErrorResponse? error = raw.Length > 0 ? JsonSerializer.Deserialize<ErrorResponse>(raw, MatchmakerJson.Options) : null;
        return new ApiResponse<T>(response.StatusCode, null, error, raw);
    }

    /// <summary>Everything the store holds about a match, as the bytes it keeps (the file, the Redis value, or the record itself).</summary>
    public async Task<string> RawStoredTextAsync(ulong id)
    {
        switch (Store)
        {
            case StoreKind.Sqlite:
                // Pooled connections keep the file open after they are disposed, so the idle ones
                // are closed before the files are read.
                SqliteConnection.ClearAllPools();
                var text = new StringBuilder();
                // Takes in the whole folder, so side files SQLite keeps next to the database are
                // searched too. Latin1 maps each byte to one character, so plain ASCII text stays
                // findable.
                foreach (string file in Directory.GetFiles(Path.GetDirectoryName(SqlitePath!)!))
                    text.Append(Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)));
                return text.ToString();
            case StoreKind.Redis:
                // Reads the key without going through the store, so this key format must match the
                // one the store writes.
                using (ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(TestRedis.Configuration!))
                    return (await redis.GetDatabase().StringGetAsync(RedisPrefix + "match:" + id)).ToString();
            default:
                var record = await MatchStore.GetAsync(id, Clock.GetUtcNow(), CancellationToken.None);
                return JsonSerializer.Serialize(record, MatchmakerJson.Options);
        }
    }

    public void Dispose()
    {
        // The client and server go first, so the store is shut down before its data is deleted.
        Http.Dispose();
        _factory.Dispose();
        if (_ownedFolder != null)
        {
            SqliteConnection.ClearAllPools();
            // A folder that is still in use is left behind rather than failing the test.
            try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { }
        }
        if (_ownedRedisPrefix != null) DeleteRedisKeys(_ownedRedisPrefix);
    }

    public static void DeleteRedisKeys(string prefix)
    {
        using ConnectionMultiplexer redis = ConnectionMultiplexer.Connect(TestRedis.Configuration!);
        IServer server = redis.GetServers()[0];
        IDatabase db = redis.GetDatabase();
        // The prefix becomes part of a glob pattern; those from NewRedisPrefix hold only letters,
        // digits and colons, so they match literally.
        foreach (RedisKey key in server.Keys(pattern: prefix + "*")) db.KeyDelete(key);
    }
}
