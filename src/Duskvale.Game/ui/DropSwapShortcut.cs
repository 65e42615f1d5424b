using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>A shortcut cell as a drop target: another shortcut dropped on it trades shortcut numbers with it.</summary>
public sealed class DropSwapShortcut : Component, IDropHandler, IDropTarget
{
    public GUIItemCollector? guiItem;

    public bool Accepts(in Dragged dragged) =>
        dragged.Shortcut && guiItem && guiItem!.Item != null && guiItem.currentInventory && dragged.Stack != null && dragged.Stack != guiItem.Item;

    public void OnDrop(PointerEventData data)
    {
        var dragged = Dragged.From(data);
        if (!Accepts(dragged)) return;
        guiItem!.currentInventory!.SwarpShortcut(dragged.Stack, guiItem.Item);
    }
}
