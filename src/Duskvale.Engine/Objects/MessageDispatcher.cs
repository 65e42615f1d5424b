using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Duskvale.Engine;

/// <summary>
/// Finds and calls named message handlers. Handlers are instance methods of a component type with
/// that name and either no parameter or one that accepts the argument. Lookups are cached per
/// (component type, name, argument type) and compiled to delegates, so a steady stream of sends
/// allocates nothing.
/// </summary>
internal static class MessageDispatcher
{
    private readonly record struct Key(Type Component, string Name, Type Arg);

    private sealed class NoArg { }

    private static readonly ConcurrentDictionary<Key, Delegate[]> Cache = new();

    /// <summary>Calls every handler on one object; returns how many ran.</summary>
    public static int Send(GameObject target, string name)
    {
        int ran = 0;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            var handlers = Lookup<NoArg>(c.GetType(), name);
            for (int h = 0; h < handlers.Length; h++)
            {
                try { ((Action<Component>)handlers[h])(c); }
                catch (Exception ex) { LogException(c, name, ex); }
                ran++;
            }
        }
        return ran;
    }

    public static int Send<T>(GameObject target, string name, T arg)
    {
        int ran = 0;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            ran += SendTo(c, name, arg);
        }
        return ran;
    }

    /// <summary>Calls the handlers of one component; returns how many ran.</summary>
    public static int SendTo<T>(Component c, string name, T arg)
    {
        int ran = 0;
        var handlers = Lookup<T>(c.GetType(), name);
        for (int h = 0; h < handlers.Length; h++)
        {
            try
            {
                if (((Func<Component, T, bool>)handlers[h])(c, arg)) ran++;
            }
            catch (Exception ex)
            {
                LogException(c, name, ex);
                ran++;
            }
        }
        return ran;
    }

    /// <summary>Whether components of that type have a handler for the message with such an argument.</summary>
    public static bool Handles<T>(Type componentType, string name) => Lookup<T>(componentType, name).Length > 0;

    private static void LogException(Component c, string name, Exception ex)
    {
        // The receiver's world logs it: a test runs several worlds and checks each one's lines.
        string line = $"Exception in message \"{name}\" on {c.GetType().Name} of \"{c.Name}\": {ex}";
        var logger = c.World?.Logger;
        if (logger != null) logger.Error(line); else Log.Error(line);
    }

    private static Delegate[] Lookup<T>(Type componentType, string name)
    {
        var key = new Key(componentType, name, typeof(T));
        if (Cache.TryGetValue(key, out var found)) return found;
        return Cache.GetOrAdd(key, static k => Build(k));
    }

    private static Delegate[] Build(Key key)
    {
        var methods = HandlerMethods(key.Component, key.Name);
        if (methods.Length == 0) return Array.Empty<Delegate>();
        var result = new List<Delegate>(methods.Length);
        bool noArg = key.Arg == typeof(NoArg);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (noArg)
            {
                if (ps.Length == 0) result.Add(BuildNoArg(m));
                else if (ps.Length == 1 && ps[0].HasDefaultValue) result.Add(BuildNoArgWithDefault(m, ps[0]));
                continue;
            }
            var d = BuildWithArg(m, key.Arg, ps);
            if (d != null) result.Add(d);
        }
        return result.ToArray();
    }

    // The candidate handlers of each component type by name, read once per type: a type meets many
    // names (most of them with no handler), and each first meeting would otherwise walk its methods.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> HandlersByName = new();

    /// <summary>
    /// Reads the handlers of a component type ahead of its first message; the world does it as the
    /// type's first component registers (at a scene's load or a spawn, not at a hit mid-round).
    /// </summary>
    public static void Prepare(Type componentType) => HandlersByName.GetOrAdd(componentType, static t => IndexHandlers(t));

    /// <summary>Methods of that name declared on the type or its bases below Component; most derived wins per signature.</summary>
    private static MethodInfo[] HandlerMethods(Type type, string name)
    {
        var byName = HandlersByName.GetOrAdd(type, static t => IndexHandlers(t));
        return byName.TryGetValue(name, out var methods) ? methods : Array.Empty<MethodInfo>();
    }

    private static Dictionary<string, MethodInfo[]> IndexHandlers(Type type)
    {
        var found = new Dictionary<string, List<MethodInfo>>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override and the method it overrides share a signature: only the most derived runs.
                var sig = m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
                if (!seen.Add(sig)) continue;
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new List<MethodInfo>(1);
                list.Add(m);
            }
        }
        var index = new Dictionary<string, MethodInfo[]>(found.Count);
        foreach (var (name, list) in found) index[name] = list.ToArray();
        return index;
    }

    private static Delegate BuildNoArg(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Delegate BuildNoArgWithDefault(MethodInfo m, ParameterInfo p)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, Expression.Constant(p.DefaultValue, p.ParameterType));
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Delegate? BuildWithArg(MethodInfo m, Type argType, ParameterInfo[] ps)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(argType, "a");
        var self = Expression.Convert(c, m.DeclaringType!);
        var delegateType = typeof(Func<,,>).MakeGenericType(typeof(Component), argType, typeof(bool));
        Expression body;
        if (ps.Length == 0)
        {
            body = Expression.Block(Expression.Call(self, m), Expression.Constant(true));
        }
        else
        {
            var pt = ps[0].ParameterType;
            if (pt.IsAssignableFrom(argType))
            {
                body = Expression.Block(Expression.Call(self, m, Expression.Convert(a, pt)), Expression.Constant(true));
            }
            else if (!argType.IsValueType && argType.IsAssignableFrom(pt))
            {
                // Declared as a base type; the handler runs when the value is of its parameter's type.
                body = Expression.Condition(
                    Expression.TypeIs(a, pt),
                    Expression.Block(Expression.Call(self, m, Expression.Convert(a, pt)), Expression.Constant(true)),
                    Expression.Constant(false));
            }
            else return null;
        }
        return Expression.Lambda(delegateType, body, c, a).Compile();
    }
}
