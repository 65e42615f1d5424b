using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>Drags the stack attached to an equipment slot.</summary>
public sealed class DragEquipped : ItemDragSource
{
    public override ItemCollector? DraggedStack =>
        GetComponent<GUIItemEquipped>() is { CurrentItemCollector: { Item: not null } stack } ? stack : null;
}
