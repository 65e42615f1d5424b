using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>How the combat views find their holder and controller; the rest they share with every hand-held view (<see cref="HeldItem"/>).</summary>
internal static class HeldView
{
    /// <summary>The holder and its controller: on the root of the view's hierarchy, or else among the root's children.</summary>
    public static void FindHolder(Component view, out IWeaponHolder? holder, out IFirstPersonControl? control)
    {
        var root = view.Transform.Root.GameObject;
        holder = HeldItem.Live(root.GetComponent<IWeaponHolder>() ?? root.GetComponentInChildren<IWeaponHolder>());
        control = HeldItem.Live(root.GetComponent<IFirstPersonControl>() ?? root.GetComponentInChildren<IFirstPersonControl>());
    }
}
