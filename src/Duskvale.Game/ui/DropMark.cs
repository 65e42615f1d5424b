using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// Lights a cell, slot or shortcut while something is dragged that it would take, so the player
/// sees where the stack can go before letting go.
/// </summary>
public sealed class DropMark : Component
{
    /// <summary>Shown while the drag under way would be taken here.</summary>
    public GameObject? Mark;

    [NotCloned] private IDropTarget[]? _targets;

    public bool IsMarked => Mark && Mark!.ActiveSelf;

    protected override void LateUpdate()
    {
        if (!Mark) return;
        var ui = World!.GetSystem<UiSystem>();
        var data = ui?.PointerData(PointerButton.Left);
        bool show = data is { Dragging: true } && Accepts(Dragged.From(data));
        if (Mark!.ActiveSelf != show) Mark.SetActive(show);
    }

    private bool Accepts(in Dragged dragged)
    {
        if (dragged.Stack?.Item == null) return false;
        _targets ??= GetComponents<IDropTarget>();
        for (int i = 0; i < _targets.Length; i++)
            if (_targets[i] is Component c && c.IsActiveAndEnabled && _targets[i].Accepts(dragged)) return true;
        return false;
    }
}
