using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// A list's trade area: a cell of the other list dropped here asks, through the trade dialogue, how
/// many units to move. Into a box the units go through the server; out of a box they come into the
/// player's stacks only when there is room, and the box gives them up through the server.
/// </summary>
public sealed class DropStockArea : Component, IDropHandler
{
    public const string FullMessage = "Inventory is full";

    /// <summary>The inventory of the list this area belongs to.</summary>
    public CharacterInventory? inventory;
    public GUIItemLoader? loader;
    public bool IsMine;
    public string Type = ItemCellType.Stock;
    public ItemData? Currency;

    [NotCloned] public GUIItemCollector? itemDrop;

    /// <summary>The dialogue that asks for the count; the single one of the world when none is set.</summary>
    public TooltipTrade? Dialogue;

    public void OnDrop(PointerEventData data)
    {
        var dragged = Dragged.From(data);
        var cell = dragged.Cell;
        var own = loader ? loader!.currentInventory : inventory;
        if (!cell || !own || cell!.currentInventory == own || cell.Type is ItemCellType.Ground or ItemCellType.Shop) return;
        itemDrop = cell;
        var dialogue = Dialogue ? Dialogue : TooltipTrade.Of(World!);
        if (dialogue) dialogue!.Open(this, cell.Item!.Num);
    }

    /// <summary>Moves <paramref name="number"/> units of the dropped stack across (at most what it holds, at least one).</summary>
    public void Trade(int number)
    {
        var cell = itemDrop;
        itemDrop = null;
        var own = loader ? loader!.currentInventory : inventory;
        var player = loader ? loader!.PlayerInventory : null;
        if (!cell || !own || !player || cell!.Item?.Item == null || cell.currentInventory == own) return;
        var stack = cell.Item;
        int n = Math.Min(Math.Max(1, number), stack.Num);
        if (cell.currentInventory == player && Type == ItemCellType.Stock)
        {
            World!.Log.Info("Move to Stock " + own!.Name);
            // The box is changed by the server on the player's trade partner; the player's own stack after it.
            if (player!.PeerTrade != own) return;
            player.AddItemByCollectorSync(stack, n, -1);
            player.RemoveItemByCollector(stack, n);
        }
        else if (cell.currentInventory == player!.PeerTrade)
        {
            if (!player.AddItemTest(stack, n))
            {
                World!.Log.Info(FullMessage);
                return;
            }
            player.AddItemByCollector(stack, n);
            player.RemoveItemByCollectorSync(stack, n);
        }
    }

    /// <summary>The count typed in the dialogue: a decimal integer, anything else 0; below 2 it is 1.</summary>
    public static int ParseCount(string? text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) n = 0;
        return n < 2 ? 1 : n;
    }
}
