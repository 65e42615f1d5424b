using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// A cell's own drop button: shown on the player's and a box's cells, never on the ground's (what
/// lies there is already dropped). The secondary click that uses a cell is the cell's tooltip trigger's.
/// </summary>
public sealed class GUIItemUse : Component
{
    public GUIItemCollector? GUIItem;
    public GameObject? DropButton;

    private GUIItemCollector? Cell => GUIItem ? GUIItem : GetComponent<GUIItemCollector>();

    // A cell is a clone of its list's template: its button is wired to the clone once it runs.
    protected override void Start()
    {
        if (DropButton) DropButton!.GetComponent<Button>()?.OnClick.AddListener(Drop);
    }

    protected override void Update()
    {
        bool show = Cell is { } cell && cell && cell.HasUnits && cell.Type != ItemCellType.Ground;
        if (DropButton && DropButton!.ActiveSelf != show) DropButton.SetActive(show);
    }

    /// <summary>Lays the whole stack of a player's cell on the ground.</summary>
    public void Drop()
    {
        var cell = Cell;
        if (cell && cell!.Type == ItemCellType.Inventory && cell.HasUnits) InventoryDrops.DropWhole(cell);
    }
}
