using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// The stacks a character or a stock box holds, its attachment slots and what is in its hands.
/// Every peer keeps its own copy of the stacks: the owner's copy of a character (the server's copy
/// of a box) is the authority, and the other copies only follow the attachment text the owner
/// publishes through the server in <see cref="StickerTextData"/>.
/// </summary>
public partial class CharacterInventory : NetBehaviour, IItemStackOwner, IAttachmentSlots, ISavedInventory, ICraftingInventory, ITradeInventory
{
    /// <summary>The character on the same object; none on a stock box.</summary>
    public CharacterSystem? character;

    /// <summary>The bare-hands view, shown whenever the first-person slot holds nothing.</summary>
    public GameObject? DefaultHand;

    private ItemSticker[] _itemStickers = Array.Empty<ItemSticker>();

    [NotCloned] private System.Collections.ObjectModel.ReadOnlyCollection<ItemSticker>? _stickerView;

    /// <summary>The attachment slots, in hierarchy order; collected once, when the inventory is created.</summary>
    public IReadOnlyList<ItemSticker> itemStickers => _stickerView ??= Array.AsReadOnly(_itemStickers);

    private readonly ItemStackList _stacks;

    /// <summary>The stacks, in the order they arrived; they change through the operations below only.</summary>
    public IReadOnlyList<ItemCollector> Items => _stacks;

    public CharacterInventory() => _stacks = new ItemStackList(this);

    public PlayerView? playerView;

    /// <summary>The hand-held view shown now.</summary>
    public FPSItemEquipment? FPSEquipment;

    /// <summary>The worn model in the hand slot now.</summary>
    public ItemEquipment? TDEquipment;

    [NotCloned] private string? _stickerTextData;
    [NotCloned] private int _updateCount;

    /// <summary>The attachment text the server last accepted for this character.</summary>
    [Sync(Hook = nameof(OnInventoryChanged))]
    public string? StickerTextData
    {
        get => _stickerTextData;
        set => SetSync(ref _stickerTextData, value);
    }

    /// <summary>Change counter: every operation that may change the stacks or attachments adds 1 first.</summary>
    [Sync(Hook = nameof(OnUpdateCountChanged))]
    public int UpdateCount
    {
        get => _updateCount;
        set => SetSync(ref _updateCount, value);
    }

    public bool Toggle;

    public ItemDataPackage[] StarterItems = Array.Empty<ItemDataPackage>();

    public bool Limited;
    public int LimitedSlot = 30;

    /// <summary>Set once the inventory has started; the owner publishes changes only from then on.</summary>
    public bool IsReady { get; set; }

    /// <summary>The first-person view slot.</summary>
    public ItemSticker? FPSObject;

    /// <summary>Aiming pointer of the player's first-person camera, used by hand-held weapons.</summary>
    public Transform? Pointer;

    public bool EquipStarter;

    /// <summary>The trade partner: an open stock box (on a box, the player trading with it).</summary>
    public CharacterInventory? PeerTrade;

    /// <summary>The slot the player chose for the next pickup.</summary>
    public ItemSticker? stickerTarget;

    /// <summary>The stack to take back into the hands after a usable item is used up.</summary>
    public ItemCollector? previousPrimaryItem;

    /// <summary>The stack whose hand-held view is shown.</summary>
    public ItemCollector? collectorAttachedTemp;

    /// <summary>The value of <see cref="UpdateCount"/> the owner published last.</summary>
    public int LateUpdateCount;

    /// <summary>The item database of this inventory's world; none when it is not registered.</summary>
    public ItemManager? Database => World?.Items;

    /// <summary>This inventory's world's log; none for a template.</summary>
    public Logger? Log => World?.Log;

