namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    /// <summary>A synchronised reference that named an object this client has not spawned yet.</summary>
    private struct PendingReference
    {
        public NetBehaviour Holder;
        public int Field;
        public uint NetId;
        public bool FromUpdate; // a field update runs the hook once resolved; a spawn value is assigned
    }

    // Spawn order differs between peers (a late joiner gets objects in the server's table order, and
    // channel-1 updates can overtake spawns), so a reference can arrive before its object.
    private readonly List<PendingReference> _pendingReferences = new();
    private readonly byte[] _referenceBytes = new byte[5];
    private readonly NetworkReader _referenceReader = new();
    private readonly NetworkWriter _referenceWriter = new(16);
    private static readonly byte[] NoReference = { 0 };

    /// <summary>Applies one received field value, keeping its object id when that object is not here yet.</summary>
    private void ApplyField(NetBehaviour behaviour, SyncField field, NetworkReader r, bool fromUpdate)
    {
        r.UnresolvedId = 0;
        if (fromUpdate && field.ApplyWithHook != null) field.ApplyWithHook(behaviour, r);
        else field.Assign(behaviour, r);
        // A newer value replaces whatever the field still waited for.
        ForgetPendingReference(behaviour, field.Index);
        if (r.UnresolvedId != 0)
            _pendingReferences.Add(new PendingReference { Holder = behaviour, Field = field.Index, NetId = r.UnresolvedId, FromUpdate = fromUpdate });
    }

    private void ForgetPendingReference(NetBehaviour behaviour, int field)
    {
        for (int i = _pendingReferences.Count - 1; i >= 0; i--)
        {
            var p = _pendingReferences[i];
            if (p.Field == field && ReferenceEquals(p.Holder, behaviour)) _pendingReferences.RemoveAt(i);
        }
    }

    /// <summary>
    /// A client: <paramref name="leaving"/> is removed here but lives on at the server (it left this
    /// client's view) and may come back as a new copy. Fields that name it are cleared and wait for
    /// it, as for an object that has not arrived yet, so none keeps the removed copy.
    /// </summary>
    private void UnresolveReferencesTo(NetworkIdentity leaving)
    {
        uint id = leaving.NetId;
        var w = _referenceWriter;
        var r = _referenceReader;
        r.System = this;
        foreach (var identity in _spawned.Values)
        {
            if (ReferenceEquals(identity, leaving) || !identity) continue;
            var behaviours = identity.BehaviourList;
            for (int b = 0; b < behaviours.Count; b++)
            {
                var holder = behaviours[b];
                ulong mask = holder.Info.ReferenceMask;
                if (mask == 0) continue;
                var fields = holder.Info.SyncFields;
                for (int f = 0; f < fields.Length; f++)
                {
                    if ((mask & (1UL << f)) == 0) continue;
                    w.Reset();
                    fields[f].Write(holder, w);
                    r.SetBuffer(w.Buffer, 0, w.Position);
                    if (r.ReadVarUInt() != id) continue;
                    r.SetBuffer(NoReference, 0, 1);
                    try { fields[f].Assign(holder, r); }
                    catch (Exception ex) { Logger.Error($"Exception while clearing {holder.GetType().Name}.{fields[f].Name} on \"{holder.Name}\": {ex}"); }
                    ForgetPendingReference(holder, f);
                    _pendingReferences.Add(new PendingReference { Holder = holder, Field = f, NetId = id, FromUpdate = false });
                }
            }
        }
    }

    /// <summary>Fills the fields that waited for <paramref name="spawned"/>, as if their value had just arrived.</summary>
    private void ResolvePendingReferences(NetworkIdentity spawned)
    {
        int length = Batcher.WriteVar(_referenceBytes, spawned.NetId);
        for (int i = _pendingReferences.Count - 1; i >= 0; i--)
        {
            var p = _pendingReferences[i];
            var holderIdentity = p.Holder ? p.Holder.Identity : null;
            if (holderIdentity == null || !holderIdentity.IsSpawned)
            {
                _pendingReferences.RemoveAt(i); // the holder is gone
                continue;
            }
            if (p.NetId != spawned.NetId) continue;
            _pendingReferences.RemoveAt(i);
            var field = p.Holder.Info.SyncFields[p.Field];
            var r = _referenceReader;
            r.System = this;
            r.SetBuffer(_referenceBytes, 0, length);
            try
            {
                if (p.FromUpdate && field.ApplyWithHook != null) field.ApplyWithHook(p.Holder, r);
                else field.Assign(p.Holder, r);
            }
            catch (Exception ex)
            {
                Logger.Error($"Exception while setting {p.Holder.GetType().Name}.{field.Name} on \"{p.Holder.Name}\": {ex}");
            }
        }
    }
}
