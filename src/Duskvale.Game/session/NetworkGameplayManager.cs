using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// The round manager: one replicated object the server creates when the play scene loads. It
/// carries the round's player registry and score manager, starts the battle
/// <see cref="CountdownToPlane"/> seconds after it starts, runs the stages of the shrinking area,
/// counts the living players and decides the winner. Every peer draws the area's two circles.
/// </summary>
public sealed partial class NetworkGameplayManager : NetBehaviour, IPlayerRegistry, ISafeArea, IBattleRoundView
{
    public const string JumpButtonName = "Pular";
    public const string CrouchButtonName = "c";
    public const string WinPanel = "Win";
    public const string LosePanel = "Lose";
    public const string RewardMessage = "SetRewardAfterBattle";

    private int _playersAlive;
    private int _playersAliveMax;
    private Vector3 _centreArea;
    private float _radius;
    private float _lerpValue;
    private bool _isBattleStart;

    /// <summary>Living characters tagged "Player", counted every frame on the server.</summary>
    [Sync] public int PlayersAlive { get => _playersAlive; set => SetSync(ref _playersAlive, value); }

    /// <summary>Players at boarding time.</summary>
    [Sync] public int PlayersAliveMax { get => _playersAliveMax; set => SetSync(ref _playersAliveMax, value); }

    /// <summary>Centre of the current safe circle.</summary>
    [Sync] public Vector3 CentreArea { get => _centreArea; set => SetSync(ref _centreArea, value); }

    /// <summary>Radius of the current stage's safe circle.</summary>
    [Sync] public float Radius { get => _radius; set => SetSync(ref _radius, value); }

    /// <summary>How far the ring has closed from the previous circle (0) to the safe circle (1 or more).</summary>
    [Sync] public float LerpValue { get => _lerpValue; set => SetSync(ref _lerpValue, value); }

    /// <summary>The plane has left and the areas run.</summary>
    [Sync] public bool IsBattleStart { get => _isBattleStart; set => SetSync(ref _isBattleStart, value); }

    /// <summary>Seconds from the manager's start to the first plane.</summary>
    public float CountdownToPlane = 10f;

    public GameObject? AirplaneObject;

    /// <summary>The stages, in order.</summary>
    public DeadArea[] DeadAreas = Array.Empty<DeadArea>();

    /// <summary>The safe-circle and ring marker templates; each device makes its own copies.</summary>
    public GameObject? SafeArea, DeadArea;

    public int currentArea;
    [NotCloned] public GameObject? safeArea, lastDeadArea;
    [NotCloned] public Vector3 positionTmp, scaleTmp;
    [NotCloned] public float timeAreaTmp, timeEscapeTmp;
    [NotCloned] public bool isEscape;
    [NotCloned] public byte currentAreaDamage;
    [NotCloned] public bool IsBattleEnded;

    /// <summary>
    /// The battle mode: the plane, the shrinking area and a last survivor. Off, the map is an open
    /// survival game: damage is dealt from the start, nobody boards a plane and nobody wins.
    /// </summary>
    public bool BattleRound = true;

    /// <summary>This device's final rank (1 = winner); 0 while it plays.</summary>
    [NotCloned] public int EndgameRanked;

    [NotCloned] public GameObject? Pular, Agaxar;
    [NotCloned] public bool PularBool;

    /// <summary>The bots spawned for the round.</summary>
    [NotCloned] public List<GameObject> AIs = new();
    [NotCloned] public bool alreadyEquip;

    public PlayersManager? playersManager;
    public ScoreManager? scoreManager;
    [NotCloned] public IChatLog? chatLog;

    [NotCloned] public float timeTmp, dmTimeTmp;

    /// <summary>Seconds into the round before this device's upgrades go on its own player.</summary>
    public const float UpgradeDelay = 5f;

    /// <summary>Frame time summed since the start, until the upgrades are given.</summary>
    [NotCloned] public float timer222;
    [NotCloned] private bool _upgradesGiven;

    // The living characters tagged "Player" of this frame, filled in place (the last living one is what wins).
    [NotCloned] private CharacterSystem? _lastAlive;

    GameObject? IBattleRoundView.safeArea => safeArea;
    GameObject? IBattleRoundView.lastDeadArea => lastDeadArea;

    private float Now => World!.Clock.TimeSinceStart;

    // Into its own world's registry as soon as it exists, on every peer that gets a copy.
    protected override void Awake()
    {
        if (!playersManager) playersManager = GetComponent<PlayersManager>();
        if (!scoreManager) scoreManager = GetComponent<ScoreManager>();
        chatLog ??= GetComponent<IChatLog>();
        KorvoRegistry.Of(World!).NetworkGameplay = this;
    }

