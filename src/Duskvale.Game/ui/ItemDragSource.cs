using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// What a cell, a slot or a shortcut shares while dragged: the HUD's one drag icon shows the
/// thing's icon at the cell's size and follows the pointer until the drag ends or the game takes
/// the pointer back. The drop target decides what happens; the source only shows.
/// </summary>
public abstract class ItemDragSource : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string DragingMessage = "Draging";

    public bool dragOnSurfaces = true;
    public GUIItemCollector? GUIItem;

    /// <summary>The icon shown under the pointer; the HUD's drag image when none is set.</summary>
    public DragIcon? Icon;

    /// <summary>The stack being dragged, when there is one worth dragging.</summary>
    public abstract ItemCollector? DraggedStack { get; }

    protected virtual Picture? DraggedPicture => DraggedStack?.Item?.ImageSprite;

    public bool IsShowingIcon => DragIconOf() is { IsShown: true };

    public void OnBeginDrag(PointerEventData data)
    {
        if (DraggedStack is not { Item: not null } || DragIconOf() is not { } icon) return;
        var size = GetComponent<RectTransform>()?.Rect.Size ?? new System.Numerics.Vector2(64, 64);
        icon.Show(DraggedPicture, size, Color.White);
    }

    public void OnDrag(PointerEventData data)
    {
        var icon = DragIconOf();
        if (icon is null || !icon.IsShown) return;
        if (MouseLock.Of(World!).MouseLocked) { icon.Hide(); return; }
        GameObject.SendMessage(DragingMessage);
    }

    public void OnEndDrag(PointerEventData data) => DragIconOf()?.Hide();

    private DragIcon? DragIconOf()
    {
        if (Icon) return Icon;
        var image = World?.Registry.Get<PlayerHUDCanvas>()?.ImageDrag;
        return Icon = image ? image!.GetComponent<DragIcon>() : null;
    }
}
