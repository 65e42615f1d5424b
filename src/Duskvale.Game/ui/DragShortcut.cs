namespace Duskvale.Game.UI;

/// <summary>Drags the stack bound to a shortcut button.</summary>
public sealed class DragShortcut : ItemDragSource
{
    public override ItemCollector? DraggedStack =>
        GetComponent<DropShortcut>() is { CurrentStack: { Item: not null } stack } ? stack : null;
}
