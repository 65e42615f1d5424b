using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Hosts the battle scene: a round whose first stage is over at once, a survivor who boards the
/// plane, jumps three seconds later and opens his parachute; the camera follows him.
/// </summary>
public sealed class BattleSceneDirector : Component
{
    public const int Port = 7793;
    public static readonly Vector3 StartAt = new(-60f, 40f, -40f);

    /// <summary>Metres the plane flies before it lets the survivor out: three seconds.</summary>
    public const float EjectAfter = 60f;

    [NotCloned] private CharacterSystem? _jumper;
    [NotCloned] private GameObject? _camera;

    protected override void Start()
    {
        var world = World!;
        var net = world.GetOrAddSystem<NetworkSystem>();
        if (!net.IsActive && !net.StartHost(new InProcessTransport(new InProcessNetwork()), Port)) return;
        if (!net.IsServer) return;
        var spawners = new List<EnemySpawner>();
        world.FindObjectsOfType(spawners);
        foreach (var s in spawners) s.Enabled = false;

        var roundTemplate = SessionTemplates.RoundManager();
        var round = roundTemplate.GetComponent<NetworkGameplayManager>()!;
        round.CountdownToPlane = 0f;
        // The first stage ends at once, so the ring shows closing on the second stage's circle.
        round.DeadAreas = new[]
        {
            new DeadArea { Time = 0.1f, EscapeTime = 0.1f, Radius = 260f, Damage = 1 },
            new DeadArea { Time = 0.5f, EscapeTime = 120f, Radius = 120f, Damage = 2 },
        };
        round.AirplaneObject!.GetComponent<Airplane>()!.EjectDistance = EjectAfter;

        // On the map when the round begins: the round boards him into the plane.
        var survivor = CharacterTemplates.Survivor("Sky survivor", HumanoidLook.Survivor with { Shirt = Color.Hex(0x2F5FB8) });
        world.Spawner?.RegisterSpawnable(survivor);
        var go = world.Spawner!.RequestSpawnObject(survivor, StartAt, Rot.Euler(0f, 40f, 0f))!;
        _jumper = go.GetComponent<CharacterSystem>();
        _jumper!.isServerControl = true;
        _camera = world.Find("Main Camera");

        world.Spawner!.RegisterSpawnable(roundTemplate);
        world.Spawner!.RequestSpawnObject(roundTemplate, Vector3.Zero, Quaternion.Identity);
    }

    // Behind and above the falling survivor, looking down past him at the ring.
    protected override void LateUpdate()
    {
        if (!_jumper || !_camera) return;
        var p = _jumper!.Transform.Position;
        _camera!.Transform.Position = p + new Vector3(-14f, 9f, -14f);
        _camera.Transform.LookAt(p + new Vector3(8f, -14f, 8f));
    }
}
