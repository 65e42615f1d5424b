using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Duskvale.Engine.Net;

/// <summary>
/// The remote methods and synchronised properties of one <see cref="NetBehaviour"/> type, found by
/// reflection and compiled once. A method's id is a 16-bit hash of "DeclaringType.FullName.Method";
/// two names of one type with the same id are a build-time error. A call names its method by its
/// place among the type's methods in the order of their ids (one byte on the wire for up to 128),
/// the same place on every peer whatever order reflection lists them in.
/// </summary>
internal sealed class NetTypeInfo
{
    private static readonly ConcurrentDictionary<Type, NetTypeInfo> Cache = new();

    private readonly Dictionary<string, RemoteMethod> _byName = new(StringComparer.Ordinal);
    // Keyed by the interned name: the name a send passes is nameof(...), a literal, so the same
    // string object, and found without hashing its characters on every call.
    private readonly Dictionary<string, RemoteMethod> _byInterned = new(SameStringObject.Instance);
    private readonly Dictionary<ushort, RemoteMethod> _byId = new();
    private readonly RemoteMethod[] _bySlot;
    private readonly Dictionary<string, SyncField> _syncByName = new(StringComparer.Ordinal);

    public SyncField[] SyncFields { get; private set; } = Array.Empty<SyncField>();

    /// <summary>Bits of the fields that travel on channel 1.</summary>
    public ulong UnreliableMask { get; private set; }

    /// <summary>Bits of the fields that name another replicated object.</summary>
    public ulong ReferenceMask { get; private set; }

