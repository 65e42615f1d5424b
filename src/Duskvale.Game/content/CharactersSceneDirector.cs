using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Hosts the characters scene: starts a host when no session runs, spawns the walkers for everybody
/// and plays the scene's death and respawn.
/// </summary>
public sealed class CharactersSceneDirector : Component
{
    public const int Port = 7791;

    /// <summary>Ground height at a point of the patch.</summary>
    [NotCloned] public Func<float, float, float> GroundAt = (_, _) => 0f;

    /// <summary>Seconds after the start when the zombie dies and when the wolf dies and comes back.</summary>
    public float ZombieDiesAt = 1.5f, WolfDiesAt = 1f, WolfRespawnsAt = 3f;

    [NotCloned] private HumanCharacter? _doomed;
    [NotCloned] private AnimalCharacter? _revived;
    [NotCloned] private float _start;
    [NotCloned] private int _step;

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net) return;
        _start = world.Clock.TimeSinceStart;
        // The scene shows a death: the fight is on from the start.
        DemoHost.BeginFight(world);

        var survivor = Register(net, CharacterTemplates.Survivor("Walking survivor"));
        var zombie = Register(net, CharacterTemplates.Zombie());
        var wolf = Register(net, CharacterTemplates.Wolf());

        Walk(net, survivor, Loop(-6f, 2f, 5f, 3f), running: false);
        Walk(net, survivor, Loop(5f, -1f, 4f, 3.5f), running: true);
        Walk(net, survivor, Loop(0f, 7f, 7f, 2f), running: false);
        _doomed = (HumanCharacter)Walk(net, zombie, Loop(-2f, -3f, 3f, 2f), running: false);
        Walk(net, zombie, Loop(7f, 6f, 3f, 3f), running: false);
        Walk(net, wolf, Loop(-9f, -5f, 4f, 4f), running: false);
        _revived = (AnimalCharacter)Walk(net, wolf, Loop(2f, 3f, 3f, 3f), running: false);
        _revived.DestroyOnDead = false;
    }

    protected override void Update()
    {
        if (_doomed == null || _revived == null) return;
        float t = World!.Clock.TimeSinceStart - _start;
        if (_step == 0 && t >= WolfDiesAt) { Kill(_revived); _step++; }
        if (_step == 1 && t >= ZombieDiesAt) { Kill(_doomed); _step++; }
        if (_step == 2 && t >= WolfRespawnsAt) { _revived.ReSpawn(0); _step++; }
    }

    private static void Kill(CharacterSystem body) => body.ApplyDamage(255, body.Transform.Forward * -1f, -1, 0);

    private static GameObject Register(NetworkSystem net, GameObject template)
    {
        net.RegisterTemplate(template);
        return template;
    }

    private CharacterSystem Walk(NetworkSystem net, GameObject template, Vector3[] loop, bool running)
    {
        var start = loop[0];
        var body = net.Spawn(template, start, Rot.LookRotation(loop[1] - loop[0]))!;
        var character = body.GetComponent<CharacterSystem>()!;
        character.NetID = -1;
        character.isServerControl = true;
        character.isSeeAround = true;
        var walker = body.AddComponent<CharacterPathWalker>();
        walker.Character = character;
        walker.Points = loop;
        walker.Next = 1;
        walker.Running = running;
        return character;
    }

    // A rectangle of four corners round a centre, on the ground.
    private Vector3[] Loop(float x, float z, float halfX, float halfZ)
    {
        var corners = new[] { new Vector2(x - halfX, z - halfZ), new Vector2(x + halfX, z - halfZ), new Vector2(x + halfX, z + halfZ), new Vector2(x - halfX, z + halfZ) };
        var points = new Vector3[4];
        for (int i = 0; i < 4; i++) points[i] = new Vector3(corners[i].X, GroundAt(corners[i].X, corners[i].Y) + 0.05f, corners[i].Y);
        return points;
    }
}
