namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    private IInterestRule? _interest;
    private bool _interestChanged;
    private double _nextInterestCheck;

    /// <summary>
    /// Server: which objects each client is sent; null (the default) sends every object to every
    /// client. An object that comes into a client's view is spawned there with its current values,
    /// one that leaves it is removed there; field updates and calls of an object go only to the
    /// clients that have it.
    /// </summary>
    public IInterestRule? Interest
    {
        get => _interest;
        set
        {
            if (ReferenceEquals(_interest, value)) return;
            _interest = value;
            _interestChanged = true; // the views follow at the next send step
        }
    }

    /// <summary>Whether connection <paramref name="c"/> should have <paramref name="identity"/> now.</summary>
    private bool ShouldSee(NetworkIdentity identity, NetworkConnection c)
    {
        if (identity.ServerOnly) return false;
        if (_interest == null || identity.AlwaysVisible) return true;
        if (ReferenceEquals(identity.ConnectionToClient, c) || ReferenceEquals(c.PlayerObject, identity)) return true;
        return _interest.IsVisible(identity, c, c.View.Contains(identity.NetId));
    }

    private void Show(NetworkIdentity identity, NetworkConnection c)
    {
        c.View.Add(identity.NetId);
        SendSpawn(identity, c);
    }

    private void Hide(NetworkIdentity identity, NetworkConnection c)
    {
        if (!c.View.Remove(identity.NetId)) return;
        var w = NetworkWriterPool.Get();
        WriteDespawn(w, identity, destroy: false);
        SendTo(c, 0, w, 0);
        NetworkWriterPool.Return(w);
    }

    private static void WriteDespawn(NetworkWriter w, NetworkIdentity identity, bool destroy)
    {
        w.WriteByte((byte)MessageKind.Despawn);
        w.WriteVarUInt(identity.NetId);
        w.WriteByte(destroy ? (byte)1 : (byte)0);
    }

    // A few times a second rather than per message: characters move a few metres between checks,
    // and the rule's margin keeps an object on the edge from coming and going.
    private void UpdateInterest(double now)
    {
        if (!_interestChanged && (_interest == null || now < _nextInterestCheck)) return;
        _interestChanged = false;
        _nextInterestCheck = now + Settings.InterestCheckSeconds;
        var snapshot = SnapshotSpawned();
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (c.IsLocal || !c.IsReady || !c.IsConnected) continue;
            for (int k = 0; k < snapshot.Count; k++)
            {
                var identity = snapshot[k];
                if (!identity.IsSpawned || identity.ServerOnly || !identity) continue;
                bool see = ShouldSee(identity, c);
                if (see == c.View.Contains(identity.NetId)) continue;
                if (see) Show(identity, c);
                else Hide(identity, c);
            }
        }
        ReturnSnapshot(snapshot);
    }

    /// <summary>The ready remote connections that have <paramref name="identity"/>; the last of them in <paramref name="last"/>.</summary>
    private int CountViewers(NetworkIdentity identity, out NetworkConnection? last)
    {
        int n = 0;
        last = null;
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (c.IsLocal || !c.IsReady || !c.View.Contains(identity.NetId)) continue;
            n++;
            last = c;
        }
        return n;
    }
}
