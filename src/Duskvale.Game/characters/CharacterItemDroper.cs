using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>Leaves a dead character's whole inventory where it died: one backpack, or one world item per stack.</summary>
public class CharacterItemDroper : NetBehaviour
{
    /// <summary>Every stack becomes its own world item; otherwise one backpack takes them all.</summary>
    public bool DropSplit = true;

    /// <summary>Template of the backpack world item.</summary>
    public GameObject? Backpack;

    public CharacterSystem? character;

    protected override void Start() => character = GetComponent<CharacterSystem>();

    /// <summary>Called when the character dies; the owner's copy sends its inventory text to the server.</summary>
    public void DropItem()
    {
        if (!IsLocalPlayer) return;
        var inventory = Inventory;
        if (inventory) CmdDropItem(inventory!.GetItemDataText());
    }

    public void CmdDropItem(string itemdata)
    {
        if (SendCommand(nameof(CmdDropItem), itemdata)) return;
        var position = Transform.Position;
        if (!DropSplit)
        {
            if (Backpack) ItemDrops.RequestSpawnBackpack(World, Backpack!, itemdata, position, Quaternion.Identity);
            return;
        }
        var world = World;
        var database = world?.Items;
        if (database == null)
        {
            world?.Log.Warning($"Items of \"{Name}\" not dropped: no item database");
            return;
        }
        var entries = InventoryText.Read(itemdata, database, sections: 4);
        if (entries == null)
        {
            world!.Log.Warning($"Items of \"{Name}\" not dropped: the inventory text needs four sections");
            return;
        }
        foreach (var entry in entries)
            ItemDrops.RequestSpawnItem(World, entry.Item, entry.NumTag, entry.Num, position, Quaternion.Identity);
    }

    private CharacterInventory? Inventory =>
        character && character!.inventory ? character.inventory : GetComponent<CharacterInventory>();
}
