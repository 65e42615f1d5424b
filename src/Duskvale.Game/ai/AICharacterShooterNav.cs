using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.AI;

/// <summary>
/// The decisions of a non-player character: finds a target among the tagged live objects, chases
/// it on the walkable surface, shoots at it in bursts through what the character holds, roams
/// around its home (or inside the round's safe circle) when it has nothing to fight, and turns the
/// body towards where it aims or walks. Decisions run on the server only, a few times a second;
/// clients see them through the character's own movement samples and only play its idle sounds.
/// </summary>
public sealed partial class AICharacterShooterNav : NetBehaviour
{
    public const string DefaultTargetTag = "Player";

    /// <summary>Tags of objects that may become targets, searched in this order.</summary>
    public string[] TargetTag = { DefaultTargetTag };

    /// <summary>Keep the current target; off, the search runs again after every step with a target.</summary>
    public bool LockTarget = true;

    /// <summary>Think steps per second.</summary>
    public float AIUpdateRate = 8f;

    /// <summary>Radius within which a player counts as near (and the character sends its position often).</summary>
    public float SyncDistance = 10f;

    /// <summary>Aim spread factor; 1 aims exactly.</summary>
    public float Accuracy = 0.5f;

    /// <summary>Upper bound of the time spent in one combat state.</summary>
    public float CombatTime = 10f;

    /// <summary>Upper bound of the time spent walking to one roaming point.</summary>
    public float IdleTime = 30f;

    [NotCloned] public GameObject? ObjectTarget;

    /// <summary>Last recorded target position, or the roaming point while idle.</summary>
    [NotCloned] public Vector3 PositionTarget;

    /// <summary>The current navigation destination.</summary>
    [NotCloned] public Vector3 PositionMove;

    [NotCloned] public CharacterSystem? character;

    /// <summary>Cap on the weapon range the agent uses.</summary>
    public float DistanceAttack = 300f;

    /// <summary>Below this target distance only the states "stand and shoot" and "shoot on the move" are chosen.</summary>
    public float DistanceKill = 10f;

    /// <summary>Chase band: beyond weapon range but within this, the agent chases.</summary>
    public float DistanceMoveTo = 20f;

    public float TurnSpeed = 10f;

    /// <summary>Whether the agent looks for targets at all.</summary>
    public bool Fighting = true;

    /// <summary>Accept targets without a line of sight.</summary>
    public bool RushMode;

    /// <summary>Half side of the square around home where roaming points lie.</summary>
    public float PatrolRange = 10f;

    /// <summary>Home: where the agent stood when it started.</summary>
    [NotCloned] public Vector3 positionTemp;

    /// <summary>Seconds left in the current state.</summary>
    [NotCloned] public float aiTime;

    /// <summary>0 stand and shoot, 1 shoot on the move, 2 reposition, 3 carry on (with a target); 0 pick a point, 1 walk (without).</summary>
    [NotCloned] public int aiState;

    /// <summary>When the last burst ended.</summary>
    [NotCloned] public float attackTemp;

    /// <summary>Pause after a burst before the trigger is pulled again.</summary>
    public float AttackDelay = 0.5f;

    /// <summary>Upper bound of a burst's length.</summary>
    public float SprayTimeMax = 10f;

    /// <summary>How long a target in weapon range may stay unseen before it is dropped.</summary>
    public float TimeLoseTarget = 10f;

    /// <summary>Upper bound of the pause between idle sounds.</summary>
    public float IdleSoundDelay = 10f;

    [NotCloned] public float soundTime, soundTimeDuration;
    [NotCloned] public NavMeshAgent? navAgent;

    /// <summary>Where the body turns to.</summary>
    [NotCloned] public Vector3 targetDirection;

    /// <summary>When the last think step ran.</summary>
    [NotCloned] public float timeTmp;

    /// <summary>What the agent aims with: origin of every line-of-sight test, pointed at the target.</summary>
    public Transform? Pointer;

