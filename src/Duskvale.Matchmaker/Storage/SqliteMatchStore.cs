/*
 * Keeps matches in one SQLite table. The constructor creates the folder, the file and the schema,
 * so the other methods can rely on the table being there. Each operation takes its own connection
 * from Open, runs its SQL and disposes the connection; no connection is held between calls. Times
 * are stored as Unix milliseconds and expiry is compared in SQL. Rows are turned back into records
 * by Read, which depends on the order of names in Columns.
 */
using Duskvale.Matchmaker.Matches;
using Microsoft.Data.Sqlite;

namespace Duskvale.Matchmaker.Storage;

/// <summary>
/// Matches in a local SQLite file, so a restarted instance keeps its list. Every value goes in as a
/// parameter. Ids are unsigned 64-bit and stored in SQLite's signed integer with the same bits.
/// </summary>
public sealed class SqliteMatchStore : IMatchStore
{
    /// <summary>
    /// The INSERT, the SELECTs and the RETURNING clause share this order, and Read fetches by
    /// position, from id at 0 to expires_ms at 14. Adding or moving a name means changing the
    /// VALUES list and Read's indexes with it.
    /// </summary>
    private const string Columns =
        "id, name, max_size, current_size, advertise, password_hash, public_address, private_address, port, skill, domain, creator_token_hash, host_secret, created_ms, expires_ms";

    private readonly string _connectionString;