    protected override void Start()
    {
        var world = World!;
        Agaxar = world.Find(CrouchButtonName);
        Pular = world.Find(JumpButtonName);
        if (Agaxar) Agaxar!.SetActive(false);
        if (Pular) Pular!.SetActive(false);
        IsBattleEnded = false;
        if (IsServer) IsBattleStart = !BattleRound;
        if (IsServer && BattleRound) AdoptBotSpawner();
        if (world.Registry.GameManager is { } game)
        {
            game.IsBattleStart = !BattleRound;
            game.IsPlaying = true;
        }
        timeTmp = Now;
        // Every peer must know the plane before the server spawns it.
        if (AirplaneObject && world.Spawner is { } spawner && spawner.IsReplicated(AirplaneObject!)) spawner.RegisterSpawnable(AirplaneObject!);
    }

    protected override void Update()
    {
        OpenPendingEndPanel();
        if (IsServer)
        {
            if (!_upgradesGiven) WaitForUpgrades();
            CountPlayers();
            if (!BattleRound) return;
            if (!IsBattleStart) WaitForPlane();
            else RunArea();
        }
        if (BattleRound && IsBattleStart) PlaceMarkers();
    }

    private void WaitForPlane()
    {
        if (Now <= timeTmp + CountdownToPlane) return;
        PlayersPlane = SpawnPlane(false, Vector3.Zero);
        isEscape = false;
        timeAreaTmp = Now;
        dmTimeTmp = Now;
        IsBattleStart = true;
        if (World!.Registry.GameManager is { } game) game.IsBattleStart = true;
        IsBattleEnded = false;
        World!.Log.Info("Battle started");
        getInThePlane();
    }

    // Counted on the server every frame; the winner is decided once, the first frame at most one lives.
    private void CountPlayers()
    {
        int alive = 0;
        _lastAlive = null;
        var live = World!.Registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
        {
            var character = live[i];
            if (!character || !character.IsAlive || !InRound(character)) continue;
            alive++;
            _lastAlive = character;
        }
        PlayersAlive = alive;
        if (!BattleRound || !IsBattleStart || alive > 1 || IsBattleEnded) return;
        IsBattleEnded = true;
        Winner = _lastAlive;
        if (_lastAlive && _lastAlive!.NetID != -1 && _lastAlive.ConnectionToClient is { } owner) PlayerWin(owner);
        World!.Log.Info(!_lastAlive ? "Round ended without a winner"
            : _lastAlive!.NetID != -1 ? $"Round won by {_lastAlive.NetID}"
            : $"Round won by bot \"{_lastAlive.UserName}\"");
    }

    /// <summary>
    /// Whether a character takes part in the round: players and the bots that fill their places
    /// alike count among the living, take the ring's damage and board the plane.
    /// </summary>
    public static bool InRound(CharacterSystem character)
    {
        var tag = character.GameObject.Tag;
        return tag == CharacterPlayerTag || tag == CharacterBotTag;
    }

    // The upgrades are bought with this device's money, so they go on this device's own player,
    // never on whoever happens to be listed first; health is the server's, so only the server adds them.
    private void WaitForUpgrades()
    {
        var world = World!;
        timer222 += world.Clock.DeltaTime;
        if (timer222 <= UpgradeDelay) return;
        _upgradesGiven = true;
        if (world.Registry.Get<ICharacterUpgrades>() is not { } upgrades) return;
        var live = world.Registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
        {
            var character = live[i];
            if (!character || character.GameObject.Tag != CharacterPlayerTag || !character.IsMine) continue;
            upgrades.AddTo(character.GameObject);
            return;
        }
    }

    /// <summary>The tag of the characters that count as players in the round.</summary>
    public const string CharacterPlayerTag = "Player";

    /// <summary>The tag of the armed bots, which play the round as players do.</summary>
    public const string CharacterBotTag = "Bot";

    /// <summary>Server: the last one standing once the round is decided (a player or a bot); none while it runs or when nobody survived.</summary>
    [NotCloned] public CharacterSystem? Winner;

    void IPlayerRegistry.RemovePlayer(int id)
    {
        if (playersManager) playersManager!.RemovePlayer(id);
    }

    /// <summary>A point drawn uniformly from the disc of <paramref name="radius"/> around <paramref name="pos"/>, on its level.</summary>
    public Vector3 GetArea(Vector3 pos, float radius)
    {
        var p = World!.Rng.InsideUnitCircle();
        return pos + new Vector3(p.X * radius, 0f, p.Y * radius);
    }
}