    [NotCloned] public float sprayTime;
    [NotCloned] public bool isShooting;
    [NotCloned] public float timeSprayTmp;
    [NotCloned] public float currentDistanceWeapon;
    [NotCloned] public float timeTmpLoseTarget;

    /// <summary>The last roaming point produced.</summary>
    [NotCloned] public Vector3 positionMoveTmp;

    [NotCloned] private bool _started;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        navAgent = GetComponent<NavMeshAgent>();
        var world = World!;
        float now = world.Clock.TimeSinceStart;
        positionTemp = Transform.Position;
        aiState = 0;
        attackTemp = soundTime = now;
        soundTimeDuration = world.Rng.Range(0f, IdleSoundDelay);
        // Agents that come up together would otherwise all think in the same frames: each starts at
        // its own point of the step, so the steps spread over the frames at the same rate.
        if (Manager is { } manager) timeTmp = now - manager.NextThinkPhase() * StepTime;
        if (navAgent)
        {
            navAgent!.AvoidancePriority = world.Rng.Range(0, 100);
            // The agent turns the body itself, towards its aim or its way.
            navAgent.UpdateRotation = false;
            // Only the server walks the body; every other copy follows the movement samples.
            navAgent.Enabled = IsDeciding;
        }
        if (character && IsDeciding)
        {
            character!.NetID = -1;
            character.isServerControl = true;
        }
        _started = true;
    }

    protected override void Update()
    {
        if (!_started || !character) return;
        var world = World!;
        float now = world.Clock.TimeSinceStart;
        if (now > soundTime + soundTimeDuration)
        {
            character!.PlayIdleSound();
            soundTimeDuration = world.Rng.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (!IsDeciding || !character!.IsAlive) return;

        currentDistanceWeapon = MathF.Min(character.PrimaryWeaponDistance, DistanceAttack);
        if (now > timeTmp + 1f / AIUpdateRate && TimedThink(now)) return;
        FrameTail(world.Clock.DeltaTime);
    }

    // The think step, with its cost added to the manager's count.
    private bool TimedThink(float now)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool ended = Think(now);
        if (Manager is { } manager) manager.ThinkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return ended;
    }

    /// <summary>Sends the navigation agent to <paramref name="pos"/>; nothing without one.</summary>
    public void SetDestination(Vector3 pos)
    {
        if (navAgent && navAgent!.Enabled) navAgent.SetDestination(pos);
    }

    // The server decides; a world without a running network is its own server.
    private bool IsDeciding => Network is not { IsActive: true } net || net.IsServer;

    private float StepTime => 1f / AIUpdateRate;

    // Cosine of half the angle below which the body counts as facing its aim.
    private const float SettledTurn = 0.9999999f;

    private Vector3 TravelDirection => navAgent ? Vec.Normalized(navAgent!.DesiredVelocity) : Vector3.Zero;

    private AIManager? Manager => World?.Registry.AIManager;

    private RandomSource Rng => World!.Rng;

    // Pull the trigger, turn the body, keep the walking speed: every frame, between think steps too.
    private void FrameTail(float dt)
    {
        attacking();
        if (targetDirection != Vector3.Zero)
        {
            var look = Rot.LookRotation(targetDirection);
            // Only the turn about the vertical axis: the body stays upright whatever the aim's height.
            look.X = 0f;
            look.Z = 0f;
            if (look.LengthSquared() > 1e-8f)
            {
                look = Quaternion.Normalize(look);
                var current = Transform.Rotation;
                // Facing there already (within a few hundredths of a degree): every write marks the
                // whole body moved, so a settled turn writes nothing.
                if (MathF.Abs(Quaternion.Dot(current, look)) < SettledTurn)
                    Transform.Rotation = Rot.Lerp(current, look, TurnSpeed * dt);
            }
        }
        if (navAgent) navAgent!.Speed = character!.GetCurrentMoveSpeed();
    }
}
