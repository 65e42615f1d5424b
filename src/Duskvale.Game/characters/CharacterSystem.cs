using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// The body of everything that walks the map: player characters, non-player humans and animals.
/// On top of health it carries the body state, the move speed, the animation hooks of its kind and
/// the position and heading samples that keep every peer's copy in step.
/// </summary>
public partial class CharacterSystem : DamageManager
{
    private string _characterKey = "";
    private byte _movementIndex;
    private Vector3 _positionSync;
    private float _rotationYSync;

    /// <summary>Key of the saved character this body plays.</summary>
    [Sync]
    public string CharacterKey { get => _characterKey; set => SetSync(ref _characterKey, value ?? ""); }

    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public CharacterMotor? Motor;

    /// <summary>Set by the controlling side; selects the sprint speed.</summary>
    public bool Sprint;

    /// <summary>This copy is the local player's own character; worked out every frame.</summary>
    [NotCloned] public bool IsMine;

    /// <summary>One entry per body state, chosen by <see cref="MovementIndex"/>.</summary>
    public BodyStatePreset[] MovementPreset = { new BodyStatePreset() };
    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5f;

    /// <summary>The current body state: an index into <see cref="MovementPreset"/>.</summary>
    [Sync]
    public byte MovementIndex { get => _movementIndex; set => SetSync(ref _movementIndex, value); }

    /// <summary>Smoothed horizontal velocity of the drawn position; drives the move animation and the steps.</summary>
    public Vector3 MoveVelocity;
    /// <summary>Reach of the weapon in the hands; the weapon writes it, the AI reads it.</summary>
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    /// <summary>The attack animation type requested last.</summary>
    public int AttackType;

    // The body's own attack (a bite, a punch).
    public byte Damage = 2;
    public float DamageLength = 1f;
    public byte Penetrate = 1;
    public Vector3 DamageOffset = new(0f, 1f, 0f);

    /// <summary>Played when one of the character's attacks hits; worn weapons bring their own.</summary>
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    /// <summary>Idle noises, played when the AI asks.</summary>
    public AudioClip[] SoundIdle = Array.Empty<AudioClip>();

    /// <summary>Movement multiplier: an animal stands still while it bites.</summary>
    public float spdMovAtkMult = 1f;

    /// <summary>Last position received (on the server: last sent).</summary>
    [Sync]
    public Vector3 positionSync { get => _positionSync; set => SetSync(ref _positionSync, value); }

    /// <summary>Last heading (yaw, degrees) received.</summary>
    [Sync]
    public float rotationYSync { get => _rotationYSync; set => SetSync(ref _rotationYSync, value); }

    /// <summary>Transform samples per second.</summary>
    public float SendRate = 5f;
    /// <summary>Set by the AI while a player is near.</summary>
    public bool isSeeAround;
    [NotCloned] public float currentSendingRate;
    /// <summary>Set by the AI: the server drives this character.</summary>
    public bool isServerControl;

    [NotCloned] public Vector3 positionLastTrip;
    [NotCloned] public Vector3 positionLate;
    [NotCloned] public float timeTmpsending;
    [NotCloned] public float timeLastTrip;
    [NotCloned] public float latencyTime;
    [NotCloned] public Vector3 positionInterpolate;
    [NotCloned] public Quaternion rotationInterpolate = Quaternion.Identity;
    [NotCloned] public Vector3 previousPosition;

    protected override void Awake()
    {
        base.Awake();
        SetUpCharacter();
    }

    /// <summary>Finds the sibling parts and takes the starting position and heading as the first sample.</summary>
    protected void SetUpCharacter()
    {
        Motor = GetComponent<CharacterMotor>();
        // Physics steps come before the first frame: a body nobody drives yet must not fall meanwhile.
        if (Motor) Motor!.isEnabled = false;
        controller = GetComponent<CharacterController>();
        Audiosource ??= GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        if (rayActive) rayActive!.Actor = this;
        inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1f;
        positionSync = Transform.Position;
        rotationYSync = Yaw(Transform.Rotation);
        positionLate = positionSync;
        positionLastTrip = positionSync;
        positionInterpolate = positionSync;
        rotationInterpolate = Transform.Rotation;
    }

    // Target queries ask the world's set of characters rather than walking the scene.
    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).LiveCharacters.Add(this);
    }

    protected override void OnDisable() => World?.Registry.LiveCharacters.Remove(this);

    protected override void Update() => UpdateFunction();

    /// <summary>A human's death counts as a kill for the round: a score, the feed line, a player's rank.</summary>
    protected override void OnServerKilled(int killer, int me) => World?.Registry.Get<IRoundReport>()?.HumanKilled(GameObject, killer, me);

    /// <summary>The per-frame work of every kind: send rate, ownership, position sync, health cap.</summary>
    public void UpdateFunction()
    {
        currentSendingRate = SendRate;
        var game = LocalGame;
        IsMine = game != null && game.PlayerNetID == NetID && NetID != -1;
        // A non-player character nobody is near to see moves its copies once a second.
        if (!isSeeAround && NetID == -1) currentSendingRate = 1f;
        UpdatePosition();
        DamageUpdate();
    }

    /// <summary>Kind hook: an attack animation was requested.</summary>
    public virtual void PlayAttackAnimation(bool attacking, int attacktype) { }

    /// <summary>Kind hook: the body moves at <paramref name="magnitude"/> units per second.</summary>
    public virtual void PlayMoveAnimation(float magnitude) { }

    // This world's game manager: the local player's network id lives there.
    private GameManager? LocalGame => World?.Registry.GameManager;

    private float Now => World?.Clock.TimeSinceStart ?? 0f;

    private float FrameTime => World?.Clock.DeltaTime ?? 0f;

    /// <summary>Heading in degrees, 0 to 360.</summary>
    protected static float Yaw(in Quaternion rotation) => Rot.ToEuler(rotation).Y;
}