    public SqliteMatchStore(string path)
    {
        // The path is made absolute first, so a bare "matchmaker.db" resolves to the current
        // directory. The folder must exist before opening, because SQLite creates a missing file
        // but not a missing folder.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Pooling keeps the open-per-call pattern cheap. The timeout is in seconds and lets a
        // command wait for a lock held by another connection before it fails.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 10 }.ToString();
        using SqliteConnection connection = Open();
        // In WAL mode readers can go on while one connection writes. The mode is kept in the
        // database file, so setting it once here also covers later connections.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        // IF NOT EXISTS keeps the rows of an earlier run, but it also means an edited column list
        // does not alter a table that already exists. The index fits the list filter: equality on
        // domain, then a range on expires_ms.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS matches (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                max_size INTEGER NOT NULL,
                current_size INTEGER NOT NULL,
                advertise INTEGER NOT NULL,
                password_hash TEXT NOT NULL,
                public_address TEXT NOT NULL,
                private_address TEXT NOT NULL,
                port INTEGER NOT NULL,
                skill INTEGER NOT NULL,
                domain INTEGER NOT NULL,
                creator_token_hash BLOB NOT NULL,
                host_secret BLOB NOT NULL,
                created_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS matches_by_domain ON matches (domain, expires_ms);
            """);
    }

    public async Task<bool> TryAddAsync(MatchRecord match, DateTimeOffset now, CancellationToken ct)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        // A taken id makes the insert do nothing instead of throwing, so the affected row count
        // tells the two cases apart: 1 for added, 0 for taken.
        command.CommandText = $"""
            INSERT INTO matches ({Columns})
            VALUES ($id, $name, $max_size, $current_size, $advertise, $password_hash, $public_address, $private_address,
                    $port, $skill, $domain, $creator_token_hash, $host_secret, $created_ms, $expires_ms)
            ON CONFLICT (id) DO NOTHING;
            """;
        // Ids above long.MaxValue wrap to negative numbers: 18446744073709551615 is stored as -1.
        // Lookups must use the same cast to find the row.
        command.Parameters.AddWithValue("$id", unchecked((long)match.Id));
        command.Parameters.AddWithValue("$name", match.Name);
        command.Parameters.AddWithValue("$max_size", match.MaxSize);
        command.Parameters.AddWithValue("$current_size", match.CurrentSize);
        // SQLite has no boolean type; the list filter tests for exactly 1.
        command.Parameters.AddWithValue("$advertise", match.Advertise ? 1 : 0);
        command.Parameters.AddWithValue("$password_hash", match.PasswordHash);
        command.Parameters.AddWithValue("$public_address", match.PublicAddress);
        command.Parameters.AddWithValue("$private_address", match.PrivateAddress);
        command.Parameters.AddWithValue("$port", match.Port);
        command.Parameters.AddWithValue("$skill", match.Skill);
        command.Parameters.AddWithValue("$domain", match.Domain);
        command.Parameters.AddWithValue("$creator_token_hash", match.CreatorTokenHash);
        command.Parameters.AddWithValue("$host_secret", match.HostSecret);
        // Anything finer than a millisecond is dropped, so a record read back can differ slightly
        // from the one added.
        command.Parameters.AddWithValue("$created_ms", match.CreatedAt.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$expires_ms", match.ExpiresAt.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<MatchRecord?> GetAsync(ulong id, DateTimeOffset now, CancellationToken ct)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        // A match whose expiry equals now is already gone. The sweep uses the complementary <=, so
        // at a given time a row is either readable or due for deletion.
        command.CommandText = $"SELECT {Columns} FROM matches WHERE id = $id AND expires_ms > $now;";
        command.Parameters.AddWithValue("$id", unchecked((long)id));
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        await using SqliteDataReader reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader) : null;
    }

    /// <summary>
    /// Runs the same filter twice, once to count the matches across pages and once to read the
    /// requested page. With 45 matches, offset 40 and page size 20, the result is 5 records and a
    /// total of 45; an offset past the end gives an empty page with the total intact.
    /// </summary>
    public async Task<MatchPage> ListAsync(MatchQuery query, DateTimeOffset now, CancellationToken ct)
    {
        // The name filter runs through the same comparison as the other stores (SQLite's own LIKE folds ASCII only).
        const string Where = """
            advertise = 1 AND domain = $domain AND expires_ms > $now
            AND ($include_private = 1 OR password_hash = '')
            AND name_matches(name, $filter)
            """;
        await using SqliteConnection connection = Open();
        await using SqliteCommand count = connection.CreateCommand();
        count.CommandText = $"SELECT COUNT(*) FROM matches WHERE {Where};";
        AddListParameters(count, query, now);
        // COUNT(*) comes back as a boxed long, so it is converted rather than cast to int.
        int total = Convert.ToInt32(await count.ExecuteScalarAsync(ct));

        await using SqliteCommand select = connection.CreateCommand();
        // (id < 0), id: ascending order of the unsigned ids behind the signed column.
        select.CommandText = $"""
            SELECT {Columns} FROM matches WHERE {Where}
            ORDER BY abs(skill - $skill), created_ms DESC, (id < 0), id
            LIMIT $take OFFSET $skip;
            """;
        // Parameters belong to one command, so the filter's values have to be bound again here.
        AddListParameters(select, query, now);
        // The distance is worked out in 64 bits, so skills of -2,000,000,000 and 2,000,000,000 are
        // 4,000,000,000 apart without overflow. For a wanted skill of 1500, a match at 1490 comes
        // before one at 1520.
        select.Parameters.AddWithValue("$skill", (long)query.Skill);
        select.Parameters.AddWithValue("$take", query.PageSize);
        select.Parameters.AddWithValue("$skip", query.Offset);
        var matches = new List<MatchRecord>();
        await using SqliteDataReader reader = await select.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) matches.Add(Read(reader));
        return new MatchPage(matches, total);
    }

    public async Task<MatchRecord?> KeepAliveAsync(ulong id, int currentSize, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        // One statement checks, changes and returns the row, so no other writer can come between
        // those steps. A missing or expired id updates nothing and returns no row, which becomes
        // null; the match is not recreated.
        command.CommandText = $"""
            UPDATE matches SET current_size = $current_size, expires_ms = $expires_ms
            WHERE id = $id AND expires_ms > $now
            RETURNING {Columns};
            """;
        command.Parameters.AddWithValue("$id", unchecked((long)id));
        command.Parameters.AddWithValue("$current_size", currentSize);
        command.Parameters.AddWithValue("$expires_ms", expiresAt.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        await using SqliteDataReader reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader) : null;
    }

    public async Task<bool> RemoveAsync(ulong id, CancellationToken ct)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM matches WHERE id = $id;";
        command.Parameters.AddWithValue("$id", unchecked((long)id));
        // The id is the primary key, so at most one row goes; removing the same id again answers
        // false.
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<int> RemoveExpiredAsync(DateTimeOffset now, CancellationToken ct)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        // Covers every domain in one statement. Expiry is judged as the rows are deleted, so a
        // keep-alive committed beforehand keeps its match.
        command.CommandText = "DELETE FROM matches WHERE expires_ms <= $now;";
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        // SQL functions belong to a connection, not to the database file, so name_matches is
        // registered on each one; without it the list queries would fail. It must stay
        // deterministic: the same name and filter give the same answer.
        connection.CreateFunction<string, string, bool>("name_matches", MatchListing.NameMatches, isDeterministic: true);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Binds the four placeholders of the list filter for both the count and the page query. A
    /// placeholder added to that filter needs its value here, or both commands fail when run.
    /// </summary>
    private static void AddListParameters(SqliteCommand command, MatchQuery query, DateTimeOffset now)
    {
        command.Parameters.AddWithValue("$domain", query.Domain);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$include_private", query.IncludePrivate ? 1 : 0);
        command.Parameters.AddWithValue("$filter", query.NameFilter);
    }

    /// <summary>
    /// Meant for setup SQL without parameters or results; the text may hold several statements, as
    /// the schema does.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Expects a reader already positioned on a row and undoes the encoding of TryAddAsync: id -1
    /// becomes 18446744073709551615 again, and a nonzero advertise becomes true. No null checks are
    /// needed because the schema declares the columns NOT NULL, with id as the primary key.
    /// </summary>
    private static MatchRecord Read(SqliteDataReader r) => new()
    {
        Id = unchecked((ulong)r.GetInt64(0)),
        Name = r.GetString(1),
        MaxSize = r.GetInt32(2),
        CurrentSize = r.GetInt32(3),
        Advertise = r.GetInt64(4) != 0,
        PasswordHash = r.GetString(5),
        PublicAddress = r.GetString(6),
        PrivateAddress = r.GetString(7),
        Port = r.GetInt32(8),
        Skill = r.GetInt32(9),
        Domain = r.GetInt32(10),
        CreatorTokenHash = (byte[])r.GetValue(11),
        HostSecret = (byte[])r.GetValue(12),
        CreatedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(13)),
        ExpiresAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(14)),
    };
}
