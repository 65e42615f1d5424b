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
