using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// A stock box: a replicated object whose inventory players open, fill and empty. The server's copy
/// is the authority: it publishes its contents in <see cref="DataText"/> to every peer whenever its
/// inventory changes, and a box that players place keeps them in the preferences store under its
/// unique id (<see cref="StockID"/>).
/// </summary>
public class ItemStocker : NetBehaviour
{
    /// <summary>The named message a box answers the acting character with.</summary>
    public const string StockCallback = "PickupStockCallback";

    /// <summary>The type of the screen list a box's contents are shown in.</summary>
    public const string StockType = "Stock";

    /// <summary>Stored contents that did not read whole are kept under their key followed by this.</summary>
    public const string UnreadSuffix = "_UNREAD";

    /// <summary>
    /// How far beyond <see cref="DistanceLimit"/> the server lets a trade start: the user's client
    /// closes the box at the limit, and the server's copy of the user trails the client's by up to a
    /// sample or two.
    /// </summary>
    public const float TradeSlack = 3f;

    public string StockID = "mybox";
    [NotCloned] public ITradeInventory? inventory;
    public int updateTemp;
    public bool stockLoaded;
    [NotCloned] public ObjectPlacing? placing;
    public float DistanceLimit = 2f;
    public Vector3 Offset = Vector3.Zero;
    public string ActiveText = "Interactive";

    /// <summary>The character that has the box open on this copy.</summary>
    [NotCloned] public Component? characterTemp;

    public bool AddStarterItem;
    public bool DestroyIfEmpty;
    public float DestroyDelay = 1f;

    private string _dataText = "";
    [NotCloned] private bool _destroying;

    /// <summary>The contents as an inventory text, set by the server.</summary>
    [Sync(Hook = nameof(OnStockChanged))]
    public string DataText
    {
        get => _dataText;
        set => SetSync(ref _dataText, value ?? "");
    }

    protected override void Awake()
    {
        inventory = GetComponent<ITradeInventory>();
        placing = GetComponent<ObjectPlacing>();
    }

    protected override void Start()
    {
        if (placing) StockID = placing!.ItemUID;
        if (ItemGround.RunsRules(this)) LoadStock();
        if (AddStarterItem && inventory != null) inventory.SetupStarterItem();
    }

    // A client's copy starts from the contents it was sent.
    protected override void OnStartClient()
    {
        if (!IsServer) GetUpdateStock();
    }

    protected override void Update()
    {
        if (inventory == null) return;
        if (ItemGround.RunsRules(this) && inventory.UpdateCount != updateTemp && stockLoaded)
        {
            UpdateStock();
            SaveStock();
            updateTemp = inventory.UpdateCount;
        }
        if (characterTemp && Vector3.Distance(characterTemp!.Transform.Position, Transform.Position + Offset) > DistanceLimit) OnExit();
        if (DestroyIfEmpty && !_destroying && inventory.Items.Count == 0 && ItemGround.RunsRules(this))
        {
            _destroying = true;
            Destroy(GameObject, DestroyDelay);
        }
    }

    /// <summary>Reached by "Pickup" on the server: tells the character it opened this box.</summary>
    public void Pickup(Component character)
    {
        if (!character) return;
        character.SendMessage(StockCallback, this, MessageOptions.RequireReceiver);
    }

    /// <summary>
    /// The character that opened the box, on its own client (the inventories are linked by then):
    /// the local player sees the contents in the second panel.
    /// </summary>
    public virtual void PickUpStock(Component character)
    {
        if (character && character is IItemUser { IsMine: true } && inventory != null)
        {
            GetUpdateStock();
            World?.Registry.Get<IStockScreen>()?.OpenSecondInventory(inventory, StockType);
        }
        characterTemp = character;
    }

    /// <summary>The contents from the published text.</summary>
    public void GetUpdateStock() => inventory?.SetItemsFromText(DataText);

    /// <summary>Publishes the contents to every peer (server only).</summary>
    public void UpdateStock()
    {
        if (inventory == null || !ItemGround.RunsRules(this)) return;
        DataText = inventory.GetItemDataText();
    }

    /// <summary>Keeps the contents of a placed box under its key (server only).</summary>
    public void SaveStock()
    {
        if (inventory == null || !placing || !ItemGround.RunsRules(this) || World is not { } world) return;
        if (StockID.Length == 0) return; // a box not placed yet has no key of its own
        DataText = inventory.GetItemDataText();
        world.Prefs.SetString(StockID, DataText);
        world.Prefs.Save();
    }

    /// <summary>
    /// Reads the stored contents of a placed box. A stored text that does not read whole loads what
    /// it can, and the text itself is kept aside under the key followed by <see cref="UnreadSuffix"/>
    /// before anything is saved over it.
    /// </summary>
    public void LoadStock()
    {
        if (inventory == null || !placing || World is not { } world) return;
        if (StockID.Length == 0 || !world.Prefs.HasKey(StockID))
        {
            stockLoaded = true;
            SaveStock();
            return;
        }
        string stored = world.Prefs.GetString(StockID);
        var text = StockText.Readable(stored, world.Items, out bool whole);
        if (!whole)
        {
            world.Prefs.SetString(StockID + UnreadSuffix, stored);
            world.Prefs.Save();
            world.Log.Warning($"Stock \"{StockID}\" did not read whole: what it could is loaded, the stored text is kept under \"{StockID}{UnreadSuffix}\"");
        }
        inventory.SetItemsFromText(text);
        stockLoaded = true;
    }

    /// <summary>The hook of <see cref="DataText"/>: every peer shows the contents it was sent.</summary>
    public void OnStockChanged(string datatext)
    {
        DataText = datatext;
        GetUpdateStock();
    }

    /// <summary>The box closes for the character that had it open.</summary>
    public void OnExit()
    {
        World?.Registry.Get<IStockScreen>()?.CloseSecondInventory();
        if (characterTemp is IItemUser user) user.EndTrade();
        characterTemp = null;
    }

    public void OnStay() { }

    public void GetInfo() => World?.Registry.Get<IHud>()?.ShowInfo(ActiveText, Transform.Position);

    /// <summary>
    /// True when <paramref name="character"/> stands near enough to trade with this box; otherwise
    /// one log line naming <paramref name="what"/>. The server asks before every trade command.
    /// </summary>
    public bool AllowsTrade(Component character, string what)
    {
        float reach = DistanceLimit + TradeSlack;
        float distance = Vector3.Distance(character.Transform.Position, Transform.Position + Offset);
        if (distance <= reach) return true;
        World?.Log.Warning($"{what} of \"{character.Name}\" with stock \"{Name}\" refused: it stands {distance:0.0} from the box, beyond {reach:0.0}");
        return false;
    }
}
