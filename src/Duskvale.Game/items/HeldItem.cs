using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>What the hand-held views share: the trigger's timing, their consumables and their sounds.</summary>
internal static class HeldItem
{
    /// <summary>
    /// A pull of the trigger acts when the view fires while held, or the trigger was up, and its
    /// rate allows: never two actions closer than <paramref name="fireRate"/>.
    /// </summary>
    public static bool Fires(bool holdFire, bool alreadyHeld, float now, ref float timeTemp, float fireRate)
    {
        if (!holdFire && alreadyHeld) return false;
        if (!(now > timeTemp + fireRate)) return false;
        timeTemp = now;
        return true;
    }

    /// <summary>A consumable view acts only while the holder's inventory holds at least one of its item.</summary>
    public static bool HasSupply(IItemHolder? holder, ItemData? used, bool infinite) =>
        !used || infinite || holder == null || !holder.HasInventory || holder.GetItemNum(used) >= 1;

    /// <summary>One of the view's consumed items leaves the inventory; true when there was none to take or one was taken.</summary>
    public static bool Consume(IItemHolder? holder, ItemData? used, bool infinite)
    {
        if (!used || infinite || holder == null || !holder.HasInventory) return true;
        return holder.RemoveItem(used, 1);
    }

    public static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (source && clip != null && source!.Enabled) source.PlayOneShot(clip);
    }

    public static float Now(Component view) => view.World?.Clock.TimeSinceStart ?? 0f;

    /// <summary>The holder's interface, or none when it belongs to a destroyed object.</summary>
    public static T? Live<T>(T? found) where T : class => found is EngineObject o && !o ? null : found;

    /// <summary>
    /// The holder of a view: the nearest one up the view's own parents, or else one on the root or
    /// among its children. The nearest comes first because a character seated in a plane or a car
    /// has the vehicle as its root, and the other passengers sit among that root's children.
    /// </summary>
    public static T? Holder<T>(Component view) where T : class
    {
        var found = Live(view.GetComponentInParent<T>());
        if (found != null) return found;
        var root = view.Transform.Root.GameObject;
        return Live(root.GetComponent<T>() ?? root.GetComponentInChildren<T>());
    }
}
