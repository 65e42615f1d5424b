using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// A cell's pointer behaviour: hovering a moment shows the details tooltip, a click opens the item
/// menu, a secondary click uses the stack (picks a ground item up, equips one of the player's), a
/// click with Shift held moves the whole stack to the list beside.
/// </summary>
public sealed class TooltipTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Seconds the pointer rests on a cell before its tooltip shows.</summary>
    public const float HoverDelay = 0.2f;

    public GUIItemCollector? Item;
    public string Type = "inventory";

    [NotCloned] public Vector2 pointerPosition;
    [NotCloned] private bool _hover;
    [NotCloned] private float _enteredAt;

    private GUIItemCollector? Cell => Item ? Item : GetComponent<GUIItemCollector>();

    public void OnPointerEnter(PointerEventData data)
    {
        _hover = true;
        _enteredAt = World!.Clock.TimeSinceStart;
    }

    public void OnPointerExit(PointerEventData data)
    {
        _hover = false;
        TooltipDetails.Of(World!)?.Hide();
    }

    protected override void OnDisable()
    {
        if (_hover) TooltipDetails.Of(World!)?.Hide();
        _hover = false;
    }

    protected override void Update()
    {
        if (!_hover) return;
        var details = TooltipDetails.Of(World!);
        var cell = Cell;
        if (details is null || !cell || !cell!.HasUnits) return;
        if (World!.Clock.TimeSinceStart < _enteredAt + HoverDelay) return;
        bool menuOpen = TooltipUsing.Of(World) is { IsOpen: true };
        if (MouseLock.Of(World).MouseLocked || menuOpen) { details.Hide(); return; }
        pointerPosition = World.GetSystem<UiSystem>()?.Input.PointerPosition ?? Vector2.Zero;
        details.Show(cell.Item!.Item!, pointerPosition);
    }

    public void OnPointerClick(PointerEventData data)
    {
        var cell = Cell;
        if (!cell || !cell!.HasUnits) return;
        if (data.Button == PointerButton.Right)
        {
            UseCell(cell);
            return;
        }
        if (data.Button != PointerButton.Left) return;
        TooltipDetails.Of(World!)?.Hide();
        if (ShiftHeld() && ItemMoves.MoveWhole(cell)) return;
        TooltipUsing.Of(World!)?.Open(cell, data.Position);
    }

    private bool ShiftHeld() =>
        World!.GetSystem<InputSystem>() is { } input && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));

    private static void UseCell(GUIItemCollector cell)
    {
        var inventory = cell.Loader ? cell.Loader!.PlayerInventory : cell.currentInventory;
        if (cell.Type == ItemCellType.Ground) InventoryDrops.PickUp(inventory, cell.Item);
        else if (cell.Type == ItemCellType.Shop) GUIItemShopLoader.Buy(cell);
        else if (cell.Type == ItemCellType.Inventory && cell.currentInventory) cell.currentInventory!.EquipItemByCollector(cell.Item);
    }
}
