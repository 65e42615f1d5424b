using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Duskvale.Engine;

/// <summary>
/// Clones an object tree. Field values are copied; references to objects and components inside the
/// tree are pointed at their clones, references outside stay. Arrays, lists, dictionaries, sets and
/// [DeepCopy] data classes are copied so that clones never share mutable data; a [DeepCopy] object
/// reached through several fields is copied once, so those fields still share one copy. Fields
/// marked [NotCloned] start as they do in a new component, initialisers included (a rotation that
/// starts at identity must not start as the zero quaternion); anything else (meshes, materials, delegates) is shared.
/// </summary>
/// <remarks>
/// Each type's field fix-up is compiled once into a method (readonly fields included, which is why
/// it is emitted rather than built from expressions), and each field type's copy is a typed delegate,
/// so a clone reads and writes no field by reflection and boxes nothing.
/// </remarks>
internal static class TemplateCloner
{
    /// <summary>What one clone has made so far: engine objects by their source, and data copies by theirs.</summary>
    internal sealed class CloneMap
    {
        public readonly Dictionary<EngineObject, EngineObject> Objects = new(ReferenceEqualityComparer.Instance);
        // Made on first use: most trees hold no [DeepCopy] object at all.
        public Dictionary<object, object>? Data;

        public void Clear()
        {
            Objects.Clear();
            Data?.Clear();
        }
    }

