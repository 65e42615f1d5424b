namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    private readonly List<KeyValuePair<NetBehaviour, ulong>> _heldFields = new();

    /// <summary>
    /// The end of a send step for a connection whose reliable messages wait: lets as many go as the
    /// transport's queue has room for, in order, then the coalesced field updates with their values
    /// of now. A queue that stays at the cap past the time-out closes the connection.
    /// </summary>
    private void DrainBacklog(NetworkConnection c, ITransport transport, double now)
    {
        var backlog = c.Backlog;
        if (transport.GetReliableQueueLength(c.Id) >= Settings.MaxReliableQueue)
        {
            if (now - backlog.FullSince <= Settings.ReliableQueueTimeoutSeconds) return;
            Logger.Warning($"Disconnecting {c}: its reliable queue stayed full for {Settings.ReliableQueueTimeoutSeconds:0.#} s ({backlog.Bytes} bytes waiting)");
            backlog.Clear();
            DisconnectConnection(c, "Reliable queue full");
            return;
        }
        backlog.FullSince = now;
        backlog.StopHolding();
        var batch = c.Batches[0];
        // A datagram that fills the queue again starts holding again; what is left waits on.
        while (!backlog.Holding && backlog.TryTake(out var message)) batch.Append(message, mayWait: false, now);
        if (backlog.HasMessages)
        {
            backlog.StartHolding(now);
            return;
        }
        backlog.TakeFields(_heldFields);
        for (int i = 0; i < _heldFields.Count; i++)
        {
            var (behaviour, mask) = _heldFields[i];
            var identity = behaviour.Identity;
            if (identity == null || identity.DestroyedFlag || !identity.IsSpawned || !c.IsReady || !c.View.Contains(identity.NetId)) continue;
            if (backlog.Holding) { backlog.HoldFields(behaviour, mask); continue; }
            var w = _syncWriter;
            w.Reset();
            int payload = WriteSyncMessage(w, identity, behaviour.ComponentIndex, behaviour, mask);
            SendTo(c, 0, w, payload, mayWait: true);
        }
        _heldFields.Clear();
    }
}
