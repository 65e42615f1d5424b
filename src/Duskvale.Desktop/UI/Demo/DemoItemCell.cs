/*
 * Holds one item as a name, a count and a picture, and mirrors it into child widgets that
 * UiDemoScene assigns. A drag shows the shared DragIcon and fades the cell's own icon; the cell
 * under the drop then swaps contents with the source, and the end of the drag restores the icon.
 * An empty name means an empty cell, which neither starts a drag icon nor gives anything to a
 * drop.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Desktop;

/// <summary>An item cell of the demo's grids: drag its item onto another cell to swap the two.</summary>
internal sealed class DemoItemCell : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private static readonly Color Idle = new(0.16f, 0.18f, 0.22f);
    private static readonly Color Lit = new(0.24f, 0.28f, 0.35f);

    public string ItemName = "";
    public int Count;
    public Picture? Icon;
    public Image? Background;
    public Image? IconImage;
    public Text? CountText;
    public DragIcon? DragIcon;

    public bool IsEmpty => string.IsNullOrEmpty(ItemName);

    /// <summary>
    /// Changes the item and redraws at once; code that writes the fields directly must call Refresh
    /// itself.
    /// </summary>
    public void Set(string name, int count, Picture? icon)
    {
        ItemName = name;
        Count = count;
        Icon = icon;
        Refresh();
    }

    public void Refresh()
    {
        if (IconImage is { } image)
        {
            image.Picture = Icon;
            image.GameObject.SetActive(!IsEmpty);
        }
        // A single item shows no number: 30 gives "x30", 1 gives an empty text.
        if (CountText is { } text) text.Content = !IsEmpty && Count > 1 ? "x" + Count : "";
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (IsEmpty) return;
        DragIcon?.Show(Icon, new System.Numerics.Vector2(64, 64), new Color(1, 1, 1, 0.9f));
        if (IconImage is { } image) image.Color = new Color(1, 1, 1, 0.35f);
    }

    /// <summary>
    /// Nothing to do here, but IDragHandler requires the method.
    /// </summary>
    public void OnDrag(PointerEventData data) { }

    public void OnEndDrag(PointerEventData data)
    {
        DragIcon?.Hide();
        if (IconImage is { } image) image.Color = Color.White;
    }

    public void OnDrop(PointerEventData data)
    {
        var source = data.PointerDrag?.GetComponent<DemoItemCell>();
        // Ignores a drag that did not start on an item cell, a drop on the same cell, and an empty
        // source.
        if (source is null || source == this || source.IsEmpty) return;
        Log.Info($"Moved {source.ItemName} from {source.Name} to {Name}");
        // Copied before Set overwrites this cell; an empty target simply hands its emptiness to
        // the source.
        var (name, count, icon) = (ItemName, Count, Icon);
        Set(source.ItemName, source.Count, source.Icon);
        source.Set(name, count, icon);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (Background is { } bg) bg.Color = Lit;
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (Background is { } bg) bg.Color = Idle;
    }

    public static Color IdleColor => Idle;
}
