using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// A grid of item cells built from an inventory: rebuilt whenever the inventory's change counter
/// moves, so a steady inventory costs nothing per frame.
/// </summary>
public abstract class GUIItemLoader : Component
{
    public RectTransform? Canvas;
    public GUIItemCollector? Item;
    public int Size = 5;
    public float Spacing = 3.0f;
    public string Type = "";
    public CharacterInventory? currentInventory;

    /// <summary>The list beside this one (the player's and an open box's), where a shift-click sends a whole stack.</summary>
    public GUIItemLoader? Other;

    [NotCloned] public int updateTmp = int.MinValue;
    [NotCloned] public int numRaw, numItem;
    [NotCloned] private readonly List<GUIItemCollector> _cells = new();

    public IReadOnlyList<GUIItemCollector> Cells => _cells;

    /// <summary>The local player's inventory, which sends every change of a box to the server.</summary>
    public abstract CharacterInventory? PlayerInventory { get; }

    protected override void Update()
    {
        var inventory = currentInventory;
        if (!inventory || inventory!.UpdateCount == updateTmp) return;
        Rebuild();
    }

    /// <summary>
    /// Destroys every cell and adds one per stack that has units, in inventory order; a stack worn
    /// in a slot whose item hides while in use is left out.
    /// </summary>
    public virtual void Rebuild()
    {
        var inventory = currentInventory;
        if (!inventory)
        {
            ClearCells();
            return;
        }
        updateTmp = inventory!.UpdateCount;
        Rebuild(inventory.Items, inventory);
    }

    /// <summary>Cells for <paramref name="items"/>, their stacks treated as belonging to <paramref name="inventory"/>.</summary>
    protected void Rebuild(IReadOnlyList<ItemCollector> items, CharacterInventory inventory)
    {
        ClearCells();
        if (!Canvas || !Item) return;
        int k = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var stack = items[i];
            if (!Listed(stack)) continue;
            AddCell(stack, inventory, i, k++);
        }
        var size = Item!.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        int rows = k == 0 ? 0 : (k - 1) / Math.Max(1, Size);
        var content = Canvas!.SizeDelta;
        Canvas.SizeDelta = new Vector2(content.X, (size.Y + Spacing) * (rows + 1));
    }

    private static bool Listed(ItemCollector stack) =>
        stack.Num >= 1 && stack.Item && stack.Item!.ItemIndex >= 0 && !(stack.Item.HideOnUse && stack.EquipIndex != -1);

    private void AddCell(ItemCollector stack, CharacterInventory inventory, int position, int k)
    {
        int perRow = Math.Max(1, Size);
        numRaw = k / perRow;
        numItem = k % perRow;
        var cell = World!.Instantiate(Item!.GameObject, null, null, Canvas!.Transform).GetComponent<GUIItemCollector>()!;
        cell.GameObject.SetActive(true);
        cell.Loader = this;
        cell.Show(stack, inventory, Type, position);
        var rt = cell.GetComponent<RectTransform>()!;
        var size = rt.SizeDelta;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(Spacing + (size.X + Spacing) * numItem, -(Spacing + (size.Y + Spacing) * numRaw));
        _cells.Add(cell);
    }

    protected void ClearCells()
    {
        for (int i = 0; i < _cells.Count; i++)
            if (_cells[i]) Destroy(_cells[i].GameObject);
        _cells.Clear();
    }
}
