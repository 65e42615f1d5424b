/*
 * Draws the recipe rows and keeps them current by polling. Enabling only marks the list stale; the
 * next Update that finds a manager, canvas and prefab builds it, while SelectCraft and CancelCraft
 * rebuild at once. Between builds, Update refreshes the row states and the selected row, comparing
 * remembered counters so that texts are rewritten only after a change. indexSelected outlives a
 * rebuild and indexes both the manager's recipe list and _rows, which share one order.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The crafting screen: one row per recipe of the world's crafting manager; the selected row lists
/// its ingredients and starts a batch from the player's inventory. The manager does the crafting.
/// </summary>
public sealed class GUICraftListLoader : Component
{
    public RectTransform? Canvas;
    public GUICraft? GUICraftPrefab;
    public float RowHeight = 44f, SelectedHeight = 140f;
    public Color Ready = new(0.45f, 0.85f, 0.4f), NotReady = new(0.9f, 0.35f, 0.3f);
    public GUIPlayerItemLoader? PlayerList;

    /// <summary>The crafting this screen shows; the world's when none is set.</summary>
    public ItemCrafterManager? Crafting;

    [NotCloned] public int indexSelected = -1;
    [NotCloned] private readonly List<GUICraft> _rows = new();
    [NotCloned] private bool _built;
    /// <summary>
    /// What was last drawn. int.MinValue forces the next refresh, and int.MinValue + 1 stands for
    /// "no player", so a missing player is still drawn once after a rebuild.
    /// </summary>
    [NotCloned] private int _needsShownFor = int.MinValue, _statesShownFor = int.MinValue, _secondsShown = -1;

    public IReadOnlyList<GUICraft> Rows => _rows;

    /// <summary>
    /// The registry's answer is kept in Crafting, so the lookup repeats only while that reference
    /// tests false.
    /// </summary>
    private ItemCrafterManager? Manager => Crafting ? Crafting : Crafting = World!.Registry.Get<ItemCrafterManager>();

    private CharacterInventory? Player => PlayerList ? PlayerList!.currentInventory : null;

    protected override void OnEnable() => _built = false;

    protected override void Update()
    {
        if (!_built) Rebuild();
        ShowStates();
        var row = indexSelected >= 0 && indexSelected < _rows.Count ? _rows[indexSelected] : null;
        if (row != null) ShowSelected(row);
    }

    public void SelectCraft(int index, ItemCrafter? crafter)
    {
        // Set before Rebuild, which reads it to decide which row is drawn tall and filled with
        // details.
        indexSelected = index;
        Manager?.CraftSelected(crafter);
        Rebuild();
    }

    public void CraftThis(ItemCrafter? crafter)
    {
        var manager = Manager;
        if (manager == null || crafter == null || !Player) return;
        // Craft is given only the inventory, so the recipe has to be selected on the manager
        // first.
        manager.CraftSelected(crafter);
        manager.Craft(Player);
    }

    public void CancelCraft()
    {
        Manager?.CancelCraft();
        Rebuild();
    }

    public void Rebuild()
    {
        for (int i = 0; i < _rows.Count; i++)
            if (_rows[i]) Destroy(_rows[i].GameObject);
        _rows.Clear();
        var manager = Manager;
        // Leaving before _built is set makes Update try again each frame until all three exist.
        if (manager == null || !Canvas || !GUICraftPrefab) return;
        _built = true;
        _statesShownFor = int.MinValue;
        float y = 0;
        for (int i = 0; i < manager.ItemCraftList.Length; i++)
        {
            bool selected = i == indexSelected;
            var row = World!.Instantiate(GUICraftPrefab!.GameObject, null, null, Canvas!.Transform).GetComponent<GUICraft>()!;
            row.GameObject.SetActive(true);
            row.Show(manager.ItemCraftList[i], i, this, selected);
            float height = selected ? SelectedHeight : RowHeight;
            row.GetComponent<RectTransform>()!.PlaceTopLeft(new Vector2(0, -y), new Vector2(Canvas.SizeDelta.X, height));
            // With the default heights and the second of three recipes selected, rows start at 0,
            // -46 and -188, and the canvas ends up 234 high.
            y += height + 2;
            _rows.Add(row);
            if (selected)
            {
                // The new row has no needs text yet; forgetting the count makes ShowSelected write
                // it now.
                _needsShownFor = int.MinValue;
                ShowSelected(row);
            }
        }
        Canvas!.SizeDelta = new Vector2(Canvas.SizeDelta.X, y);
    }

    // Every row says whether it can be made now, again only when the player's stacks changed.
    private void ShowStates()
    {
        int count = Player ? Player!.UpdateCount : int.MinValue + 1;
        if (count == _statesShownFor) return;
        _statesShownFor = count;
        for (int i = 0; i < _rows.Count; i++) _rows[i].ShowState(Player, Ready, NotReady);
    }

    // What the player has changes while the screen is open: the needs, button and progress follow it.
    private void ShowSelected(GUICraft row)
    {
        var manager = Manager;
        if (manager == null || row.Crafter == null) return;
        bool making = manager.crafting && manager.ItemSelected == row.Crafter;
        // Any running batch hides the button, even one of another recipe; the progress bar shows
        // only for this row's own.
        if (row.CraftButton) row.CraftButton!.SetActive(!manager.crafting && manager.CheckNeeds(row.Crafter, Player));
        if (row.Process)
        {
            row.Process!.GameObject.SetActive(making);
            if (making)
            {
                row.Process.Value = manager.CraftingDurationNormalize;
                // The seconds left change once a second: a new text only then.
                int seconds = (int)MathF.Ceiling(MathF.Max(0f, manager.CraftingDuration));
                // Rounded up, 2.3 seconds left counts as 3, and 0 is reached only when no time
                // remains.
                if (seconds != _secondsShown)
                {
                    _secondsShown = seconds;
                    row.Process.CustomText = manager.CraftingDurationText();
                }
            }
            else _secondsShown = -1;
        }
        int count = Player ? Player!.UpdateCount : int.MinValue + 1;
        if (row.Needs && count != _needsShownFor)
        {
            _needsShownFor = count;
            string needs = GUICraft.NeedsText(row.Crafter, Player, Ready, NotReady);
            if (row.Needs!.Content != needs) row.Needs.Content = needs;
        }
    }
}
