using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Hosts the battle scene: a round whose first stage is over at once, a survivor and three bots who
/// board the plane and jump three seconds later; the survivor opens his parachute soon after, and
/// while he hangs under it three bots die (one by his hand, one by a bot's, one to the ring), so the
/// kill feed shows its lines over the ring. The camera follows him, and the screen is his.
/// </summary>
public sealed class BattleSceneDirector : Component
{
    public const int Port = 7793;
    public static readonly Vector3 StartAt = new(-60f, 40f, -40f);

    /// <summary>Metres the plane flies before it lets the survivor out: three seconds.</summary>
    public const float EjectAfter = 60f;

    /// <summary>The survivor's player id: the screen follows him and the kill feed names him.</summary>
    public const int SurvivorId = 1;

    public const int Bots = 3;

    /// <summary>Seconds after the jump before the survivor pulls his cord, sooner than it opens by itself.</summary>
    public const float CordAfter = 1.2f;

    /// <summary>Seconds after the cord before the first bot dies, and between two deaths.</summary>
    public const float FirstKillAfter = 0.3f, KillEvery = 0.4f;

    [NotCloned] private CharacterSystem? _jumper;
    [NotCloned] private CharacterSkyDriving? _sky;
    [NotCloned] private NetworkGameplayManager? _round;
    [NotCloned] private GameObject? _camera;
    [NotCloned] private float _jumpedAt = -1f, _cordAt = -1f;
    [NotCloned] private int _killed;
    [NotCloned] private readonly List<Camera> _cameras = new();

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net) return;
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
        _jumper.NetID = SurvivorId;
        _sky = go.GetComponent<CharacterSkyDriving>();
        _camera = world.Find("Main Camera");
        if (world.Registry.GameManager is { } game)
        {
            game.PlayerNetID = SurvivorId;
            game.BotNumber = Bots;
        }

        world.Spawner!.RegisterSpawnable(roundTemplate);
        var spawned = world.Spawner!.RequestSpawnObject(roundTemplate, Vector3.Zero, Quaternion.Identity);
        _round = spawned ? spawned!.GetComponent<NetworkGameplayManager>() : null;
        if (_round && _round!.playersManager is { } players) players.UpdatePlayerInfo(SurvivorId, 0, 0, _jumper.Name, "", "", true);
    }

    // The cord, then the three deaths, on the scene's own clock.
    protected override void Update()
    {
        if (!_sky || !_round) return;
        float now = World!.Clock.TimeSinceStart;
        if (_jumpedAt < 0f)
        {
            if (_sky!.isJumpped) _jumpedAt = now;
            return;
        }
        if (_cordAt < 0f)
        {
            if (now < _jumpedAt + CordAfter) return;
            _sky!.ReleaseParachute();
            _cordAt = now;
            return;
        }
        if (_killed >= Bots || _killed >= _round!.AIs.Count || now < _cordAt + FirstKillAfter + _killed * KillEvery) return;
        var bot = _round.AIs[_killed].GetComponent<CharacterSystem>();
        int killer = _killed switch { 0 => SurvivorId, 1 => -1, _ => NetworkGameplayManager.AreaAttackerID };
        if (bot) bot!.ApplyDamage(255, Vector3.UnitX, killer, 0);
        _killed++;
    }

    // Behind and above the falling survivor, looking down past him at the ring: the scene's own
    // camera, over the one his view would put on him (the screen and its feed stay his).
    protected override void LateUpdate()
    {
        if (!_jumper || !_camera) return;
        World!.FindObjectsOfType(_cameras);
        foreach (var c in _cameras)
            if (c.GameObject != _camera) c.Enabled = false;
        _cameras.Clear();
        var p = _jumper!.Transform.Position;
        _camera!.Transform.Position = p + new Vector3(-14f, 9f, -14f);
        _camera.Transform.LookAt(p + new Vector3(8f, -14f, 8f));
    }
}
