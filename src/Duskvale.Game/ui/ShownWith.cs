using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// Shows <see cref="Target"/> exactly while <see cref="Source"/> is shown: a widget drawn in front
/// of the pages (where the pointer can reach it with a page open) still goes with the rest of the HUD.
/// </summary>
public sealed class ShownWith : Component
{
    public GameObject? Source, Target;

    protected override void LateUpdate()
    {
        if (!Source || !Target) return;
        bool shown = Source!.ActiveInHierarchy;
        if (Target!.ActiveSelf != shown) Target.SetActive(shown);
    }
}
