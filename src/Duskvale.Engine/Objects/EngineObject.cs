using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Base of objects and components. A destroyed instance compares equal to null and is false as a
/// condition, so rules may keep references to things that can vanish and test them plainly.
/// </summary>
public abstract class EngineObject
{
    internal bool DestroyedFlag;
    internal bool DestroyQueued;

    /// <summary>True once destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => DestroyedFlag;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.DestroyedFlag;
        bool bGone = b is null || b.DestroyedFlag;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.DestroyedFlag;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && DestroyedFlag;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay in seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.DestroyedFlag) return;
        var world = target switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => null,
        };
        if (world == null)
        {
            // A detached template has no frame to wait for.
            if (target is GameObject g) g.DestroyDetached();
            else if (target is Component c) c.GameObject.RemoveComponentDetached(c);
            return;
        }
        world.Destroy(target, delaySeconds);
    }

    /// <summary>Clones a template (or a live object) into the current world's active scene.</summary>
    public static GameObject Instantiate(GameObject template) => RequireWorld().Instantiate(template, null, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        RequireWorld().Instantiate(template, position, rotation, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        RequireWorld().Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform parent) =>
        RequireWorld().Instantiate(template, null, null, parent);

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation) where T : Component
    {
        var clone = RequireWorld().Instantiate(component.GameObject, position, rotation, null);
        return (T)clone.ComponentAtSameIndex(component);
    }

    /// <summary>Keeps an object (with its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        go?.World?.MarkPersistent(go);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current?.FindObjectOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.Current?.FindObjectsOfType(results, includeInactive);

    private static World RequireWorld() =>
        World.Current ?? throw new InvalidOperationException("Instantiate needs a current world.");
}
