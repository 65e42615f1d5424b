/*
 * Tests the SQLite preferences store against real files, since what counts is what is on disk
 * after a close, a crash or damage. Tests write through a store or straight through
 * SqliteConnection, open the path again and compare values, files and logged lines. Open and Close
 * keep _open up to date so that Dispose can release what is left before it deletes the folder. One
 * open store holds its path for itself, so a test has to Close before it opens DbPath again.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Duskvale.Engine.Tests.Prefs;

/// <summary>The SQLite store: durability across reopening, batched saves, damaged files, a second opener.</summary>
public sealed class SqlitePrefsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duskvale-tests", Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();
    private readonly List<IDisposable> _open = new();

    /// <summary>
    /// The folder must exist before a store does, because some tests first write a file or seed a
    /// database there.
    /// </summary>
    public SqlitePrefsStoreTests() => Directory.CreateDirectory(_folder);

    private string DbPath => Path.Combine(_folder, "prefs.db");

    private SqlitePrefsStore Open(string? path = null)
    {
        var store = new SqlitePrefsStore(path ?? DbPath, new Logger(_log));
        _open.Add(store);
        return store;
    }

    /// <summary>
    /// Disposing releases the file for the next Open, and taking the store off the list keeps
    /// Dispose from disposing it a second time.
    /// </summary>
    private void Close(SqlitePrefsStore store)
    {
        store.Dispose();
        _open.Remove(store);
    }

    [Fact]
    public void ValuesAndTheirKindsSurviveReopening()
    {
        var store = Open();
        store.SetInt("Money", 1500);
        store.SetInt("min", int.MinValue);
        store.SetFloat("hpregen", 0.1f);
        // The smallest positive float, which would come back as 0 if it were rounded on the way to
        // disk.
        store.SetFloat("tiny", float.Epsilon);
        // Quotes and SQL in a value must come back as plain text, which holds when values are
        // bound as parameters and not pasted into the statement.
        store.SetString("user_name", "Zoë \"the\" ' ; DROP TABLE prefs; --");
        store.SetString("empty", "");
        store.SetString("CHARACTER_1", new string('x', 100_000));
        store.Save();
        Close(store);

        var again = Open();
        Assert.Equal(1500, again.GetInt("Money"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.1f, again.GetFloat("hpregen"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal("Zoë \"the\" ' ; DROP TABLE prefs; --", again.GetString("user_name"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(100_000, again.GetString("CHARACTER_1").Length);
        Assert.Equal("", again.GetString("Money"));   // still an integer
        Assert.Equal(0, again.GetInt("hpregen"));     // still a float
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DisposeSavesPendingChangesAndDeletionsPersist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        // This batch mixes a deletion with a new key and leaves b out, so b has to survive from
        // the first batch.
        store.DeleteKey("a");
        store.SetInt("c", 3);
        Close(store); // no Save: dispose writes the batch

        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
        Assert.Equal(3, again.GetInt("c"));
        again.DeleteAll();
        // Clearing and writing share a batch here, so their order has to be kept: a clear applied
        // after the write would lose d.
        again.SetInt("d", 4);
        again.Save();
        Close(again);

        var third = Open();
        Assert.False(third.HasKey("b"));
        Assert.False(third.HasKey("c"));
        Assert.Equal(4, third.GetInt("d"));
    }

    [Fact]
    public void ChangesReachTheFileOnlyWhenSaved()
    {
        var store = Open();
        store.SetInt("Level", 1);
        store.Save();
        store.SetInt("Level", 2); // pending
        Assert.True(store.HasPendingChanges);

        // A copy of the files as they are on disk now, as a crash would leave them.
        var copyFolder = Path.Combine(_folder, "copy");
        Directory.CreateDirectory(copyFolder);
        // The pattern takes in the -wal, which may still hold the saved Level 1; the .lock file is
        // no part of the data.
        foreach (var file in Directory.GetFiles(_folder, "prefs.db*"))
            if (!file.EndsWith(".lock")) File.Copy(file, Path.Combine(copyFolder, Path.GetFileName(file)));
        var copy = Open(Path.Combine(copyFolder, "prefs.db"));
        Assert.Equal(1, copy.GetInt("Level"));
        Assert.Equal(2, store.GetInt("Level"));
    }

    [Fact]
    public void TheFileIsInWalMode()
    {
        // Creates the file and lets go of it. WAL mode is recorded in the database file, so a
        // plain connection opened later reports it.
        Close(Open());
        // Pooling is off so that disposing the connection closes the file; a pooled one could
        // still hold it when the folder is deleted.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    // Sound databases whose prefs table is not ours: saves rely on key being the whole primary key.
    private static readonly Dictionary<string, string> ForeignLayouts = new()
    {
        ["foreign table"] = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('old', x'00')",
        ["no key constraint"] = "CREATE TABLE prefs (key TEXT, kind INTEGER, value); INSERT INTO prefs VALUES ('old', 1, 1)",
        ["key shared with kind"] = "CREATE TABLE prefs (key TEXT, kind INTEGER, value, PRIMARY KEY (key, kind)); INSERT INTO prefs VALUES ('old', 1, 1)",
        ["other tables only"] = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('old', 1)",
    };

    /// <summary>
    /// These names choose the branch in Damage. One that is neither in its switch nor in
    /// ForeignLayouts falls through to the byte overwriting, where anything but "header" damages
    /// the second page.
    /// </summary>
    public static TheoryData<string> Damages => new() { "text", "header", "page", "foreign table", "no key constraint", "key shared with kind", "other tables only", "other tables, with its journal" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideAndAFreshStoreWorks(string damage)
    {
        Damage(damage);
        var damagedBytes = File.ReadAllBytes(DbPath);
        var journal = File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : null;

        var store = Open();
        Assert.False(store.HasKey("old"));
        var warnings = _log.Problems();
        Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, _log.Lines[0].Level);
        Assert.StartsWith($"Preferences file \"{DbPath}\" is damaged", warnings[0]);

        var aside = Array.FindAll(Directory.GetFiles(_folder, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Single(aside);
        Assert.Matches(new Regex(@"prefs\.db\.damaged-\d{14}$"), aside[0]);
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside[0])); // kept as it was, nothing deleted
        Assert.Contains(Path.GetFileName(aside[0]), warnings[0]);
        if (journal != null)
        {
            Assert.Equal(journal, File.ReadAllBytes(aside[0] + "-wal")); // the journal went with it, unreplayed
            Assert.True(File.Exists(aside[0] + "-shm"));
        }

        store.SetString("user_name", "fresh");
        store.Save();
        Close(store);
        var again = Open();
        Assert.Equal("fresh", again.GetString("user_name"));
        Assert.Single(_log.Problems()); // the fresh file is sound
    }

    private void Damage(string how)
    {
        switch (how)
        {
            case "text":
                File.WriteAllText(DbPath, "this is not a database, just a note someone saved here\n");
                return;
            case "other tables, with its journal":
                LeaveWithJournal(Path.Combine(_folder, "other.db"), "CREATE TABLE scores (name TEXT); INSERT INTO scores VALUES ('old')", "INSERT INTO scores VALUES ('late')", DbPath);
                return;
        }
        if (ForeignLayouts.TryGetValue(how, out var sql))
        {
            Seed(sql);
            return;
        }
        // A real store with enough rows to fill several pages, then bytes overwritten on disk.
        var store = Open();
        store.SetInt("old", 1);
        for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 40));
        Close(store);
        var bytes = File.ReadAllBytes(DbPath);
        // 400 values of 40 characters are 16,000 bytes before the keys, above the 12,288 asked
        // for, so there is a second page to damage.
        Assert.True(bytes.Length > 3 * 4096);
        var garbage = Encoding.ASCII.GetBytes(new string('#', 600));
        // The first 16 bytes are SQLite's file signature, without which the file is no database.
        // The page case leaves the first page whole and overwrites bytes 4104 to 4703, inside the
        // second page at 4096 bytes a page, so the harm shows when that page is read.
        if (how == "header") Array.Copy(garbage, 0, bytes, 0, 16);
        else Array.Copy(garbage, 0, bytes, 4096 + 8, garbage.Length);
        File.WriteAllBytes(DbPath, bytes);
    }

    /// <summary>
    /// A database at <paramref name="path"/> whose <paramref name="sql"/> is in the file and whose
    /// <paramref name="journaled"/> changes are still only in its -wal; its files are copied to
    /// <paramref name="copyTo"/> while it is open, as a crash would leave them (only the -wal when
    /// <paramref name="journalOnly"/>).
    /// </summary>
    private static void LeaveWithJournal(string path, string sql, string journaled, string copyTo, bool journalOnly = false)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // With automatic checkpoints off, later writes stay in the -wal. The explicit checkpoint
        // below moves the result of sql into the file and empties the -wal before the journaled
        // changes are written.
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; " + sql;
        cmd.ExecuteNonQuery();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        cmd.ExecuteNonQuery();
        cmd.CommandText = journaled;
        cmd.ExecuteNonQuery();
        // The copying has to happen while db is open, as closing the last connection would
        // checkpoint and remove the -wal.
        if (journalOnly)
        {
            File.Copy(path + "-wal", copyTo + "-wal");
            return;
        }
        File.Copy(path, copyTo, overwrite: true);
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Copy(path + suffix, copyTo + suffix, overwrite: true);
    }

    public static TheoryData<string> StrayJournals => new() { "another database's", "garbage" };

    // A -wal beside a sound file that is not its own must not replay over the file's values.
    [Theory]
    [MemberData(nameof(StrayJournals))]
    public void AStrayJournalBesideASoundFileKeepsEveryValue(string journal)
    {
        var store = Open();
        for (int i = 0; i < 200; i++) store.SetInt("key" + i, i);
        Close(store);
        // A clean close leaves no -wal, so the one read below is surely the stray.
        Assert.False(File.Exists(DbPath + "-wal"));
        if (journal == "garbage") File.WriteAllBytes(DbPath + "-wal", Encoding.ASCII.GetBytes(new string('#', 5000)));
        else
        {
            // This journal is well formed, so SQLite alone would accept it beside the wrong file.
            // The garbage has no valid header and SQLite ignores it, so that case asks for no
            // warning.
            LeaveWithJournal(Path.Combine(_folder, "other.db"), "CREATE TABLE scores (name TEXT)", "CREATE TABLE more (a); INSERT INTO scores VALUES ('x')", DbPath, journalOnly: true);
        }
        var strayBytes = File.ReadAllBytes(DbPath + "-wal");

        var reopened = Open();
        for (int i = 0; i < 200; i++) Assert.Equal(i, reopened.GetInt("key" + i));
        Assert.Empty(Directory.GetFiles(_folder, "prefs.db.damaged-*"));
        if (journal != "garbage")
        {
            var warning = Assert.Single(_log.Problems());
            Assert.Contains("has a journal that does not belong to it", warning);
            var stale = Assert.Single(Directory.GetFiles(_folder, "prefs.db.stale-*-wal"));
            Assert.Equal(strayBytes, File.ReadAllBytes(stale)); // moved, not deleted
        }
        reopened.SetInt("key0", 1000);
        Close(reopened);
        var again = Open();
        Assert.Equal(1000, again.GetInt("key0"));
        Assert.Equal(199, again.GetInt("key199"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesAnInMemoryStoreForTheRun()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be

        var store = Open();
        Assert.True(store.IsMemoryOnly);
        var warning = Assert.Single(_log.Problems());
        Assert.StartsWith($"Preferences file \"{DbPath}\" cannot be opened", warning);
        Assert.Contains("this run keeps its preferences in memory", warning);
        store.SetString("user_name", "Ann");
        store.Save();
        Assert.Equal("Ann", store.GetString("user_name"));
        Close(store);
        Assert.Empty(Directory.EnumerateFileSystemEntries(DbPath)); // nothing written into the folder
    }

    /// <summary>
    /// Runs raw SQL with no store involved, so it can build tables and rows a store would not
    /// write. Call it before Open, which reads the file as it finds it.
    /// </summary>
    private void Seed(string sql)
    {
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Our layout, but SQLite lets a text primary key and the kind hold NULL; such rows are skipped
    // with one line for all, instead of the reader throwing out of the constructor.
    [Fact]
    public void RowsWithANullKeyOrKindAreSkippedWithOneLine()
    {
        // Two of the three rows have a NULL, one in kind and one in key, hence the 2 in the
        // message; b has both and reads as the integer 3.
        Seed("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value); " +
             "INSERT INTO prefs VALUES ('a', NULL, 1), (NULL, 1, 2), ('b', 1, 3)");

        var store = Open();
        Assert.False(store.HasKey("a"));
        Assert.Equal(3, store.GetInt("b"));
        var problem = Assert.Single(_log.Problems());
        Assert.Contains("skipped 2 rows with no key or kind", problem);
        Assert.Empty(Directory.GetFiles(_folder, "prefs.db.damaged-*"));

        // The skipped row still occupies key a in the table, so saving has to replace it; a plain
        // insert would break the primary key.
        store.SetString("a", "kept");
        Close(store);
        Assert.Equal("kept", Open().GetString("a"));
    }

    [Fact]
    public void ASecondOpenerIsRefusedWithAClearMessageAndTheFileStaysSound()
    {
        var first = Open();
        first.SetInt("Money", 10);
        first.Save();

        // The refusal must be an exception and not the in-memory fallback, or the second copy's
        // changes would be lost when it ends.
        var ex = Assert.Throws<PrefsStoreInUseException>(() => Open());
        Assert.StartsWith("This profile is already in use by another running copy of Duskvale", ex.Message);
        Assert.Equal(DbPath, ex.DatabasePath);

        // The refused opener must not disturb the first: this pending write still has to reach the
        // file on Close.
        first.SetInt("Money", 20);
        Close(first);
        var later = Open();
        Assert.Equal(20, later.GetInt("Money"));
        Assert.Empty(Directory.GetFiles(_folder, "prefs.db.damaged-*"));
    }

    [Fact]
    public void AWorldSavesItsStoreWhenDisposed()
    {
        // The store is not put in _open, because disposing the world has to write and release it;
        // otherwise the Open at the end would be refused.
        var world = new World(new WorldOptions { LogSink = _log, Prefs = new SqlitePrefsStore(DbPath, new Logger(_log)) });
        world.MakeCurrent();
        // Written in full because plain Prefs means this test namespace here. The call names no
        // store and reaches the current world's, so MakeCurrent comes first.
        Duskvale.Engine.Prefs.SetString("StartScene", "duskvale");
        world.Step(0.02f);
        world.Dispose();

        Assert.Equal("duskvale", Open().GetString("StartScene"));
    }

    [Fact]
    public void AProfileKeepsItsFileInItsDataFolder()
    {
        // The variable belongs to the whole process, so finally puts the old value back even when
        // an assert fails; a null removes it again.
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder);
        try
        {
            using (var store = SqlitePrefsStore.ForProfile("second"))
            {
                Assert.Equal(Path.Combine(_folder, "duskvale", "profiles", "second", "prefs.db"), store.DatabasePath);
                store.SetInt("x", 1);
            }
            Assert.True(File.Exists(Path.Combine(_folder, "duskvale", "profiles", "second", "prefs.db")));
            // A profile name becomes a folder name, so one that climbs out of the profiles folder
            // must be refused.
            Assert.Throws<ArgumentException>(() => SqlitePrefsStore.ForProfile("../escape"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    public void Dispose()
    {
        // Stores go first, since an open file can block the folder's deletion on Windows.
        foreach (var d in _open) d.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
