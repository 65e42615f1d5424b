/*
 * Supplies ready-made arrays of argument types, in argument order, for calls with zero to ten
 * arguments. A caller names the class with its own type arguments and reads the static array. The
 * runtime keeps a separate static field for each closed combination, so (int, string) and (string,
 * int) have different arrays.
 */
namespace Duskvale.Engine.Net;

// The argument types of a generic send call, built once per combination so a send compares
// them with the method's parameters without allocating.
internal static class TypeList
{
    public static readonly Type[] Empty = Array.Empty<Type>();
}

internal static class TypeList<T1>
{
    /// <summary>
    /// Holds the types the call was bound with, not the run-time types of the values: a string
    /// passed as object gives typeof(object). The array is shared, so readers must not write to it.
    /// </summary>
    public static readonly Type[] Types = { typeof(T1) };
}

internal static class TypeList<T1,T2>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2) };
}

internal static class TypeList<T1,T2,T3>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3) };
}

internal static class TypeList<T1,T2,T3,T4>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4) };
}

internal static class TypeList<T1,T2,T3,T4,T5>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5) };
}

internal static class TypeList<T1,T2,T3,T4,T5,T6>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6) };
}

internal static class TypeList<T1,T2,T3,T4,T5,T6,T7>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7) };
}

internal static class TypeList<T1,T2,T3,T4,T5,T6,T7,T8>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8) };
}

internal static class TypeList<T1,T2,T3,T4,T5,T6,T7,T8,T9>
{
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9) };
}

internal static class TypeList<T1,T2,T3,T4,T5,T6,T7,T8,T9,T10>
{
    /// <summary>
    /// The largest arity here; an eleventh argument needs another class of this shape.
    /// </summary>
    public static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9), typeof(T10) };
}
