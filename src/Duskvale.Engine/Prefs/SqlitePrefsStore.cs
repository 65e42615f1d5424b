using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Duskvale.Engine;

/// <summary>
/// The desktop preferences store: one SQLite file per profile, in WAL mode. Every value lives in
/// memory; changes are written in one transaction per <see cref="Save"/> and on dispose. A file that
/// is not a database, fails its integrity check or holds other tables than ours is renamed aside (with
/// its journal) and a fresh store starts; a journal that does not belong to a sound file is moved aside
/// alone, so it cannot overwrite the file's values. When the file cannot be opened at all the run keeps
/// its preferences in memory and says so. A lock file next to the database keeps a second copy of the
/// game off the same profile.
/// </summary>
public sealed class SqlitePrefsStore : MemoryPrefsStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Logger? _log;
    private readonly FileStream _lock;
    private readonly SqliteConnection? _db; // null: the file could not be opened, this run keeps values in memory
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="databasePath"/>.</summary>
    /// <exception cref="PrefsStoreInUseException">another copy of the game has it open.</exception>
    public SqlitePrefsStore(string databasePath, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        _log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _lock = AcquireLock(DatabasePath);
        try
        {
            _db = OpenChecked();
            Load(_db);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            _db?.Dispose();
            _db = null;
            Values.Clear();
            Warn($"Preferences file \"{DatabasePath}\" cannot be opened ({ex.Message}); this run keeps its preferences in memory and saves none");
        }
        catch
        {
            _db?.Dispose();
            _lock.Dispose();
            throw;
        }
    }

    /// <summary>The store of a profile: <c>DataFolders.ForProfile(profile)/prefs.db</c>.</summary>
    public static SqlitePrefsStore ForProfile(string profile, Logger? log = null) =>
        new(Path.Combine(DataFolders.ForProfile(profile), FileName), log);

    public string DatabasePath { get; }

    /// <summary>The file could not be opened: values live in memory for this run and are not saved.</summary>
    public bool IsMemoryOnly => _db == null;

    /// <summary>Keys changed since the last save.</summary>
    public bool HasPendingChanges => _clearAll || _dirty.Count > 0;

    public override void DeleteKey(string key)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        base.DeleteKey(key);
        _dirty.Add(key);
    }

    public override void DeleteAll()
    {
        ThrowIfDisposed();
        base.DeleteAll();
        _dirty.Clear();
        _clearAll = true;
    }

    protected override void Put(string key, PrefValue value)
    {
        ThrowIfDisposed();
        base.Put(key, value);
        _dirty.Add(key);
    }

    /// <summary>Writes every change since the last save in one transaction. A failed write is logged and kept for the next save.</summary>
    public override void Save()
    {
        ThrowIfDisposed();
        if (!HasPendingChanges || _db == null) return;
        try
        {
            using var tx = _db.BeginTransaction();
            if (_clearAll) Execute(tx, "DELETE FROM prefs");
            using var upsert = _db.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText =
                "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            var uKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var uKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var uValue = upsert.Parameters.Add("$value", SqliteType.Blob);
            using var delete = _db.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            var dKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var key in _dirty)
            {
                if (Values.TryGetValue(key, out var v))
                {
                    uKey.Value = key;
                    uKind.Value = (int)v.Kind;
                    // Bound with its own type so SQLite stores an integer, a real or a text.
                    uValue.SqliteType = v.Kind switch { PrefKind.Int => SqliteType.Integer, PrefKind.Float => SqliteType.Real, _ => SqliteType.Text };
                    uValue.Value = v.Kind switch { PrefKind.Int => v.Int, PrefKind.Float => v.Float, _ => (object)(v.Text ?? "") };
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            _dirty.Clear();
            _clearAll = false;
        }
        catch (SqliteException ex)
        {
            Warn($"Preferences not saved to \"{DatabasePath}\": {ex.Message}; the changes are kept for the next save");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        _db?.Dispose();
        _lock.Dispose(); // the lock file itself stays: nothing here deletes files
    }

    private static FileStream AcquireLock(string databasePath)
    {
        try
        {
            // FileShare.None holds an exclusive lock on the file for as long as the store is open.
            return new FileStream(databasePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new PrefsStoreInUseException(databasePath, ex);
        }
    }

    private SqliteConnection OpenChecked()
    {
        if (File.Exists(DatabasePath))
        {
            // Checked read-only first: closing a writable connection would fold whatever journal lies
            // beside the file into it, a foreign one too, before we know whether it belongs there.
            string? damage = CheckFile(DatabasePath, SqliteOpenMode.ReadOnly);
            if (damage != null && File.Exists(DatabasePath + "-wal") && CheckFile(new Uri(DatabasePath).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly) == null)
                MoveJournalAside(damage); // the file alone is sound: the journal is stale or another database's
            else if (damage != null)
                MoveAside(damage);
        }
        return Prepare(Connect(DatabasePath, SqliteOpenMode.ReadWriteCreate));
    }

    private static string? CheckFile(string dataSource, SqliteOpenMode mode)
    {
        try
        {
            using var db = Connect(dataSource, mode);
            return Check(db);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return ex.Message;
        }
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false, // a pooled handle would keep a damaged file open while it is renamed
        }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    /// <summary>Null when the file is a sound database, otherwise what is wrong with it.</summary>
    private static string? Check(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        using var reader = cmd.ExecuteReader();
        string first = reader.Read() ? reader.GetString(0) : "no result";
        if (first != "ok") return "integrity check: " + first;
        reader.Close();
        // Without our table only a new, empty database is ours; one that holds anything else is not.
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0 ? null : "no preferences table";
        }
        // A sound database with some other table of that name is not ours to read either.
        cmd.CommandText = "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'kind', 'value')";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != 3) return "unexpected table layout";
        // Saves upsert on the key: without key as the whole primary key every save would fail.
        cmd.CommandText = "SELECT count(*) = 1 AND sum(name = 'key') = 1 FROM pragma_table_info('prefs') WHERE pk > 0";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1 ? null : "key is not the primary key";
    }

    private static SqliteConnection Prepare(SqliteConnection db)
    {
        try
        {
            // Exclusive locking as well: even a copy that ignored the lock file could not write here.
            Execute(db, null, "PRAGMA locking_mode = EXCLUSIVE");
            Execute(db, null, "PRAGMA journal_mode = WAL");
            Execute(db, null, "PRAGMA synchronous = NORMAL");
            Execute(db, null, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void MoveAside(string damage)
    {
        string aside = FreeAsideName(".damaged-");
        File.Move(DatabasePath, aside);
        // A journal left beside a damaged file belongs to it; a fresh database must not replay it.
        MoveJournals(aside);
        Warn($"Preferences file \"{DatabasePath}\" is damaged ({damage}); moved it to \"{Path.GetFileName(aside)}\" and started a fresh one");
    }

    private void MoveJournalAside(string damage)
    {
        string aside = FreeAsideName(".stale-");
        MoveJournals(aside);
        Warn($"Preferences file \"{DatabasePath}\" has a journal that does not belong to it ({damage}); moved it to \"{Path.GetFileName(aside)}-wal\" and kept the file's own values");
    }

    private string FreeAsideName(string kind)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = DatabasePath + kind + stamp;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = DatabasePath + kind + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private void MoveJournals(string aside)
    {
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
    }

    private void Load(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            // SQLite lets a text primary key and an untyped kind hold NULL in a file written elsewhere.
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }
            string key = reader.GetString(0);
            var kind = (PrefKind)reader.GetInt32(1);
            if (reader.IsDBNull(2)) continue;
            PrefValue? value = kind switch
            {
                PrefKind.Int => PrefValue.OfInt(ClampToInt(reader.GetInt64(2))),
                PrefKind.Float => PrefValue.OfFloat((float)reader.GetDouble(2)),
                PrefKind.Text => PrefValue.OfText(reader.GetString(2)),
                _ => null,
            };
            if (value.HasValue) Values[key] = value.Value; // rows of an unknown kind are left alone
        }
        if (skipped > 0)
            Warn($"Preferences file \"{DatabasePath}\": skipped {skipped.ToString(CultureInfo.InvariantCulture)} {(skipped == 1 ? "row" : "rows")} with no key or kind");
    }

    private static int ClampToInt(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    private void Execute(SqliteTransaction tx, string sql) => Execute(_db!, tx, sql);

    private static void Execute(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Warn(string line)
    {
        if (_log != null) _log.Warning(line); else Log.Warning(line);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
