namespace Duskvale.Game.UI;

/// <summary>A widget that takes dropped items, asked while a drag is under way so it can show that it would take this one.</summary>
public interface IDropTarget
{
    bool Accepts(in Dragged dragged);
}