    public static NetTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new NetTypeInfo(t));

    // The last method found by name: calls come in runs of one method (a burst of the same call, a
    // step of one kind of update), so most finds end here. One reference, read and written whole,
    // so worlds on other threads sharing this type see an entry or none.
    private RemoteMethod? _lastByName;

    public RemoteMethod? Find(string name)
    {
        var last = _lastByName;
        if (last != null && ReferenceEquals(last.Name, name)) return last;
        var method = _byInterned.TryGetValue(name, out var found) ? found : _byName.GetValueOrDefault(name);
        if (method != null) _lastByName = method;
        return method;
    }

    /// <summary>The method at <paramref name="slot"/>, as a received call names it; null when there is none.</summary>
    public RemoteMethod? FindSlot(ulong slot) => slot < (ulong)_bySlot.Length ? _bySlot[slot] : null;

    public SyncField? FindSync(string name) => _syncByName.GetValueOrDefault(name);

    private NetTypeInfo(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(NetBehaviour); t = t.BaseType) chain.Add(t);
        foreach (var t in chain) CollectMethods(t);
        _bySlot = new RemoteMethod[_byId.Count];
        _byId.Values.CopyTo(_bySlot, 0);
        Array.Sort(_bySlot, (x, y) => x.Id.CompareTo(y.Id));
        for (int i = 0; i < _bySlot.Length; i++) _bySlot[i].Slot = i;
        chain.Reverse();
        var fields = new List<SyncField>();
        foreach (var t in chain) CollectSyncFields(t, fields);
        if (fields.Count > 64) throw new InvalidOperationException($"{type.Name} has more than 64 synchronised properties");
        SyncFields = fields.ToArray();
        foreach (var f in fields)
        {
            if (f.Channel != 0) UnreliableMask |= 1UL << f.Index;
            if (f.IsReference) ReferenceMask |= 1UL << f.Index;
        }
    }

    private void CollectMethods(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || _byName.ContainsKey(m.Name)) continue;
            CallKind kind;
            if (m.Name.StartsWith("Cmd", StringComparison.Ordinal)) kind = CallKind.Command;
            else if (m.Name.StartsWith("Rpc", StringComparison.Ordinal)) kind = CallKind.Rpc;
            else if (m.Name.StartsWith("Target", StringComparison.Ordinal)) kind = CallKind.Target;
            else continue;
            var parameters = m.GetParameters();
            bool leadingConnection = parameters.Length > 0 && parameters[0].ParameterType == typeof(NetworkConnection);
            var sent = new List<Type>();
            bool supported = true;
            for (int i = leadingConnection ? 1 : 0; i < parameters.Length; i++)
            {
                var pt = parameters[i].ParameterType;
                if (pt.IsByRef || NetArgTypes.ReaderFor(pt) == null) { supported = false; break; }
                sent.Add(pt);
            }
            if (!supported) continue; // a plain helper that happens to share the prefix
            var declaring = m.GetBaseDefinition().DeclaringType!;
            ushort id = StableHash.Of16(declaring.FullName + "." + m.Name);
            if (_byId.TryGetValue(id, out var clash))
                throw new InvalidOperationException($"{t.Name}: network calls {clash.Name} and {m.Name} share id {id}; rename one");
            var entry = new RemoteMethod
            {
                Name = string.Intern(m.Name), // the same object as the nameof(...) a send passes
                Id = id,
                Kind = kind,
                Channel = m.GetCustomAttribute<ChannelAttribute>()?.Channel ?? 0,
                ParameterTypes = sent.ToArray(),
                Invoke = CompileInvoker(m, leadingConnection, sent),
            };
            _byName[m.Name] = entry;
            _byInterned[entry.Name] = entry;
            _byId[id] = entry;
        }
    }

    private static Func<NetBehaviour, NetworkReader, NetworkConnection?, bool> CompileInvoker(MethodInfo m, bool leadingConnection, List<Type> sent)
    {
        var b = Expression.Parameter(typeof(NetBehaviour), "b");
        var r = Expression.Parameter(typeof(NetworkReader), "r");
        var c = Expression.Parameter(typeof(NetworkConnection), "c");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        foreach (var pt in sent)
        {
            var v = Expression.Variable(pt);
            locals.Add(v);
            body.Add(Expression.Assign(v, Expression.Call(r, NetArgTypes.ReaderFor(pt)!)));
        }
        var args = new List<Expression>();
        if (leadingConnection) args.Add(c);
        args.AddRange(locals);
        var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, args);
        var clean = Expression.AndAlso(Expression.Property(r, nameof(NetworkReader.Ok)), Expression.Property(r, nameof(NetworkReader.AtEnd)));
        body.Add(Expression.Condition(clean, Expression.Block(call, Expression.Constant(true)), Expression.Constant(false)));
        return Expression.Lambda<Func<NetBehaviour, NetworkReader, NetworkConnection?, bool>>(
            Expression.Block(typeof(bool), locals, body), b, r, c).Compile();
    }

    private void CollectSyncFields(Type t, List<SyncField> fields)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var props = t.GetProperties(flags);
        Array.Sort(props, (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
        foreach (var p in props)
        {
            var attr = p.GetCustomAttribute<SyncAttribute>();
            if (attr == null) continue;
            var reader = NetArgTypes.ReaderFor(p.PropertyType)
                ?? throw new InvalidOperationException($"{t.Name}.{p.Name}: {p.PropertyType.Name} cannot be synchronised");
            if (!p.CanRead || !p.CanWrite) throw new InvalidOperationException($"{t.Name}.{p.Name}: a synchronised property needs a getter and a setter");
            MethodInfo? hook = null;
            if (attr.Hook != null)
            {
                hook = t.GetMethod(attr.Hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { p.PropertyType })
                    ?? throw new InvalidOperationException($"{t.Name}.{p.Name}: hook {attr.Hook}({p.PropertyType.Name}) not found");
            }
            int channel = attr.Channel != 0 ? attr.Channel : p.GetCustomAttribute<ChannelAttribute>()?.Channel ?? 0;
            var field = CompileField(t, p, reader, hook, fields.Count, channel);
            fields.Add(field);
            _syncByName[p.Name] = field;
        }
    }

    private static SyncField CompileField(Type t, PropertyInfo p, MethodInfo reader, MethodInfo? hook, int index, int channel)
    {
        var b = Expression.Parameter(typeof(NetBehaviour), "b");
        var w = Expression.Parameter(typeof(NetworkWriter), "w");
        var r = Expression.Parameter(typeof(NetworkReader), "r");
        var typed = Expression.Convert(b, t);
        var prop = Expression.Property(typed, p);
        var writerField = Expression.Field(null, NetArgTypes.WriterField(p.PropertyType));
        var write = Expression.Lambda<Action<NetBehaviour, NetworkWriter>>(Expression.Invoke(writerField, w, prop), b, w).Compile();
        var skip = Expression.Lambda<Action<NetworkReader>>(Expression.Block(typeof(void), Expression.Call(r, reader)), r).Compile();

        Action<NetBehaviour, NetworkReader> Apply(Func<ParameterExpression, Expression> use)
        {
            var v = Expression.Variable(p.PropertyType, "v");
            var block = Expression.Block(typeof(void), new[] { v },
                Expression.Assign(v, Expression.Call(r, reader)),
                Expression.IfThen(Expression.Property(r, nameof(NetworkReader.Ok)), use(v)));
            return Expression.Lambda<Action<NetBehaviour, NetworkReader>>(block, b, r).Compile();
        }

        var assign = Apply(v => Expression.Assign(Expression.Property(Expression.Convert(b, t), p), v));
        Action<NetBehaviour, NetworkReader>? withHook = null;
        Action<NetBehaviour>? callHook = null;
        if (hook != null)
        {
            withHook = Apply(v => Expression.Call(Expression.Convert(b, t), hook, v));
            callHook = Expression.Lambda<Action<NetBehaviour>>(Expression.Call(typed, hook, prop), b).Compile();
        }
        return new SyncField
        {
            Name = p.Name, Index = index, Channel = channel,
            IsReference = p.PropertyType == typeof(NetworkIdentity) || p.PropertyType == typeof(GameObject)
                || typeof(NetBehaviour).IsAssignableFrom(p.PropertyType),
            Write = write, Skip = skip, Assign = assign, ApplyWithHook = withHook, CallHook = callHook,
        };
    }
}

/// <summary>
/// Compares strings as objects, for names that are interned literals on both sides; the hash takes
/// the length and two characters, enough to spread the few names of one type.
/// </summary>
internal sealed class SameStringObject : IEqualityComparer<string>
{
    public static readonly SameStringObject Instance = new();

    public bool Equals(string? x, string? y) => ReferenceEquals(x, y);

    public int GetHashCode(string s) => s.Length == 0 ? 0 : s.Length ^ (s[^1] << 8) ^ (s[s.Length / 2] << 16);
}
