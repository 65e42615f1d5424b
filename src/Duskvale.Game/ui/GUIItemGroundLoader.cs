using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// The items lying within reach of the player: rebuilt when what lies around changes (an item
/// comes, goes or its count changes). Its cells are "Ground" cells: dragged onto the player's list
/// or a slot, or clicked with the secondary button, they are picked up.
/// </summary>
public sealed class GUIItemGroundLoader : GUIItemLoader
{
    /// <summary>How far from the player an item still counts as near, in metres.</summary>
    public const float Reach = 2.0f;

    /// <summary>The player's list, whose inventory looks around and picks up.</summary>
    public GUIPlayerItemLoader? PlayerList;

    /// <summary>The stacks found the last time the list was built.</summary>
    [NotCloned] public ItemCollector[] getitems = Array.Empty<ItemCollector>();

    /// <summary>What lay near at the last build, item and count, compared without building a text every frame.</summary>
    [NotCloned] private readonly List<(ItemData Item, int Num)> tmp = new();
    [NotCloned] private int _seen;

    public GUIItemGroundLoader() => Type = ItemCellType.Ground;

    public override CharacterInventory? PlayerInventory => currentInventory;

    protected override void Update()
    {
        if (PlayerList && PlayerList!.currentInventory) currentInventory = PlayerList.currentInventory;
        if (!currentInventory || !Changed(currentInventory!)) return;
        Rebuild();
    }

    public override void Rebuild()
    {
        var inventory = currentInventory;
        if (!inventory)
        {
            Forget();
            return;
        }
        getitems = inventory!.GetAllItemAround(Reach);
        tmp.Clear();
        for (int i = 0; i < getitems.Length; i++)
            if (getitems[i].Item is { } item) tmp.Add((item, getitems[i].Num));
        Rebuild(getitems, inventory);
    }

    protected override void OnDisable() => Forget();

    private void Forget()
    {
        getitems = Array.Empty<ItemCollector>();
        tmp.Clear();
        ClearCells();
    }

    // The same items in the same order with the same counts as at the last build: nothing to do.
    private bool Changed(CharacterInventory inventory)
    {
        _seen = 0;
        var live = World!.Registry.LiveItems;
        foreach (var item in live)
        {
            if (!inventory.IsAround(item, Reach)) continue;
            if (_seen >= tmp.Count || tmp[_seen].Item != item || tmp[_seen].Num != item.Quantity) return true;
            _seen++;
        }
        return _seen != tmp.Count;
    }
}
