using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The item menu a click on a cell opens: use, take off or drop the stack. A press and release
/// anywhere else closes it, unless one of its own buttons set <see cref="interactive"/>.
/// </summary>
public sealed class TooltipUsing : Component
{
    [NotCloned] public GUIItemCollector? Item;
    [NotCloned] public bool interactive, onpress;

    public static TooltipUsing? Of(World world) => world.Registry.Get<TooltipUsing>();

    protected override void Awake() => World!.Registry.Set(this);

    public bool IsOpen => GameObject.ActiveSelf && Item;

    public void Open(GUIItemCollector cell, System.Numerics.Vector2 pointer)
    {
        Item = cell;
        interactive = onpress = false;
        GameObject.SetActive(true);
        GetComponent<RectTransform>()?.SetScreenPosition(pointer);
    }

    public void Use() => Act(static (inventory, stack) => inventory.EquipItemByCollector(stack));

    public void Unequip() => Act(static (inventory, stack) => inventory.RemoveEquipItemByCollector(stack));

    public void Delete() => Act(static (inventory, stack) => inventory.DropItemByCollector(stack, stack.Num));

    /// <summary>Its buttons call this on press, so the release that clicks them does not close the menu first.</summary>
    public void KeepOpen() => interactive = true;

    public void Hide()
    {
        Item = null;
        interactive = onpress = false;
        GameObject.SetActive(false);
    }

    private void Act(Action<CharacterInventory, ItemCollector> action)
    {
        var cell = Item;
        Hide();
        if (!cell || cell!.Type != ItemCellType.Inventory || !cell.currentInventory || !cell.HasUnits) return;
        action(cell.currentInventory!, cell.Item!);
    }

    protected override void LateUpdate()
    {
        var ui = World!.GetSystem<UiSystem>();
        bool held = ui != null && (ui.Input.IsHeld(PointerButton.Left) || ui.Input.IsHeld(PointerButton.Right));
        if (held)
        {
            onpress = true;
            return;
        }
        if (!onpress && !MouseLock.Of(World).MouseLocked) return;
        if (!interactive) Hide();
        interactive = onpress = false;
    }
}
