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

    /// <summary>
    /// On the server: lays the text's items where the character stands. The text comes from a client,
    /// so it is held to what an inventory can hold: at most as many entries as the inventory takes
    /// stacks, each at most a stack's units, and one drop per connection every
    /// <see cref="SecondsBetweenDrops"/>; the excess is refused with one log line.
    /// </summary>
    public void CmdDropItem(string itemdata)
    {
        if (SendCommand(nameof(CmdDropItem), itemdata)) return;
        var world = World;
        if (world == null) return;
        if (!DropRate.Of(world).Allow(ConnectionToClient ?? (object)this, world.Clock.TimeSinceStart, SecondsBetweenDrops))
        {
            world.Log.Warning($"Items of \"{Name}\" not dropped: one drop per {SecondsBetweenDrops} s");
            return;
        }
        var database = world.Items;
        if (database == null)
        {
            world.Log.Warning($"Items of \"{Name}\" not dropped: no item database");
            return;
        }
        var entries = InventoryText.Read(itemdata, database, sections: DropSplit ? 4 : 3);
        if (entries == null)
        {
            world.Log.Warning($"Items of \"{Name}\" not dropped: the inventory text needs four sections");
            return;
        }
        HoldToInventory(entries, world.Log);
        var position = Transform.Position;
        if (!DropSplit)
        {
            if (Backpack) ItemDrops.RequestSpawnBackpack(world, Backpack!, InventoryText.Write(entries), position, Quaternion.Identity);
            return;
        }
        foreach (var entry in entries)
            ItemDrops.RequestSpawnItem(world, entry.Item, entry.NumTag, entry.Num, position, Quaternion.Identity);
    }

    /// <summary>Most units one entry of a drop carries of an item that stacks.</summary>
    public const int MostUnitsPerEntry = 10_000;

    /// <summary>Most entries one drop carries when the inventory has no stack limit.</summary>
    public const int MostEntries = 100;

    public const float SecondsBetweenDrops = 1f;

    private void HoldToInventory(List<InventoryTextEntry> entries, Logger log)
    {
        var inventory = Inventory;
        int most = inventory && inventory!.Limited ? Math.Max(inventory.LimitedSlot, 0) : MostEntries;
        int refusedEntries = Math.Max(entries.Count - most, 0);
        if (refusedEntries > 0) entries.RemoveRange(most, refusedEntries);
        long refusedUnits = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            int limit = Math.Min(ItemStackList.UnitLimit(entry.Item), MostUnitsPerEntry);
            if (entry.Num <= limit) continue;
            refusedUnits += entry.Num - limit;
            entries[i] = entry with { Num = limit };
        }
        if (refusedEntries > 0 || refusedUnits > 0)
            log.Warning($"Drop of \"{Name}\" held to what an inventory holds: {refusedEntries} entries and {refusedUnits} units refused");
    }

    private CharacterInventory? Inventory =>
        character && character!.inventory ? character.inventory : GetComponent<CharacterInventory>();
}
