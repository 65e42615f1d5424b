/*
 * Runs one set of checks against two preferences stores, one in memory and one backed by a SQLite
 * file, so that both have to give the same answers. Each test takes a store kind from Stores and
 * gets its store from Open. xUnit makes a new instance of the class per case, so the cases do not
 * share a folder. Dispose closes the stores first and then removes the folder.
 */
namespace Duskvale.Engine.Tests.Prefs;

/// <summary>What every preferences store guarantees: absent keys read as empty, values keep their kind.</summary>
public sealed class PrefsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duskvale-tests", Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _open = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private IPrefsStore Open(string kind)
    {
        if (kind == "memory") return new MemoryPrefsStore();
        // Calls within one test use the same path, so a test that reopens has to close the earlier
        // store first.
        var store = new SqlitePrefsStore(Path.Combine(_folder, "prefs.db"), new Logger(new CapturingLogSink()));
        _open.Add(store);
        return store;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AbsentKeysReadAsZeroOrEmpty(string kind)
    {
        var store = Open(kind);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(0f, store.GetFloat("speed"));
        Assert.Equal("", store.GetString("user_name"));
        // Still absent after the reads above: reading must not create the key.
        Assert.False(store.HasKey("Money"));
        Assert.Equal(7, store.GetInt("Money", 7));
        Assert.Equal("x", store.GetString("user_name", "x"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ValuesKeepTheirKind(string kind)
    {
        var store = Open(kind);
        store.SetInt("Kills", 12);
        store.SetFloat("maxhp", 1.25f);
        store.SetString("user_name", "Ada");
        Assert.Equal(12, store.GetInt("Kills"));
        Assert.Equal(1.25f, store.GetFloat("maxhp"));
        Assert.Equal("Ada", store.GetString("user_name"));
        // Read as another kind, a key is absent for that kind.
        Assert.Equal(0f, store.GetFloat("Kills"));
        Assert.Equal("", store.GetString("Kills"));
        Assert.Equal(0, store.GetInt("user_name"));
        // Writing another kind replaces the value and its kind.
        store.SetString("Kills", "many");
        Assert.Equal(0, store.GetInt("Kills"));
        Assert.Equal("many", store.GetString("Kills"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteKeyAndDeleteAllForgetValues(string kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that was not set must pass quietly.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        // DeleteAll empties the store but must leave it usable.
        store.SetInt("c", 3);
        Assert.Equal(3, store.GetInt("c"));
    }

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        // The memory cases create no folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
