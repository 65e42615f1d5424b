/*
 * Works out by reflection which engine calls a component type overrides and keeps the answer as a
 * bit mask per type. Of is the entry point: the first lookup of a type runs Compute, which also
 * prepares the type for named messages, and later lookups read the cached mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Duskvale.Engine;

/// <summary>
/// Values are powers of two so they combine: a type overriding Update and OnGUI gets 1 | 8 = 9.
/// </summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Gui = 8,
    /// <summary>Any of the trigger calls (enter, stay, exit).</summary>
    Triggers = 16,
}

/// <summary>Which per-frame calls a component type overrides, found once per type.</summary>
internal static class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Masks = new();

    /// <summary>
    /// Concurrent first lookups may each run Compute, though one result is stored, so Compute must
    /// stand being repeated for a type.
    /// </summary>
    public static CallbackMask Of(Type type) => Masks.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "Update")) mask |= CallbackMask.Update;
        if (Overrides(type, "LateUpdate")) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "FixedUpdate")) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, "OnGUI")) mask |= CallbackMask.Gui;
        if (Overrides(type, "OnTriggerEnter", TriggerCall) || Overrides(type, "OnTriggerStay", TriggerCall) ||
            Overrides(type, "OnTriggerExit", TriggerCall))
            mask |= CallbackMask.Triggers;
        MessageDispatcher.Prepare(type);
        return mask;
    }

    private static readonly Type[] TriggerCall = { typeof(Collider) };

    private static bool Overrides(Type type, string name) => Overrides(type, name, Type.EmptyTypes);

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // Component declares empty virtuals, so a lookup that ends there means no override. An
        // override inherited from an intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
