using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Parks a car at every car place of the map, the kinds taking turns. Every peer lists the car
/// templates for spawning in the same order; the server then spawns the cars for everybody. A
/// map opened without a network parks them locally.
/// </summary>
public sealed class MapCars : Component
{
    [NotCloned] public GameObject[] Templates = Array.Empty<GameObject>();

    /// <summary>The cars this peer parked or spawned.</summary>
    [NotCloned] public readonly List<Car> Cars = new();

    protected override void Awake()
    {
        Templates = CarTemplates.BuildAll();
        var spawner = World?.Registry.Spawner;
        if (spawner == null) return;
        foreach (var template in Templates) spawner.RegisterSpawnable(template);
    }

    protected override void Start()
    {
        if (World is not { } world || Templates.Length == 0) return;
        var network = world.Network;
        bool online = network is { IsActive: true };
        if (online && !network!.IsServer) return;
        var places = MapMarker.FindAll(world, MapMarkerKind.VehicleSpawn);
        for (int i = 0; i < places.Count; i++)
        {
            var at = places[i].Transform;
            var template = Templates[i % Templates.Length];
            var car = online
                ? world.Registry.Spawner?.RequestSpawnObject(template, at.Position, at.Rotation)
                : world.Instantiate(template, at.Position, at.Rotation, null);
            if (car && car!.GetComponent<Car>() is { } parked) Cars.Add(parked);
        }
    }
}
