using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The placed objects of one world, kept by the objects themselves while enabled, in the order they came.</summary>
public sealed class PlacedObjects
{
    private readonly List<ObjectPlacing> _objects = new();

    public IReadOnlyList<ObjectPlacing> All => _objects;

    public static PlacedObjects? Of(World? world)
    {
        if (world == null) return null;
        var set = world.GetService<PlacedObjects>();
        if (set == null)
        {
            set = new PlacedObjects();
            world.SetService(set);
        }
        return set;
    }

    internal void Add(ObjectPlacing placing)
    {
        if (!_objects.Contains(placing)) _objects.Add(placing);
    }

    internal void Remove(ObjectPlacing placing) => _objects.Remove(placing);
}
