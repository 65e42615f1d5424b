using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Keeps switched-off copies of templates for reuse, so objects made many times a second (tracers,
/// muzzle flashes, shells, projectiles, explosions) cost no clone and no garbage once warm. Rent in
/// place of Instantiate, Return in place of Destroy; components that implement
/// <see cref="IPoolable"/> reset themselves on each rent. Each template keeps at most its cap of idle
/// copies; a return beyond the cap destroys the object.
/// </summary>
public sealed class ObjectPool
{
    public const int DefaultCap = 32;

    /// <summary>The pool's record on an object it made.</summary>
    internal sealed class Entry(TemplatePool owner, IPoolable[] callbacks)
    {
        public readonly TemplatePool Owner = owner;
        public readonly IPoolable[] Callbacks = callbacks;
        public bool Idle;
        // Counts rentals, so a delayed return meant for an earlier rental does not end a later one.
        public int Rental;
    }

    internal sealed class TemplatePool(ObjectPool pool, int cap)
    {
        public readonly ObjectPool Pool = pool;
        public readonly Stack<GameObject> Idle = new();
        public int Cap = cap;
    }

    private readonly World _world;
    private readonly Dictionary<GameObject, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<(GameObject Instance, int Rental, double Due)> _timed = new();

    internal ObjectPool(World world) => _world = world;

    /// <summary>How many idle copies of <paramref name="template"/> are kept (<see cref="DefaultCap"/> unless set).</summary>
    public void SetCap(GameObject template, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        var pool = PoolOf(template);
        pool.Cap = cap;
        while (pool.Idle.Count > cap) EngineObject.Destroy(pool.Idle.Pop());
    }

    /// <summary>Idle copies of the template waiting for reuse.</summary>
    public int IdleCount(GameObject template) => _pools.TryGetValue(template, out var pool) ? pool.Idle.Count : 0;

    /// <summary>A live copy of the template at the given world pose: an idle one when there is one, else a new clone.</summary>
    public GameObject Rent(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);
        GameObject? go = null;
        while (pool.Idle.Count > 0)
        {
            var idle = pool.Idle.Pop();
            // An idle copy dies with its scene; the pool just forgets it.
            if (idle.DestroyedFlag) continue;
            go = idle;
            break;
        }
        if (go is null)
        {
            go = _world.Instantiate(template, position, rotation, parent);
            go.PoolEntry = new Entry(pool, go.GetComponentsInChildren<IPoolable>(includeInactive: true));
        }
        else
        {
            go.PoolEntry!.Idle = false;
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.SetActive(true);
        }
        var entry = go.PoolEntry;
        entry.Rental++;
        var callbacks = entry.Callbacks;
        for (int i = 0; i < callbacks.Length; i++)
        {
            try { callbacks[i].OnRent(); }
            catch (Exception ex) { LogCallbackException(callbacks[i], nameof(IPoolable.OnRent), ex); }
        }
        return go;
    }

    /// <summary>
    /// Gives a rented object back, now or after a delay in seconds. An object the pool did not make
    /// is destroyed instead, so a caller may return whatever it was handed.
    /// </summary>
    public void Return(GameObject? instance, float delaySeconds = 0f)
    {
        if (instance is null || instance.DestroyedFlag) return;
        var entry = instance.PoolEntry;
        if (entry is null || !ReferenceEquals(entry.Owner.Pool, this))
        {
            EngineObject.Destroy(instance, delaySeconds);
            return;
        }
        if (entry.Idle) return;
        if (delaySeconds > 0f)
        {
            _timed.Add((instance, entry.Rental, _world.Clock.TimeSinceStartDouble + delaySeconds));
            return;
        }
        entry.Idle = true;
        var callbacks = entry.Callbacks;
        for (int i = 0; i < callbacks.Length; i++)
        {
            try { callbacks[i].OnReturn(); }
            catch (Exception ex) { LogCallbackException(callbacks[i], nameof(IPoolable.OnReturn), ex); }
        }
        var pool = entry.Owner;
        if (pool.Idle.Count >= pool.Cap)
        {
            EngineObject.Destroy(instance);
            return;
        }
        instance.SetActive(false);
        // Off its parent, so the copy outlives whatever it was attached to (a weapon that is put away).
        if (instance.Transform.Parent is not null) instance.Transform.SetParent(null, false);
        pool.Idle.Push(instance);
    }

    /// <summary>Returns the objects whose delay has run out; the world calls it once a frame.</summary>
    internal void ReturnDue()
    {
        if (_timed.Count == 0) return;
        double now = _world.Clock.TimeSinceStartDouble;
        for (int i = 0; i < _timed.Count; i++)
        {
            var (instance, rental, due) = _timed[i];
            if (due > now) continue;
            // Order does not matter here: the last entry fills the hole.
            _timed[i] = _timed[^1];
            _timed.RemoveAt(_timed.Count - 1);
            i--;
            if (instance.PoolEntry is { } entry && entry.Rental == rental) Return(instance);
        }
    }

    private TemplatePool PoolOf(GameObject template)
    {
        if (_pools.TryGetValue(template, out var pool)) return pool;
        pool = new TemplatePool(this, DefaultCap);
        _pools[template] = pool;
        return pool;
    }

    private void LogCallbackException(IPoolable target, string name, Exception ex) =>
        _world.Logger.Error($"Exception in {target.GetType().Name}.{name} on \"{(target as Component)?.Name}\": {ex}");
}
