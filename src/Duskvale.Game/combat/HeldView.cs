using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>How the combat views find their holder and controller; the rest they share with every hand-held view (<see cref="HeldItem"/>).</summary>
internal static class HeldView
{
    /// <summary>The holder (see <see cref="HeldItem.Holder{T}"/>) and the controller on the holder's own object or its children.</summary>
    public static void FindHolder(Component view, out IWeaponHolder? holder, out IFirstPersonControl? control)
    {
        holder = HeldItem.Holder<IWeaponHolder>(view);
        // Another passenger's controller must not steer this view: look within the holder first.
        var scope = holder is Component owner ? owner.GameObject : view.Transform.Root.GameObject;
        control = HeldItem.Live(scope.GetComponent<IFirstPersonControl>() ?? scope.GetComponentInChildren<IFirstPersonControl>());
    }
}