    // One map per thread, reused: a clone runs no component code, so it never re-enters itself.
    [ThreadStatic] private static CloneMap? t_spareMap;

    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>Clones the tree as a detached hierarchy; the caller adopts it into a world.</summary>
    public static GameObject Clone(GameObject source, List<Component> createdInOrder)
    {
        var map = t_spareMap ?? new CloneMap();
        t_spareMap = null;
        try
        {
            var root = CloneObjects(source, null, map, createdInOrder);
            foreach (var c in createdInOrder) Fix(c, map);
            return root;
        }
        finally
        {
            map.Clear();
            t_spareMap = map;
        }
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

        var components = src.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.DestroyedFlag) continue;
            var copy = c.CloneShallow();
            copy.ResetRuntimeState(dst);
            dst.ComponentList.Add(copy);
            map.Objects[c] = copy;
            created.Add(copy);
        }
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].DestroyedFlag) CloneObjects(children[i].GameObject, dst.Transform, map, created);
        return dst;
    }

    // ---- per-type field fix-up ------------------------------------------------------------

    private static void Fix(object copy, CloneMap map)
    {
        var fix = FixerOf.For(copy.GetType());
        fix.Fields(copy, fix.Fresh?.Invoke(), map);
    }

    // fresh: a newly constructed instance of the type, whose [NotCloned] fields the clone takes.
    private delegate void FieldFixer(object target, object? fresh, CloneMap map);

    /// <summary>A type's fix-up, and how to make the new instance it reads run-time state from (none when it has no such state).</summary>
    private sealed record Fixer(FieldFixer Fields, Func<object>? Fresh);

    private static class FixerOf
    {
        private static readonly ConcurrentDictionary<Type, Fixer> Made = new();

        public static Fixer For(Type type) =>
            Made.TryGetValue(type, out var fixer) ? fixer : Made.GetOrAdd(type, static t => Build(t));

        // target.f = Copy<F>(target.f, map) for every copied field; target.f = fresh.f for [NotCloned]
        // ones (their default when the type has no constructor without parameters).
        private static Fixer Build(Type type)
        {
            var method = new DynamicMethod("FixClone_" + type.Name, null, new[] { typeof(object), typeof(object), typeof(CloneMap) },
                typeof(TemplateCloner).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var self = il.DeclareLocal(type);
            var fresh = il.DeclareLocal(type);
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            bool usesFresh = false;
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, self);
            if (constructor != null)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Stloc, fresh);
            }
            var copy = typeof(TemplateCloner).GetMethod(nameof(CopyField), BindingFlags.Static | BindingFlags.NonPublic)!;
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotClonedAttribute), false))
                    {
                        il.Emit(OpCodes.Ldloc, self);
                        if (constructor != null)
                        {
                            il.Emit(OpCodes.Ldloc, fresh);
                            il.Emit(OpCodes.Ldfld, f);
                            il.Emit(OpCodes.Stfld, f);
                            usesFresh = true;
                        }
                        else
                        {
                            il.Emit(OpCodes.Ldflda, f);
                            il.Emit(OpCodes.Initobj, f.FieldType);
                        }
                        continue;
                    }
                    if (!NeedsCopy(f.FieldType)) continue;
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, copy.MakeGenericMethod(f.FieldType));
                    il.Emit(OpCodes.Stfld, f);
                }
            }
            il.Emit(OpCodes.Ret);
            var fields = (FieldFixer)method.CreateDelegate(typeof(FieldFixer));
            return new Fixer(fields, usesFresh ? () => constructor!.Invoke(null) : null);
        }
    }

    private static T CopyField<T>(T value, CloneMap map) where T : class? =>
        value is null ? value : CopierOf<T>.Copy!(value, map);

    /// <summary>The copy of one value of a field or element type; null where values are kept as they are.</summary>
    private static class CopierOf<T>
    {
        public static readonly Func<T, CloneMap, T>? Copy = Make();

        private static Func<T, CloneMap, T>? Make()
        {
            var t = typeof(T);
            if (!NeedsCopy(t)) return null;
            if (typeof(EngineObject).IsAssignableFrom(t)) return Typed(nameof(Remap), t);
            if (t.IsSZArray) return Typed(nameof(CopyArray), t.GetElementType()!);
            if (t.IsArray) return Typed(nameof(CopyAnyArray), t);
            if (t.IsGenericType)
            {
                var def = t.GetGenericTypeDefinition();
                var args = t.GetGenericArguments();
                if (def == typeof(List<>)) return Typed(nameof(CopyList), args);
                if (def == typeof(Dictionary<,>)) return Typed(nameof(CopyDictionary), args);
                if (def == typeof(HashSet<>)) return Typed(nameof(CopySet), args);
            }
            return Typed(nameof(CopyData), t);
        }

        private static Func<T, CloneMap, T> Typed(string helper, params Type[] typeArgs) =>
            (Func<T, CloneMap, T>)typeof(TemplateCloner).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(typeArgs).CreateDelegate(typeof(Func<T, CloneMap, T>));
    }

    private static bool NeedsCopy(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsArray) return true;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>)) return true;
        }
        return t.IsClass && t.IsDefined(typeof(DeepCopyAttribute), true);
    }

    private static T Remap<T>(T value, CloneMap map) where T : EngineObject =>
        map.Objects.TryGetValue(value, out var mapped) ? (T)mapped : value;

    private static T[] CopyArray<T>(T[] src, CloneMap map)
    {
        var copy = (T[])src.Clone();
        var element = CopierOf<T>.Copy;
        if (element != null)
            for (int i = 0; i < copy.Length; i++)
                if (copy[i] is { } e) copy[i] = element(e, map);
        return copy;
    }

    // Arrays of more than one dimension are rare (height grids of numbers); their elements go the slow way.
    private static T CopyAnyArray<T>(T src, CloneMap map) where T : class
    {
        var copy = (Array)((Array)(object)src).Clone();
        var elementType = typeof(T).GetElementType()!;
        if (NeedsCopy(elementType))
        {
            var copyOne = typeof(TemplateCloner).GetMethod(nameof(CopyBoxed), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(elementType);
            var indices = new int[copy.Rank];
            foreach (var _ in EnumerateIndices(copy, indices))
                copy.SetValue(copyOne.Invoke(null, new[] { copy.GetValue(indices), map }), indices);
        }
        return (T)(object)copy;
    }

    private static IEnumerable<int> EnumerateIndices(Array array, int[] indices)
    {
        for (int n = 0; n < array.Length; n++)
        {
            int rest = n;
            for (int d = array.Rank - 1; d >= 0; d--)
            {
                int len = array.GetLength(d);
                indices[d] = array.GetLowerBound(d) + rest % len;
                rest /= len;
            }
            yield return n;
        }
    }

    private static object? CopyBoxed<T>(object? value, CloneMap map) where T : class =>
        value is null ? null : CopierOf<T>.Copy!((T)value, map);

    private static List<T> CopyList<T>(List<T> src, CloneMap map)
    {
        var element = CopierOf<T>.Copy;
        if (element == null) return new List<T>(src);
        var copy = new List<T>(src.Count);
        for (int i = 0; i < src.Count; i++) copy.Add(src[i] is { } e ? element(e, map) : src[i]);
        return copy;
    }

    // Copies keep the source's comparer (a case-blind dictionary stays case-blind) and remap
    // references into the tree like any other field.
    private static Dictionary<TKey, TValue> CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue> src, CloneMap map) where TKey : notnull
    {
        var keyCopy = CopierOf<TKey>.Copy;
        var valueCopy = CopierOf<TValue>.Copy;
        if (keyCopy == null && valueCopy == null) return new Dictionary<TKey, TValue>(src, src.Comparer);
        var copy = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var (key, value) in src)
            copy[keyCopy != null ? keyCopy(key, map) : key] = valueCopy != null && value is { } v ? valueCopy(v, map) : value;
        return copy;
    }

    private static HashSet<T> CopySet<T>(HashSet<T> src, CloneMap map)
    {
        var element = CopierOf<T>.Copy;
        if (element == null) return new HashSet<T>(src, src.Comparer);
        var copy = new HashSet<T>(src.Count, src.Comparer);
        foreach (var e in src) copy.Add(e is { } v ? element(v, map) : e);
        return copy;
    }

    private static T CopyData<T>(T value, CloneMap map) where T : class
    {
        map.Data ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        if (map.Data.TryGetValue(value, out var made)) return (T)made;
        var copy = ShallowCopy(value);
        // Registered before its fields are fixed, so a cycle back to it ends at this copy.
        map.Data[value] = copy;
        // The object may be of a type derived from the field's: its own fields decide.
        Fix(copy, map);
        return (T)copy;
    }
}
