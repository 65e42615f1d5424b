using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

public sealed partial class PhysicsWorld
{
    private enum ContactPhase : byte { Enter, Stay, Exit }

    /// <summary>Two colliders, the one with the lower id first, so a pair has one key.</summary>
    private readonly struct PairKey
    {
        private PairKey(Collider a, Collider b) { A = a; B = b; Id = ((long)a.PairId << 32) | (uint)b.PairId; }

        public readonly Collider A, B;
        public readonly long Id;

        public static PairKey Of(Collider x, Collider y) => x.PairId < y.PairId ? new PairKey(x, y) : new PairKey(y, x);

        public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    }

    private sealed class CollisionPair
    {
        public int Stamp;
        public int Generation;
        public int ContactCount;
        public readonly ContactPoint[] Contacts = new ContactPoint[4]; // normals point towards A
        public Vector3 Impulse;                                        // towards A
        public Vector3 RelativeVelocity;                               // of B relative to A
    }

    private readonly record struct PendingEvent(PairKey Key, ContactPhase Phase, int Generation);

    private readonly Dictionary<long, (PairKey Key, int Seen)> _triggerPairs = new(); // Seen: stamp of the last overlap
    private readonly Dictionary<long, (PairKey Key, CollisionPair Pair)> _collisionPairs = new();
    private readonly Stack<CollisionPair> _pairPool = new();
    private readonly List<PendingEvent> _events = new();
    // Lists for ending pairs, one per nested call: an Exit callback may switch off another collider.
    private readonly Stack<List<PairKey>> _endedLists = new();
    private readonly Collision _collision = new();
    private int _contactStamp;
    private int _generation;
    private int _pairsMade;

    // The pair whose first side is hearing Enter now: if that call ends the pair, only that side
    // heard Enter, so only it hears Exit (0: none). Each side's Enter and Exit stay paired.
    private long _enteringPair;

    /// <summary>Collision pairs kept ready for each body that moves (a rigid body or a controller).</summary>
    private const int PairsPerMover = 4;
    private int _movers;

    /// <summary>
    /// Sizes the contact bookkeeping for the bodies that move, when one joins: a step that meets
    /// new contacts then takes ready pairs and never grows a list or table. Bodies leaving and
    /// joining again do not add more.
    /// </summary>
    private void ReserveContacts()
    {
        int target = PairsPerMover * _movers;
        if (_pairsMade >= target) return;
        _pairPool.EnsureCapacity(target);
        while (_pairsMade < target) _pairPool.Push(NewPair());
        _collisionPairs.EnsureCapacity(target);
        _triggerPairs.EnsureCapacity(target);
        // Each pair sends at most two events a step (an exit and a new start under the same key).
        if (_events.Capacity < 2 * target) _events.Capacity = 2 * target;
    }

    private CollisionPair NewPair()
    {
        _pairsMade++;
        return new CollisionPair();
    }

    // ---- triggers -------------------------------------------------------------------------