    // The owner's copy of a character: its own slots are the source of the attachment text. The
    // server drives a character no player owns (a bot), so its copy there is the owner's.
    private bool IsOwnCopy => IsLocalPlayer || (IsServer && character && character!.isServerControl && character.NetID == -1);

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        playerView = GetComponent<PlayerView>();
        CollectStickers();
    }

    protected override void Start()
    {
        var camera = playerView ? playerView!.FPSCamera : null;
        if (camera && camera!.RayPointer) Pointer = camera.RayPointer;
        if (EquipStarter) ApplyStarterItem();
        IsReady = true;
    }

    // A copy made on a client arrives with the text but without its hook; show the models now.
    protected override void OnStartClient()
    {
        if (!IsServer && !IsOwnCopy && !string.IsNullOrEmpty(StickerTextData)) onReceivedStickers(StickerTextData);
    }

    protected override void Update()
    {
        _stacks.Renumber();
        if (IsOwnCopy && IsReady && LateUpdateCount != UpdateCount)
        {
            CmdUpdateOtherInventory(GenStickerTextData(), UpdateCount);
            LateUpdateCount = UpdateCount;
        }
    }

    protected override void LateUpdate() => FreeHandsChecker();

    /// <summary>Every active slot under this object in hierarchy order; the last first-person slot becomes <see cref="FPSObject"/>.</summary>
    private void CollectStickers()
    {
        var found = GetComponentsInChildren<ItemSticker>();
        if (found.Length == 0) return;
        _itemStickers = found;
        _stickerView = null;
        for (int i = 0; i < found.Length; i++)
        {
            found[i].ForgetItem();
            found[i].Index = i;
            if (found[i].equipType == EquipType.FPSItemView) FPSObject = found[i];
        }
    }

    // ---- text forms ---------------------------------------------------------------------------

    /// <summary>The inventory text of every stack.</summary>
    public string GetItemDataText() => InventoryText.Write(Items);

    public void SetItemsFromText(string? itemdatatext) => InventoryText.SetItemsFromText(_stacks, itemdatatext);

    public void AddItemFromText(string? itemdatatext) => InventoryText.AddItemFromText(_stacks, itemdatatext);

    /// <summary>The attachment text of this character's slots.</summary>
    public string GenStickerTextData() => AttachmentText.Write(this, StickerTextData);

    /// <summary>Attaches the models an attachment text names.</summary>
    public void onReceivedStickers(string? text) => AttachmentText.Apply(text, this, Database);

    /// <summary>Change hook of <see cref="StickerTextData"/>: every copy but the owner's shows the models.</summary>
    public void OnInventoryChanged(string? text)
    {
        _stickerTextData = text;
        if (!IsOwnCopy) onReceivedStickers(text);
    }

    /// <summary>
    /// The owner's copy keeps its own count: the server's value echoes an older state of the owner's
    /// stacks, and taking it could turn the counter back to a value a screen has already seen.
    /// </summary>
    public void OnUpdateCountChanged(int value)
    {
        if (!IsOwnCopy) _updateCount = value;
    }

    /// <summary>Sets the attachment text of a restored character and publishes it to every copy.</summary>
    public void UpdateSticker(string? text)
    {
        StickerTextData = text;
        CmdUpdateOtherInventory(StickerTextData ?? "", UpdateCount);
        IsReady = true;
    }

    /// <summary>Publishes the present attachments to every copy.</summary>
    public void UpdateInventoryToAll()
    {
        IsReady = true;
        CmdUpdateOtherInventory(GenStickerTextData(), UpdateCount);
    }

    // ---- the attachment text's view of the slots ---------------------------------------------

    int IAttachmentSlots.SlotCount => _itemStickers.Length;

    int IAttachmentSlots.GetSlotItemIndex(int slot) => itemStickers[slot] ? itemStickers[slot].ItemIndex : -1;

    bool IAttachmentSlots.IsSlotShown(int slot) =>
        itemStickers[slot] && !itemStickers[slot].IsEmpty() && itemStickers[slot].IsVisible;

    void IAttachmentSlots.AttachSticker(int slot, ItemData template)
    {
        if (itemStickers[slot]) AttachSticker(itemStickers[slot], template.ItemEquip);
    }

    void IAttachmentSlots.RemoveSticker(int slot)
    {
        if (itemStickers[slot]) RemoveSticker(itemStickers[slot]);
    }

    // ---- what the stack list asks of its owner ------------------------------------------------

    int IItemStackOwner.StackLimit => Limited ? LimitedSlot : int.MaxValue;

    void IItemStackOwner.OnStackEntered(ItemCollector stack, AttachOnEntry attach)
    {
        var worn = stack.Item ? stack.Item!.ItemEquip : null;
        if (worn && (attach == AttachOnEntry.AutoEquip && worn!.AutoEquip ||
                     attach == AttachOnEntry.AutoEquipOrToggle && (worn!.AutoEquip || worn.AutoToggle)))
            EquipItemByCollector(stack);
    }

    void IItemStackOwner.OnStackLeaving(ItemCollector stack) => RemoveEquipItemByCollector(stack);
}
