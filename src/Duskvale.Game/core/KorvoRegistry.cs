using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The managers and live sets of one world, reached as <c>world.Registry</c>. It owns nothing: an
/// entry whose object has been destroyed reads as empty. A world that has none yet reads as
/// <see cref="Empty"/>, which takes no entries; <see cref="Of"/> gives a world its own.
/// </summary>
public sealed class KorvoRegistry
{
    /// <summary>What a world without a registry reads: every entry empty, no live members.</summary>
    public static readonly KorvoRegistry Empty = new(readOnly: true);

    private readonly bool _readOnly;
    private GameManager? _gameManager;
    private ItemManager? _itemManager;
    private ItemCrafterManager? _itemCraftManager;
    private PlayerSave? _playerSave;
    private LevelManager? _levelManager;
    private PlayerHUDCanvas? _hud;
    private INetworkSpawner? _spawner;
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

    public GameManager? GameManager { get => Live(_gameManager); set => _gameManager = Writable(value); }

    /// <summary>The item database.</summary>
    public ItemManager? ItemManager { get => Live(_itemManager); set => _itemManager = Writable(value); }

    /// <summary>The save store.</summary>
    public PlayerSave? PlayerSave { get => Live(_playerSave); set => _playerSave = Writable(value); }

    /// <summary>The crafting recipes and the batch crafted on this device.</summary>
    public ItemCrafterManager? ItemCraftManager { get => Live(_itemCraftManager); set => _itemCraftManager = Writable(value); }

    public LevelManager? LevelManager { get => Live(_levelManager); set => _levelManager = Writable(value); }

    /// <summary>The in-game screen; a map scene's HUD replaces the entry when it is created.</summary>
    public PlayerHUDCanvas? Hud { get => Live(_hud); set => _hud = Writable(value); }

    /// <summary>Spawning for everybody: the session manager, or the world's network system.</summary>
    public INetworkSpawner? Spawner
    {
        get => _spawner is EngineObject o && !o ? null : _spawner;
        set => _spawner = Writable(value);
    }

    /// <summary>The application's version text, sent with the player's name and team.</summary>
    public string GameKeyVersion { get => _gameKeyVersion; set => _gameKeyVersion = Writable(value) ?? ""; }

    /// <summary>Items lying in the world (enabled world copies, not templates).</summary>
    public LiveSet<ItemData> LiveItems { get; } = new();

    /// <summary>Characters present in the world.</summary>
    public LiveSet<CharacterSystem> LiveCharacters { get; } = new();

    /// <summary>The entry as a live reference: a destroyed manager reads as empty, also through <c>?.</c>.</summary>
    internal static T? Live<T>(T? entry) where T : EngineObject => entry ? entry : null;

    private T Writable<T>(T value) =>
        _readOnly ? throw new InvalidOperationException("the empty registry takes no entries; write to KorvoRegistry.Of(world)") : value;
}