    // A trigger pair is only kept while a side has a listener: the hit boxes on a character's
    // bones overlap its own capsule every step, and neither side hears it. A static trigger nobody
    // hears could only matter to a listener on a moving collider (two static colliders never
    // report), and a listening trigger finds it by its own query; without such a collider
    // anywhere the trigger is not looked at at all.
    private void UpdateTriggers()
    {
        int stamp = ++_contactStamp;
        _events.Clear();
        bool movingListeners = AnyMovingListener();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            bool heard = HasListeners(trigger);
            if (!heard && !movingListeners && trigger.IsStaticForContacts) continue;
            FindOverlaps(trigger, stamp, heard);
        }
        foreach (var (id, entry) in _triggerPairs)
        {
            if (entry.Seen == stamp) continue;
            _triggerPairs.Remove(id);
            _events.Add(new PendingEvent(entry.Key, ContactPhase.Exit, 0));
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // A callback may have disabled one side, this pair's first side's among them; its exit went out then.
            if (e.Phase != ContactPhase.Exit && !_triggerPairs.ContainsKey(e.Key.Id)) continue;
            if (e.Phase == ContactPhase.Enter) _enteringPair = e.Key.Id;
            SendTrigger(e.Key.A, e.Key.B, e.Phase);
            _enteringPair = 0;
            if (e.Phase != ContactPhase.Exit && !_triggerPairs.ContainsKey(e.Key.Id)) continue;
            SendTrigger(e.Key.B, e.Key.A, e.Phase);
        }
        _events.Clear();
    }

    private void FindOverlaps(Collider trigger, int stamp, bool heard)
    {
        var pb = trigger.Body!;
        int layer = trigger.GameObject.Layer;
        bool triggerStatic = trigger.IsStaticForContacts;
        foreach (var ts in pb.Shapes)
        {
            if (ShapeOwner.Of(ts) != trigger) continue;
            QueryBox(ts is ColliderShape cs ? cs.ExactBoundingBox() : ts.WorldBoundingBox, _candidates);
            _qStamp++;
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = ShapeOwner.Of(_candidates[k]);
                if (other is null || other == trigger || ReferenceEquals(other.Body, pb)) continue;
                if (other.QueryStamp == _qStamp) continue;
                if (triggerStatic && other.IsStaticForContacts) continue;
                if (!LayersCollide(layer, other.GameObject.Layer)) continue;
                if (!heard && !HasListeners(other)) continue;
                var os = (RigidBodyShape)_candidates[k];
                if (!ShapesOverlap(ts, os)) continue;
                other.QueryStamp = _qStamp;
                var key = PairKey.Of(trigger, other);
                if (_triggerPairs.TryGetValue(key.Id, out var entry))
                {
                    if (entry.Seen == stamp) continue; // two triggers find each other twice
                    _triggerPairs[key.Id] = (key, stamp);
                    _events.Add(new PendingEvent(key, ContactPhase.Stay, 0));
                }
                else
                {
                    _triggerPairs.Add(key.Id, (key, stamp));
                    _events.Add(new PendingEvent(key, ContactPhase.Enter, 0));
                }
            }
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var ra = ba.Orientation;
        var rb = bb.Orientation;
        var pa = ba.Position;
        var pbp = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in ra, in rb, in pa, in pbp);
    }

    // ---- collisions -----------------------------------------------------------------------

    private void UpdateCollisions()
    {
        int stamp = ++_contactStamp;
        _events.Clear();
        var contacts = _jitter.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & 0xF) == 0) continue;
            var c1 = OwnerOfShape(cd.Key.Key1);
            var c2 = OwnerOfShape(cd.Key.Key2);
            if (c1 is null || c2 is null) continue;
            var key = PairKey.Of(c1, c2);
            bool flip = ReferenceEquals(key.A, c1); // Jitter2's normal points from the first shape to the second
            CollisionPair pair;
            if (_collisionPairs.TryGetValue(key.Id, out var found)) pair = found.Pair;
            else
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : NewPair();
                pair.Generation = ++_generation;
                pair.Stamp = 0;
                _collisionPairs.Add(key.Id, (key, pair));
                _events.Add(new PendingEvent(key, ContactPhase.Enter, pair.Generation));
            }
            if (pair.Stamp != stamp)
            {
                if (pair.Stamp != 0) _events.Add(new PendingEvent(key, ContactPhase.Stay, pair.Generation));
                pair.Stamp = stamp;
                pair.ContactCount = 0;
                pair.Impulse = Vector3.Zero;
                pair.RelativeVelocity = VelocityOf(key.B) - VelocityOf(key.A);
            }
            var origin = JitterMath.ToV(cd.Body1.Data.Position);
            AddContact(pair, ref cd.Contact0, cd.UsageMask & 1, origin, flip, key);
            AddContact(pair, ref cd.Contact1, cd.UsageMask & 2, origin, flip, key);
            AddContact(pair, ref cd.Contact2, cd.UsageMask & 4, origin, flip, key);
            AddContact(pair, ref cd.Contact3, cd.UsageMask & 8, origin, flip, key);
        }
        foreach (var (id, (key, pair)) in _collisionPairs)
        {
            if (pair.Stamp == stamp) continue;
            // Contacts of sleeping bodies stay listed; only a pair that vanished has ended.
            _collisionPairs.Remove(id);
            _events.Add(new PendingEvent(key, ContactPhase.Exit, pair.Generation));
            pair.ContactCount = 0;
            _pairPool.Push(pair);
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Phase == ContactPhase.Exit) { SendCollision(e.Key, null, e.Phase); continue; }
            if (LiveCollision(e) is not { } pair) continue;
            if (e.Phase == ContactPhase.Enter) _enteringPair = e.Key.Id;
            FillCollision(e.Key.A, e.Key.B, pair, towardsA: true);
            SendCollision(e.Key.A, e.Phase);
            _enteringPair = 0;
            // The first side's call may have ended the pair (and sent its exits).
            if (LiveCollision(e) is null) continue;
            FillCollision(e.Key.B, e.Key.A, pair, towardsA: false);
            SendCollision(e.Key.B, e.Phase);
        }
        _events.Clear();
    }

    private CollisionPair? LiveCollision(in PendingEvent e) =>
        _collisionPairs.TryGetValue(e.Key.Id, out var live) && live.Pair.Generation == e.Generation ? live.Pair : null;

    private static void AddContact(CollisionPair pair, ref Jitter2.Dynamics.ContactData.Contact c, uint used, Vector3 origin, bool flip, PairKey key)
    {
        if (used == 0) return;
        var n = JitterMath.ToV(c.Normal);
        if (flip) n = -n;
        pair.Impulse += n * c.Impulse;
        if (pair.ContactCount == pair.Contacts.Length) return;
        pair.Contacts[pair.ContactCount++] = new ContactPoint
        {
            Point = origin + JitterMath.ToV(c.RelativePosition1),
            Normal = n,
            Impulse = c.Impulse,
            ThisCollider = key.A,
            OtherCollider = key.B,
        };
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.Rigidbody?.PreStepVelocity ?? Vector3.Zero;

    private void SendCollision(PairKey key, CollisionPair? pair, ContactPhase phase)
    {
        FillCollision(key.A, key.B, pair, towardsA: true);
        SendCollision(key.A, phase);
        FillCollision(key.B, key.A, pair, towardsA: false);
        SendCollision(key.B, phase);
    }

    private void FillCollision(Collider self, Collider other, CollisionPair? pair, bool towardsA)
    {
        var c = _collision;
        c.ThisCollider = self;
        c.Collider = other;
        int n = pair?.ContactCount ?? 0;
        c.ContactCount = n;
        float sign = towardsA ? 1f : -1f;
        c.Impulse = (pair?.Impulse ?? Vector3.Zero) * sign;
        c.RelativeVelocity = (pair?.RelativeVelocity ?? Vector3.Zero) * sign;
        for (int i = 0; i < n; i++)
        {
            var p = pair!.Contacts[i];
            p.Normal *= sign;
            p.ThisCollider = self;
            p.OtherCollider = other;
            c.Buffer[i] = p;
        }
    }

    // ---- ending contacts of a collider that leaves ---------------------------------------------

    /// <summary>Sends the exits of every trigger and collision pair of a collider that is disabled or destroyed.</summary>
    private void EndContactsOf(Collider c)
    {
        var ended = _endedLists.Count > 0 ? _endedLists.Pop() : new List<PairKey>();
        try
        {
            EndContactsOf(c, ended);
        }
        finally
        {
            ended.Clear();
            _endedLists.Push(ended);
        }
    }

    private void EndContactsOf(Collider c, List<PairKey> ended)
    {
        foreach (var (_, entry) in _triggerPairs)
            if (entry.Key.Involves(c)) ended.Add(entry.Key);
        foreach (var key in ended)
        {
            // A callback of an earlier Exit may already have ended this pair.
            if (!_triggerPairs.Remove(key.Id)) continue;
            SendTrigger(key.A, key.B, ContactPhase.Exit);
            if (key.Id != _enteringPair) SendTrigger(key.B, key.A, ContactPhase.Exit);
        }
        ended.Clear();
        foreach (var (_, entry) in _collisionPairs)
            if (entry.Key.Involves(c)) ended.Add(entry.Key);
        foreach (var key in ended)
        {
            if (!_collisionPairs.Remove(key.Id, out var entry)) continue;
            var pair = entry.Pair;
            pair.ContactCount = 0;
            if (key.Id != _enteringPair) SendCollision(key, null, ContactPhase.Exit);
            else
            {
                FillCollision(key.A, key.B, null, towardsA: true);
                SendCollision(key.A, ContactPhase.Exit);
            }
            _pairPool.Push(pair);
        }
    }

    // ---- listeners ------------------------------------------------------------------------

    /// <summary>Trigger pairs overlapping now, as last stepped (for tests and measurements).</summary>
    internal int TriggerPairCount => _triggerPairs.Count;

    private int _movingListenersCheckedAt = int.MinValue;
    private bool _movingListeners;

    /// <summary>
    /// Whether a component on the collider's object, or on its rigid body's, has trigger calls.
    /// Asked again only once more such components woke or the collider changed body; one that
    /// left since is still counted, which costs a pair that is kept and reaches nobody.
    /// </summary>
    private bool HasListeners(Collider c)
    {
        int woken = World.TriggerListenersAwoken;
        if (c.ListenersCheckedAt == woken) return c.HasListeners;
        c.ListenersCheckedAt = woken;
        var go = c.GameObject;
        var rb = c.Body?.Rigidbody;
        c.HasListeners = HasListeners(go) || (rb is not null && !ReferenceEquals(rb.GameObject, go) && HasListeners(rb.GameObject));
        return c.HasListeners;
    }

    private static bool HasListeners(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if ((ComponentCallbacks.Of(comps[i].GetType()) & CallbackMask.Triggers) != 0) return true;
        return false;
    }

    /// <summary>Whether any solid collider of a rigid body or a controller has a listener.</summary>
    private bool AnyMovingListener()
    {
        int woken = World.TriggerListenersAwoken;
        if (_movingListenersCheckedAt == woken) return _movingListeners;
        _movingListenersCheckedAt = woken;
        _movingListeners = false;
        for (int i = 0; i < _movingBodies.Count && !_movingListeners; i++)
        {
            var colliders = _movingBodies[i].Colliders;
            for (int k = 0; k < colliders.Count; k++)
                if (!colliders[k].IsTrigger && HasListeners(colliders[k])) { _movingListeners = true; break; }
        }
        return _movingListeners;
    }

    // ---- delivery -------------------------------------------------------------------------

    private void SendTrigger(Collider receiver, Collider other, ContactPhase phase)
    {
        if (!HasListeners(receiver)) return;
        var go = receiver.GameObject;
        SendTrigger(go, other, phase);
        var rb = receiver.Body?.Rigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) SendTrigger(rb.GameObject, other, phase);
    }

    private void SendTrigger(GameObject go, Collider other, ContactPhase phase)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken || c.DestroyedFlag) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: c.CallOnTriggerEnter(other); break;
                    case ContactPhase.Stay: c.CallOnTriggerStay(other); break;
                    default: c.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                World.LogCallbackException(c, "OnTrigger" + phase, ex);
            }
        }
    }

    private void SendCollision(Collider receiver, ContactPhase phase)
    {
        var go = receiver.GameObject;
        SendCollision(go, phase);
        var rb = receiver.Body?.Rigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) SendCollision(rb.GameObject, phase);
    }

    private void SendCollision(GameObject go, ContactPhase phase)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken || c.DestroyedFlag) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: c.CallOnCollisionEnter(_collision); break;
                    case ContactPhase.Stay: c.CallOnCollisionStay(_collision); break;
                    default: c.CallOnCollisionExit(_collision); break;
                }
            }
            catch (Exception ex)
            {
                World.LogCallbackException(c, "OnCollision" + phase, ex);
            }
        }
    }
}
