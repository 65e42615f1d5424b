using System.Runtime.CompilerServices;

namespace Duskvale.Engine.Net;

/// <summary>
/// Base of replicated components. Remote methods keep one guard line:
/// <code>
/// public void CmdChangeState(byte state)
/// {
///     if (SendCommand(nameof(CmdChangeState), state)) return; // on a client: travels to the server
///     RpcChangeState(state);                                   // on the server: runs here
/// }
/// public void RpcChangeState(byte state)
/// {
///     if (SendRpc(nameof(RpcChangeState), state)) return;     // the server sends it to every client
///     MovementIndex = state;                                   // every client, the host's too, runs it
/// }
/// </code>
/// A send returns true when the call only travelled, false when the body should run here: on the
/// server for a command, on every client (the host's own at once) for Rpc and Target calls, and
/// whenever a received call is being dispatched. Without an active network every body runs in place.
/// Methods named Cmd…, Rpc… and Target… are found by name; <see cref="ChannelAttribute"/> picks
/// channel 1. Synchronised fields are properties marked <see cref="SyncAttribute"/> whose setter
/// calls <see cref="SetSync{T}"/>.
/// </summary>
public abstract partial class NetBehaviour : Component
{
    [NotCloned] private NetworkIdentity? _identity;
    [NotCloned] private NetTypeInfo? _info;
    [NotCloned] internal ulong DirtyMask;
    // Channel-1 fields sent since their last reliable copy, and when the latest of them went.
    [NotCloned] internal ulong UnsettledMask;
    [NotCloned] internal double UnsettledSince;
    [NotCloned] internal bool InUnsettledList;
    [NotCloned] private ulong _inHook;
    [NotCloned] private int _componentSlot; // index in the identity's list plus one; 0 until it is known

    /// <summary>The identity of this object (or of the nearest parent that has one).</summary>
    public NetworkIdentity? Identity
    {
        get => _identity ??= GetComponentInParent<NetworkIdentity>();
        internal set => _identity = value;
    }

    internal NetTypeInfo Info => _info ??= NetTypeInfo.Of(GetType());

    /// <summary>Position among the identity's replicated components, kept so a call need not search the list.</summary>
    internal int ComponentIndex
    {
        get
        {
            if (_componentSlot == 0) _ = Identity?.BehaviourList; // numbers every component of the object
            return _componentSlot - 1;
        }
        set => _componentSlot = value + 1;
    }

    public uint NetId => Identity?.NetId ?? 0;
    public bool IsServer => Identity?.IsServer ?? false;
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public bool HasAuthority => Identity?.HasAuthority ?? false;
    public NetworkConnection? ConnectionToClient => Identity?.ConnectionToClient;
    public NetworkConnection? ConnectionToServer => Identity?.ConnectionToServer;

    /// <summary>The network of this world, or null when it has none.</summary>
    protected NetworkSystem? Network => World?.GetSystem<NetworkSystem>();

    /// <summary>On the server, when the object is spawned.</summary>
    protected internal virtual void OnStartServer() { }

    /// <summary>On every client (the host's too), when the object is spawned there.</summary>
    protected internal virtual void OnStartClient() { }

    /// <summary>On the owning client, when this becomes its player object.</summary>
    protected internal virtual void OnStartLocalPlayer() { }

    /// <summary>On the owning client, when it gains authority over the object.</summary>
    protected internal virtual void OnStartAuthority() { }

    /// <summary>On the client that loses authority.</summary>
    protected internal virtual void OnStopAuthority() { }

    /// <summary>
    /// The setter of a synchronised property: stores the value and, on the server, marks the field
    /// for the next send step and runs its hook at once on the host.
    /// </summary>
    protected void SetSync<T>(ref T field, T value, [CallerMemberName] string property = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        var identity = _identity ?? Identity;
        var net = identity?.System;
        if (net == null || !identity!.IsServer) return;
        var info = Info.FindSync(property);
        if (info == null)
        {
            net.Logger.Error($"{GetType().Name}.{property} calls SetSync but is not marked [Sync]");
            return;
        }
        ulong bit = 1UL << info.Index;
        if (!identity.ServerOnly) net.MarkDirty(this, bit);
        if (info.CallHook != null && identity.IsClient && (_inHook & bit) == 0)
        {
            _inHook |= bit;
            try { info.CallHook(this); }
            finally { _inHook &= ~bit; }
        }
    }

    private NetworkWriter? Begin(CallKind kind, string method, NetworkConnection? target, Type[] types, out bool result)
    {
        var net = Identity?.System ?? Network;
        if (net == null || !net.IsActive || net.TakeDispatch(this, method))
        {
            result = false; // offline every body runs here; a received call runs its own
            return null;
        }
        return net.BeginCall(this, kind, method, target, types, out result);
    }

    private bool End(NetworkWriter writer) => Identity!.System!.EndCall(writer);
}
