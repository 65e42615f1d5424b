using System.Threading;
using Duskvale.Engine.Net;

namespace Duskvale.Engine;

/// <summary>
/// The world's typed services: what the code running in this world reaches through its own world
/// rather than through the current one. Reading a service never changes the world, with one
/// documented exception: <see cref="Physics"/>.
/// </summary>
public sealed partial class World
{
    private static int s_serviceSlotCount;
    private object?[] _services = Array.Empty<object?>();
    private PhysicsWorld? _physics;
    private NetworkSystem? _network;

    // One array slot per service type, numbered once per process: a lookup is an index, not a search.
    private static class ServiceSlot<T> where T : class
    {
        internal static readonly int Index = Interlocked.Increment(ref s_serviceSlotCount) - 1;
    }

    /// <summary>The service of that type this world was given; null when it has none.</summary>
    public T? GetService<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        return slot < _services.Length ? (T?)_services[slot] : null;
    }

    /// <summary>Gives this world its service of that type, replacing the previous one; null removes it.</summary>
    public void SetService<T>(T? service) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot >= _services.Length)
        {
            if (service == null) return;
            Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        }
        _services[slot] = service;
    }

    /// <summary>
    /// The world's physics. It is created the first time something needs it (this read, or the first
    /// collider or rigid body that enables), because a world without bodies should not pay for a
    /// physics engine; after that every read returns the same system.
    /// </summary>
    public PhysicsWorld Physics => _physics ??= GetSystem<PhysicsWorld>() ?? AddSystem(new PhysicsWorld());

    /// <summary>The world's random source.</summary>
    public RandomSource Rng => Random;

    /// <summary>The world's log.</summary>
    public Logger Log => Logger;

    /// <summary>The world's network system; null until one is added.</summary>
    public NetworkSystem? Network => _network;

    // Keeps the direct references of the systems that have one in step with the list.
    private void RememberSystem(WorldSystem system)
    {
        if (system is PhysicsWorld physics) _physics ??= physics;
        else if (system is NetworkSystem network) _network ??= network;
    }
}
