using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Duskvale.Engine;

/// <summary>
/// Clones an object tree. Field values are copied; references to objects and components inside the
/// tree are pointed at their clones, references outside stay. Arrays, lists, dictionaries, sets and
/// [DeepCopy] data classes are copied so that clones never share mutable data; a [DeepCopy] object
/// reached through several fields is copied once, so those fields still share one copy. Fields
/// marked [NotCloned] start at their default; anything else (meshes, materials, delegates) is shared.
/// </summary>
internal static class TemplateCloner
{
    private enum FieldKind { EngineRef, Array, List, Dictionary, HashSet, DataClass, Reset }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    // What one clone has made so far: engine objects by their source, and data copies by theirs.
    private sealed class CloneMap
    {
        public readonly Dictionary<EngineObject, EngineObject> Objects = new(ReferenceEqualityComparer.Instance);
        // Made on first use: most trees hold no [DeepCopy] object at all.
        public Dictionary<object, object>? Data;
    }

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>Clones the tree as a detached hierarchy; the caller adopts it into a world.</summary>
    public static GameObject Clone(GameObject source, List<Component> createdInOrder)
    {
        var map = new CloneMap();
        var root = CloneObjects(source, null, map, createdInOrder);
        foreach (var c in createdInOrder) FixFields(c, map);
        return root;
    }

    private static GameObject CloneObjects(GameObject src, Transform? parent, CloneMap map, List<Component> created)
    {
        var dst = new GameObject(src.Name, null, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyPoseFrom(src.Transform);
        map.Objects[src] = dst;
        map.Objects[src.Transform] = dst.Transform;
        parent?.AddClonedChild(dst.Transform);

        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.DestroyedFlag) continue;
            var copy = c.CloneShallow();
            copy.ResetRuntimeState(dst);
            dst.ComponentList.Add(copy);
            map.Objects[c] = copy;
            created.Add(copy);
        }
        foreach (var child in src.Transform.ChildList)
            if (!child.DestroyedFlag) CloneObjects(child.GameObject, dst.Transform, map, created);
        return dst;
    }

    private static void FixFields(object target, CloneMap map)
    {
        foreach (var plan in PlanFor(target.GetType()))
        {
            var f = plan.Field;
            if (plan.Kind == FieldKind.Reset)
            {
                f.SetValue(target, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var value = f.GetValue(target);
            if (value == null) continue;
            f.SetValue(target, CopyValue(value, plan.Kind, map));
        }
    }

    private static object? CopyValue(object value, FieldKind kind, CloneMap map)
    {
        switch (kind)
        {
            case FieldKind.EngineRef:
                return map.Objects.TryGetValue((EngineObject)value, out var mapped) ? mapped : value;
            case FieldKind.Array:
            {
                var arr = (Array)value;
                var copy = (Array)arr.Clone();
                var elemKind = KindOf(arr.GetType().GetElementType()!);
                if (elemKind != null)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(CopyValue(e, elemKind.Value, map), i);
                    }
                return copy;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(value.GetType(), src.Count)!;
                var elemKind = KindOf(value.GetType().GetGenericArguments()[0]);
                foreach (var e in src) copy.Add(e != null && elemKind != null ? CopyValue(e, elemKind.Value, map) : e);
                return copy;
            }
            case FieldKind.Dictionary:
                return CopyDictionary((IDictionary)value, map);
            case FieldKind.HashSet:
                return CopySet(value, map);
            case FieldKind.DataClass:
            {
                map.Data ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                if (map.Data.TryGetValue(value, out var made)) return made;
                var copy = ShallowCopy(value);
                // Registered before its fields are fixed, so a cycle back to it ends at this copy.
                map.Data[value] = copy;
                FixFields(copy, map);
                return copy;
            }
            default:
                return value;
        }
    }

    // Copies keep the source's comparer (a case-blind dictionary stays case-blind) and remap
    // references into the tree like any other field.
    private static object CopyDictionary(IDictionary src, CloneMap map)
    {
        var type = src.GetType();
        var args = type.GetGenericArguments();
        var comparer = type.GetProperty("Comparer")!.GetValue(src);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        var keyKind = KindOf(args[0]);
        var valueKind = KindOf(args[1]);
        foreach (DictionaryEntry e in src)
        {
            var key = keyKind != null ? CopyValue(e.Key, keyKind.Value, map)! : e.Key;
            var value = e.Value != null && valueKind != null ? CopyValue(e.Value, valueKind.Value, map) : e.Value;
            copy[key] = value;
        }
        return copy;
    }

    private static object CopySet(object src, CloneMap map)
    {
        var type = src.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(src);
        var copy = Activator.CreateInstance(type, comparer)!;
        var add = type.GetMethod("Add")!;
        var elemKind = KindOf(type.GetGenericArguments()[0]);
        var one = new object?[1];
        foreach (var e in (IEnumerable)src)
        {
            one[0] = e != null && elemKind != null ? CopyValue(e, elemKind.Value, map) : e;
            add.Invoke(copy, one);
        }
        return copy;
    }

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, BuildPlan);

    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), false)) { plans.Add(new FieldPlan(f, FieldKind.Reset)); continue; }
                var kind = KindOf(f.FieldType);
                if (kind != null) plans.Add(new FieldPlan(f, kind.Value));
            }
        }
        return plans.ToArray();
    }

    private static FieldKind? KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return null;
        if (typeof(EngineObject).IsAssignableFrom(t)) return FieldKind.EngineRef;
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return FieldKind.List;
            if (def == typeof(Dictionary<,>)) return FieldKind.Dictionary;
            if (def == typeof(HashSet<>)) return FieldKind.HashSet;
        }
        if (t.IsClass && t.IsDefined(typeof(DeepCopyAttribute), true)) return FieldKind.DataClass;
        return null;
    }
}
