namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    // The received call being dispatched: its own guard line lets the body run. The two references
    // stay after the call (only the flag drops), so a run of calls to one method stores nothing new.
    private NetBehaviour? _dispatchBehaviour;
    private RemoteMethod? _dispatchMethod;
    private bool _dispatchArmed;

    // The call being written between BeginCall and EndCall (never nested: writing runs no game code).
    // Like the dispatch, kept from one call to the next and stored only when they change: a store of
    // a reference costs the collector's write barrier, on every message of a burst.
    private RemoteMethod? _callMethod;
    private NetworkConnection? _callTarget;
    private NetworkIdentity? _callIdentity;
    private bool _callResult;
    private int _callHeaderEnd;
    private int _callStart;        // where the message begins in the writer's buffer
    private Batcher? _callBatch;   // the batch the call is written into directly, if any
    // Writers of this world's own: one call or field update is written at a time, on its thread.
    private readonly NetworkWriter _callWriter = new(), _syncWriter = new();

    private readonly List<NetworkIdentity> _dirty = new();
    private readonly List<NetBehaviour> _unsettled = new(); // channel-1 fields waiting for their reliable copy

    /// <summary>
    /// The guard line of a received call being dispatched: true (once) when it is this call, whose
    /// body should now run here. Small, so the guard costs a received call next to nothing.
    /// </summary>
    internal bool TakeDispatch(NetBehaviour behaviour, string method)
    {
        if (!_dispatchArmed || !ReferenceEquals(_dispatchBehaviour, behaviour) || _dispatchMethod!.Name != method) return false;
        _dispatchArmed = false;
        return true;
    }

    /// <summary>Starts writing a call; the caller has found it is not the received call being dispatched (<see cref="TakeDispatch"/>).</summary>
    internal NetworkWriter? BeginCall(NetBehaviour behaviour, CallKind kind, string method, NetworkConnection? target, Type[] types, out bool result)
    {
        result = true;
        var entry = behaviour.Info.Find(method);
        if (entry == null || entry.Kind != kind)
        {
            Logger.Error($"{behaviour.GetType().Name}.{method} is not a network {kind} method");
            return null;
        }
        if (!ReferenceEquals(entry.MatchedTypes, types))
        {
            if (!SameTypes(entry.ParameterTypes, types))
            {
                Logger.Error($"{behaviour.GetType().Name}.{method} sent with arguments that do not match its parameters");
                return null;
            }
            entry.MatchedTypes = types;
        }
        var identity = behaviour.Identity;
        switch (kind)
        {
            case CallKind.Command:
                if (IsServer) { result = false; return null; }
                if (identity == null || !identity.IsSpawned || ClientConnection == null)
                {
                    Logger.Warning($"Command {method} not sent: \"{behaviour.Name}\" is not spawned on a connected client");
                    return null;
                }
                return StartCall(MessageKind.Command, entry, identity, behaviour, null, true);
            case CallKind.Rpc:
                if (!IsServer)
                {
                    Logger.Warning($"Rpc {method} called on a client; only the server sends it");
                    return null;
                }
                result = !IsHost; // the host's own client runs it in place
                if (identity == null || !identity.IsSpawned || identity.ServerOnly) return null;
                int ready = CountViewers(identity, out var only);
                if (ready == 0) return null;
                return StartCall(MessageKind.Rpc, entry, identity, behaviour, ready == 1 ? only : null, result);
            default:
                if (!IsServer)
                {
                    Logger.Warning($"Target call {method} called on a client; only the server sends it");
                    return null;
                }
                if (target == null || !target.IsConnected)
                {
                    Logger.Warning($"Target call {method} not sent: no connection");
                    return null;
                }
                if (target.IsLocal) { result = false; return null; }
                if (identity == null || !identity.IsSpawned || identity.ServerOnly) return null;
                if (!target.View.Contains(identity.NetId)) return null; // the client does not have the object
                return StartCall(MessageKind.Target, entry, identity, behaviour, target, true);
        }
    }

    // A call for one connection (a command, a Target call, an Rpc while one client is ready) is
    // written straight into that connection's batch; one for several is written once and copied.
    private NetworkWriter StartCall(MessageKind kind, RemoteMethod entry, NetworkIdentity identity, NetBehaviour behaviour, NetworkConnection? single, bool result)
    {
        var w = _callWriter;
        Batcher? batch = null;
        if (kind == MessageKind.Command) single = ClientConnection;
        if (single != null && single.IsConnected && single.Batches.Length > 0 && !(entry.Channel == 0 && single.Backlog.Holding))
        {
            batch = single.Batches[entry.Channel == 0 ? 0 : 1];
            batch.BeginDirect(w);
        }
        else w.Reset();
        if (!ReferenceEquals(_callBatch, batch)) _callBatch = batch;
        _callStart = w.Position;
        WriteTargetHeader(w, kind, identity.NetId, behaviour.ComponentIndex);
        w.WriteVarUInt((uint)entry.Slot);
        if (!ReferenceEquals(_callMethod, entry)) _callMethod = entry;
        if (!ReferenceEquals(_callTarget, single)) _callTarget = single;
        if (!ReferenceEquals(_callIdentity, identity)) _callIdentity = identity;
        _callResult = result;
        _callHeaderEnd = w.Position;
        return w;
    }

    internal bool EndCall(NetworkWriter w)
    {
        var entry = _callMethod!;
        int payload = w.MessageLength - (_callHeaderEnd - _callStart);
        if (_callBatch != null) EndDirectCall(w, entry, payload);
        else if (entry.Kind == CallKind.Rpc && _callTarget == null) SendToViewers(_callIdentity!, entry.Channel, w, payload);
        else SendTo(_callTarget!, entry.Channel, w, payload);
        return _callResult;
    }

    private void EndDirectCall(NetworkWriter w, RemoteMethod entry, int payload)
    {
        if (entry.Channel == 0 && w.MessageLength > Settings.MaxMessageBytes)
        {
            Logger.Warning($"Dropped a message of {w.MessageLength} bytes to {_callTarget}: over the size limit");
            w.Release();
            return;
        }
        if (!_callBatch!.EndDirect(w, _callStart, mayWait: false, World.Clock.UnscaledTimeDouble)) return;
        Traffic.MessagesSent++;
        Traffic.PayloadBytesSent += payload;
    }

    /// <summary>
    /// The kind shares its byte with the component index (below 15; 15 means the index follows the
    /// network id): a transform sample costs five bytes of framing, not six.
    /// </summary>
    internal static void WriteTargetHeader(NetworkWriter w, MessageKind kind, uint netId, int component)
    {
        w.WriteByte((byte)((byte)kind | (Math.Min(component, 15) << 4)));
        w.WriteVarUInt(netId);
        if (component >= 15) w.WriteByte((byte)component);
    }

    private static bool SameTypes(Type[] expected, Type[] given)
    {
        if (expected.Length != given.Length) return false;
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != given[i]) return false;
        return true;
    }

    private bool AnyRemoteReady()
    {
        for (int i = 0; i < _connectionList.Count; i++)
            if (!_connectionList[i].IsLocal && _connectionList[i].IsReady) return true;
        return false;
    }

    internal void SendTo(NetworkConnection connection, int channel, NetworkWriter message, int payloadBytes, bool mayWait = false)
    {
        if (connection.IsLocal || !connection.IsConnected || connection.Batches.Length == 0) return;
        if (channel == 0 && message.Position > Settings.MaxMessageBytes)
        {
            Logger.Warning($"Dropped a message of {message.Position} bytes to {connection}: over the size limit");
            return;
        }
        if (channel == 0 && connection.Backlog.Holding) connection.Backlog.Hold(message.Written);
        else if (!connection.Batches[channel == 0 ? 0 : 1].Append(message.Written, mayWait, World.Clock.UnscaledTimeDouble)) return;
        Traffic.MessagesSent++;
        Traffic.PayloadBytesSent += payloadBytes;
    }

    /// <summary>To every ready remote client that has <paramref name="identity"/>.</summary>
    internal void SendToViewers(NetworkIdentity identity, int channel, NetworkWriter message, int payloadBytes, bool mayWait = false)
    {
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (!c.IsLocal && c.IsReady && c.View.Contains(identity.NetId)) SendTo(c, channel, message, payloadBytes, mayWait);
        }
    }

    // ---- synchronised fields --------------------------------------------------------------

    internal void MarkDirty(NetBehaviour behaviour, ulong bit)
    {
        behaviour.DirtyMask |= bit;
        var identity = behaviour.Identity!;
        if (!identity.InDirtyList)
        {
            identity.InDirtyList = true;
            _dirty.Add(identity);
        }
    }

    private void SendDirtyFields()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var identity = _dirty[i];
            identity.InDirtyList = false;
            if (identity.DestroyedFlag || !identity.IsSpawned) continue;
            var behaviours = identity.BehaviourList;
            for (int b = 0; b < behaviours.Count; b++)
            {
                var behaviour = behaviours[b];
                ulong mask = behaviour.DirtyMask;
                if (mask == 0) continue;
                behaviour.DirtyMask = 0;
                if (!AnyRemoteReady()) continue;
                ulong unreliable = mask & behaviour.Info.UnreliableMask;
                if ((mask & ~unreliable) != 0) WriteSync(identity, b, behaviour, mask & ~unreliable, 0);
                if (unreliable != 0)
                {
                    WriteSync(identity, b, behaviour, unreliable, 1);
                    MarkUnsettled(behaviour, unreliable);
                }
            }
        }
        _dirty.Clear();
        SendSettledFields();
    }

    private void MarkUnsettled(NetBehaviour behaviour, ulong bits)
    {
        behaviour.UnsettledMask |= bits;
        behaviour.UnsettledSince = World.Clock.UnscaledTimeDouble;
        if (behaviour.InUnsettledList) return;
        behaviour.InUnsettledList = true;
        _unsettled.Add(behaviour);
    }

    // A lost unreliable update is made good by the next one; the last one before a value rests has
    // none after it, so once a value stops changing it goes once more on the reliable channel.
    private void SendSettledFields()
    {
        double now = World.Clock.UnscaledTimeDouble, rest = Settings.UnreliableFieldRestSeconds;
        for (int i = _unsettled.Count - 1; i >= 0; i--)
        {
            var behaviour = _unsettled[i];
            var identity = behaviour.Identity;
            bool gone = identity == null || identity.DestroyedFlag || !identity.IsSpawned;
            if (!gone && now - behaviour.UnsettledSince < rest - 1e-6) continue;
            if (!gone && AnyRemoteReady())
                WriteSync(identity!, behaviour.ComponentIndex, behaviour, behaviour.UnsettledMask, 0);
            behaviour.UnsettledMask = 0;
            behaviour.InUnsettledList = false;
            _unsettled[i] = _unsettled[^1];
            _unsettled.RemoveAt(_unsettled.Count - 1);
        }
    }

    private void WriteSync(NetworkIdentity identity, int index, NetBehaviour behaviour, ulong mask, int channel)
    {
        NetworkWriter? w = null;
        int payload = 0;
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (c.IsLocal || !c.IsReady || !c.View.Contains(identity.NetId)) continue;
            // A held connection gets the fields' values as they are when its link has room.
            if (channel == 0 && c.Backlog.Holding) { c.Backlog.HoldFields(behaviour, mask); continue; }
            if (w == null)
            {
                w = _syncWriter;
                w.Reset();
                payload = WriteSyncMessage(w, identity, index, behaviour, mask);
            }
            // Reliable updates may wait a little for others; unreliable ones are sent every step.
            SendTo(c, channel, w, payload, mayWait: channel == 0);
        }
    }

    private static int WriteSyncMessage(NetworkWriter w, NetworkIdentity identity, int index, NetBehaviour behaviour, ulong mask)
    {
        WriteTargetHeader(w, MessageKind.SyncUpdate, identity.NetId, index);
        w.WriteVarUInt(mask);
        int start = w.Position;
        var fields = behaviour.Info.SyncFields;
        for (int f = 0; f < fields.Length; f++)
            if ((mask & (1UL << f)) != 0) fields[f].Write(behaviour, w);
        return w.Position - start;
    }
}
