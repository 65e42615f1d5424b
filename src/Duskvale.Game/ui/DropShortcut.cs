using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// One button of the shortcut bar: shows the stack bound to its number, takes a dragged stack onto
/// that number, and equips its stack when its key is pressed.
/// </summary>
public sealed class DropShortcut : Component, IDropHandler, IDropTarget
{
    public int ShortcutIndex;
    public KeyCode Key = KeyCode.None;
    public GUIItemCollector? guiItem;

    [NotCloned] public CharacterInventory? Inventory;
    [NotCloned] public ItemCollector? CurrentStack;

    /// <summary>Shows the stack bound to this number in <paramref name="inventory"/>.</summary>
    public void Show(CharacterInventory? inventory)
    {
        Inventory = inventory;
        var stack = inventory ? inventory!.GetItemCollectorByShortCutIndex(ShortcutIndex) : null;
        if (stack == CurrentStack && (!guiItem || guiItem!.Item == stack)) return;
        CurrentStack = stack;
        if (guiItem) guiItem!.Show(stack, inventory, ItemCellType.Inventory, -1);
    }

    public void Clear()
    {
        CurrentStack = null;
        if (guiItem) guiItem!.Show(null, Inventory, ItemCellType.Inventory, -1);
    }

    protected override void Update()
    {
        if (Key == KeyCode.None || World!.GetSystem<InputSystem>() is not { } input || !input.GetKeyDown(Key)) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        Use();
    }

    /// <summary>Equips the bound stack when it holds an item with units.</summary>
    public void Use()
    {
        var stack = CurrentStack;
        if (!Inventory || stack is not { Item: not null, Num: >= 1 } || stack.Item!.ItemIndex == -1) return;
        Inventory!.EquipItemByCollector(stack);
    }

    /// <summary>A stack of the player's own, from a cell or another shortcut.</summary>
    public bool Accepts(in Dragged dragged)
    {
        if (!Inventory || dragged.Stack == null || dragged.Slot || dragged.Shortcut == this) return false;
        // Only the player's own stacks take shortcuts: a box's or the ground's are not theirs to bind.
        return !dragged.Cell || (dragged.Cell!.Type == ItemCellType.Inventory && dragged.Cell.currentInventory == Inventory);
    }

    public void OnDrop(PointerEventData data)
    {
        var dragged = Dragged.From(data);
        if (!Accepts(dragged)) return;
        var stack = dragged.Stack!;
        Inventory!.SwarpShortcut(stack, CurrentStack);
        stack.Shortcut = ShortcutIndex;
        Show(Inventory);
    }
}
