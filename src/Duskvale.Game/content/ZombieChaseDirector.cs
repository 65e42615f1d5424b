using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>Hosts the zombie chase: a survivor walks a street, zombies spawned behind it hunt it, the camera watches from the pavement.</summary>
public sealed class ZombieChaseDirector : Component
{
    public const int Port = 7792;
    public const int Zombies = 6;

    /// <summary>How far from the town centre along the street the walk starts.</summary>
    public float StreetDistance = 30f;

    [NotCloned] private readonly List<AICharacterShooterNav> _pack = new();

    // The scene shows the chase: a zombie that has its target keeps coming on ("go to the target").
    protected override void Update()
    {
        foreach (var ai in _pack)
            if (ai && ai.ObjectTarget && ai.aiState != 1)
            {
                ai.aiState = 1;
                ai.aiTime = 1000f;
            }
    }

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net) return;
        DemoHost.BeginFight(world);
        var spawners = new List<EnemySpawner>();
        world.FindObjectsOfType(spawners);
        foreach (var s in spawners) s.Enabled = false;

        var heights = new MapHeights(MapLayout.Seed);
        var (at, along) = Street(heights);
        Vector3 Ground(Vector2 p) => new(p.X, heights.HeightAt(p) + 0.05f, p.Y);

        // In a blue shirt, to stand out from the pack.
        var survivor = CharacterTemplates.Survivor("Chased survivor", HumanoidLook.Survivor with { Shirt = Color.Hex(0x2F5FB8) });
        world.Spawner?.RegisterSpawnable(survivor);
        var walker = world.Spawner!.RequestSpawnObject(survivor, Ground(at), Rot.LookRotation(new Vector3(along.X, 0f, along.Y)))!;
        var body = walker.GetComponent<CharacterSystem>()!;
        body.isServerControl = true;
        body.isSeeAround = true;
        var path = walker.AddComponent<CharacterPathWalker>();
        path.Character = body;
        // Up the street and back, staying ahead of the pack.
        path.Points = new[] { Ground(at + along * 10f), Ground(at - along * 1f) };

        // The map's spawners carry the registered zombie template.
        GameObject? zombie = null;
        foreach (var s in spawners)
            if (s.ObjectSpawn.Length > 0 && s.ObjectSpawn[0] is { } first && first.Name == EnemyTemplates.ZombieName) zombie = first;
        var side = new Vector2(along.Y, -along.X);
        for (int i = 0; i < Zombies && zombie != null; i++)
        {
            var p = at - along * (5f + (i % 3) * 2.5f) + side * ((i % 2 == 0 ? 1f : -1f) * (0.8f + i * 0.4f));
            var go = world.Spawner!.RequestSpawnObject(zombie!, Ground(p), Rot.LookRotation(new Vector3(along.X, 0f, along.Y)), z =>
            {
                var ai = z.GetComponent<AICharacterShooterNav>()!;
                ai.RushMode = true;
                ai.DistanceKill = 0f;
            });
            if (go) _pack.Add(go!.GetComponent<AICharacterShooterNav>()!);
        }

        // From the pavement, a little ahead, looking back down the street at the walker and the pack.
        var cam = world.Find("Main Camera");
        if (cam)
        {
            var eye = at + along * 16f + side * 4f;
            cam!.Transform.Position = Ground(eye) + new Vector3(0f, 3.5f, 0f);
            cam.Transform.LookAt(Ground(at + along * 2f) + new Vector3(0f, 0.8f, 0f));
        }
    }

    // A point of a main road in the main town and the road's direction there.
    private (Vector2 At, Vector2 Along) Street(MapHeights heights)
    {
        var centre = MapLayout.Valeford.Centre;
        foreach (var road in heights.Roads)
        {
            if (!road.IsMain) continue;
            for (int i = 1; i + 1 < road.Points.Length; i++)
                if (MathF.Abs(Vector2.Distance(road.Points[i], centre) - StreetDistance) < RoadPath.Step)
                    return (road.Points[i], Vector2.Normalize(road.DirectionAt(i)));
        }
        return (centre, Vector2.UnitX);
    }
}
