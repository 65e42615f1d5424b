using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The managers and live sets of one world, reached as <c>world.Registry</c>. It owns nothing: an
/// entry whose object has been destroyed reads as empty. A world that has none yet reads as
/// <see cref="Empty"/>, which takes no entries; <see cref="Of"/> gives a world its own. Entries are
/// kept by their type, so each folder names its own managers (<c>ItemManager</c> in items/, the HUD
/// in ui/) and the registry needs to know none of them.
/// </summary>
public sealed class KorvoRegistry
{
    /// <summary>What a world without a registry reads: every entry empty, no live members.</summary>
    public static readonly KorvoRegistry Empty = new(readOnly: true);

    private readonly bool _readOnly;
    // A dozen managers at most: a short list beats a dictionary and finds an entry by a contract it implements.
    private readonly List<(Type Key, object Value)> _entries = new();
    private readonly List<(Type Kind, object Set)> _liveSets = new();
    private string _gameKeyVersion = "";

    private KorvoRegistry(bool readOnly) => _readOnly = readOnly;

    /// <summary>The world's own registry, made the first time something is written to it.</summary>
    public static KorvoRegistry Of(World world)
    {
        var registry = world.GetService<KorvoRegistry>();
        if (registry == null)
        {
            registry = new KorvoRegistry(readOnly: false);
            world.SetService(registry);
        }
        return registry;
    }

    /// <summary>
    /// The entry kept as <typeparamref name="T"/>, or else the first entry that is a
    /// <typeparamref name="T"/> (a contract such as <see cref="IHud"/>); none when there is none or
    /// its object has been destroyed.
    /// </summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Key == typeof(T)) return Live(_entries[i].Value as T);
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Value is T found) return Live(found);
        return null;
    }

    /// <summary>Keeps <paramref name="value"/> as the entry of <typeparamref name="T"/>; none empties it.</summary>
    public void Set<T>(T? value) where T : class
    {
        Writable(value);
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Key != typeof(T)) continue;
            if (value == null) _entries.RemoveAt(i);
            else _entries[i] = (typeof(T), value);
            return;
        }
        if (value != null) _entries.Add((typeof(T), value));
    }

    /// <summary>Empties every manager entry, before the managers of a scene register again.</summary>
    public void ClearEntries()
    {
        Writable(this);
        _entries.Clear();
    }

    /// <summary>The live members of one kind (enabled world items, present characters); an empty set on <see cref="Empty"/>.</summary>
    public LiveSet<T> Members<T>() where T : class
    {
        for (int i = 0; i < _liveSets.Count; i++)
            if (_liveSets[i].Kind == typeof(T)) return (LiveSet<T>)_liveSets[i].Set;
        if (_readOnly) return LiveSet<T>.None;
        // Made on the first read of a writable registry: an empty set to walk, nothing else changes.
        var set = new LiveSet<T>();
        _liveSets.Add((typeof(T), set));
        return set;
    }

    public GameManager? GameManager { get => Get<GameManager>(); set => Set(value); }

    public LevelManager? LevelManager { get => Get<LevelManager>(); set => Set(value); }

    /// <summary>Spawning for everybody: the session manager, or the world's network system.</summary>
    public INetworkSpawner? Spawner { get => Get<INetworkSpawner>(); set => Set(value); }

    /// <summary>The application's version text, sent with the player's name and team.</summary>
    public string GameKeyVersion { get => _gameKeyVersion; set => _gameKeyVersion = Writable(value) ?? ""; }

    /// <summary>The entry as a live reference: a destroyed manager reads as empty, also through <c>?.</c>.</summary>
    internal static T? Live<T>(T? entry) where T : class => entry is EngineObject o && !o ? null : entry;

    private T Writable<T>(T value) =>
        _readOnly ? throw new InvalidOperationException("the empty registry takes no entries; write to KorvoRegistry.Of(world)") : value;
}
