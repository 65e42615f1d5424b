using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Combat;

/// <summary>
/// The health of anything that can be destroyed. Health lives on the server: damage lowers it there
/// only, the value travels to every client, and the change hook on each peer hides the body, leaves
/// a corpse and shows the body again after a respawn. Characters, vehicles and boxes extend it and
/// add their own death and respawn handling through the virtual operations.
/// </summary>
public partial class DamageManager : NetBehaviour
{
    private byte _hp = 100;
    private byte _team;
    private int _netID = -1;
    private string _userID = "";
    private string _userName = "";
    private int _lastHitByID = -1;

    /// <summary>False while dead; changed only through <see cref="SetEnable"/>.</summary>
    public bool IsAlive { get; private set; } = true;

    [Sync(Hook = nameof(OnHPChanged))]
    public byte HP
    {
        get => _hp;
        set
        {
            SetSync(ref _hp, value);
            // A dedicated server runs no change hooks, yet its copy must die and revive too: the
            // dead body's hit boxes and the kinds' checks of IsAlive run there.
            if (IsServer && !IsClient) FollowHealth();
        }
    }

    /// <summary>Maximum health, and the health after a respawn.</summary>
    public byte HPmax = 100;

    /// <summary>The corpse left on death; none leaves no corpse.</summary>
    public GameObject? DeadReplacement;

    /// <summary>Seconds a corpse stays.</summary>
    public float DeadReplaceLifeTime = 180f;

    /// <summary>Destroy the object five seconds after its death.</summary>
    public bool DestroyOnDead = true;

    /// <summary>One of these plays on every hit.</summary>
    public AudioClip[] SoundPain = Array.Empty<AudioClip>();

    public AudioSource? Audiosource;

    /// <summary>The corpse lasts three seconds instead of <see cref="DeadReplaceLifeTime"/>.</summary>
    public bool dieByLifeTime;

    /// <summary>The spectator camera follows this object's corpse; set on the local player's character.</summary>
    public bool spectreThis;

    /// <summary>Team; 0 is no team, and only members of the same other team spare each other.</summary>
    [Sync]
    public byte Team
    {
        get => _team;
        set => SetSync(ref _team, value);
    }

    /// <summary>Player id of the owner; -1 when no player owns the object.</summary>
    [Sync]
    public int NetID
    {
        get => _netID;
        set => SetSync(ref _netID, value);
    }

    [Sync]
    public string UserID
    {
        get => _userID;
        set => SetSync(ref _userID, value ?? "");
    }

    [Sync]
    public string UserName
    {
        get => _userName;
        set => SetSync(ref _userName, value ?? "");
    }

    /// <summary>Player id of the last attacker: the kill credit.</summary>
    [Sync]
    public int LastHitByID
    {
        get => _lastHitByID;
        set => SetSync(ref _lastHitByID, value);
    }

    /// <summary>
    /// The body that dealt the last hit, on the server, when the hit named it (shots, blows and
    /// bites do); none for the ring, hunger and thirst. It tells one bot or creature from another.
    /// </summary>
    [NotCloned] public DamageManager? LastHitBy;

    /// <summary>Direction of the last hit seen on this peer; throws the corpse.</summary>
    public Vector3 directionHit;

    /// <summary>Health before the last change.</summary>
    public byte lastHP;

    /// <summary>A corpse has been left for the current death.</summary>
    public bool alreadyDead;

    /// <summary>Set once the program quits: no corpses and no clean-up during shutdown.</summary>
    public bool isQuitting;

    // Only the server's own damage step may announce a death; see CmdOnDead.
    [NotCloned] private bool _announcingDeath;

    protected override void Start()
    {
        if (!Audiosource) Audiosource = GetComponent<AudioSource>();
    }

    // A plain object caps its health every frame; characters do the same in their own update.
    protected override void Update() => DamageUpdate();

    protected override void OnDestroy()
    {
        if (CheckQuitting()) return;
        OnDestroyed();
        // A player's object that leaves the game takes the player out of the round's list.
        if (IsServer && NetID != -1) World?.Registry.Get<IPlayerRegistry>()?.RemovePlayer(NetID);
    }

    /// <summary>
    /// A client that first receives the object dead shows it hidden, without a corpse: it never saw
    /// the death. It also remembers the health it was given, so a first hit that kills leaves a corpse.
    /// </summary>
    protected override void OnStartClient()
    {
        if (IsServer) return;
        lastHP = HP;
        if (HP == 0) SetEnable(false);
    }

    /// <summary>
    /// A hit seen on this peer: every peer that sees it remembers its direction and plays a pain
    /// sound, but only the server's copy loses health.
    /// </summary>
    public void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte team, DamageManager? attacker = null)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, team, attacker);
        if (Audiosource && SoundPain.Length > 0)
            Audiosource!.PlayOneShot(SoundPain[World!.Rng.Range(0, SoundPain.Length)]);
    }

    /// <summary>The named message "DirectDamage": vehicles that run into something.</summary>
    public void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>
    /// The only place health goes down. Health is a byte that stops at 0, and a death is announced
    /// once because an object at 0 takes no more damage.
    /// </summary>
    public void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team, DamageManager? attacker = null)
    {
        if (!IsServer) return;
        var gameManager = LocalGameManager;
        if (gameManager != null && !gameManager.IsBattleStart) return;

        // The dead take no hits at all: a shot at a corpse's empty body must not take the kill
        // credit from the one who made it.
        if (HP == 0) return;

        directionHit = direction;
        lastHP = HP;
        LastHitByID = attackerID;
        LastHitBy = attacker;

        // Friendly fire is off for every team but 0.
        if (team != 0 && team == Team) return;
        if (HP > damage)
        {
            HP = (byte)(HP - damage);
            return;
        }
        HP = 0;
        _announcingDeath = true;
        try { CmdOnDead(LastHitByID, NetID, "Kill"); }
        finally { _announcingDeath = false; }
        OnServerKilled(LastHitByID, NetID);
    }

    /// <summary>The kind's report of its death to the round (scores, ranks); runs once, on the server.</summary>
    protected virtual void OnServerKilled(int killer, int me) { }

    /// <summary>Asks the server to bring the dead object back with <paramref name="team"/> at a spawn point.</summary>
    public void ReSpawn(byte team, int spawner) => CmdRespawn(team, spawner);

    /// <summary>Asks the server to bring the dead object back in its own team.</summary>
    public void ReSpawn(int spawner) => CmdRespawn(Team, spawner);

    /// <summary>Caps health at <see cref="HPmax"/> (a synchronised write, so the hook runs).</summary>
    public void DamageUpdate()
    {
        if (HP > HPmax) HP = HPmax;
    }

    /// <summary>Points the spectator camera, when the scene has one, at <paramref name="obj"/> (the corpse).</summary>
    public void LookAfterDead(GameObject obj) => World?.Registry.Get<ISpectatorCamera>()?.LookingAtObject(obj);

    /// <summary>Shows or hides the body: its child objects and every renderer in it.</summary>
    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(enable);
        RendererSwitch.SetAll(GameObject, enable);
    }

    /// <summary>The kind's handling of a kill (scores, kill feed); runs on every peer after <see cref="OnThisThingDead"/>.</summary>
    public virtual void OnKilled(int killer, int me, string killtype) { }

    /// <summary>The kind's own death (drops, saved data); runs on every peer.</summary>
    public virtual void OnThisThingDead() { }

    /// <summary>The kind's own respawn; the base lets the next death leave a corpse again.</summary>
    public virtual void OnRespawn() => alreadyDead = false;

    /// <summary>The object is being removed on this peer (not during shutdown).</summary>
    public virtual void OnDestroyed() { }

    /// <summary>Notes a quit the program was asked for; true from then on.</summary>
    private bool CheckQuitting()
    {
        if (World?.App.IsQuitRequested == true) isQuitting = true;
        return isQuitting;
    }

    private GameManager? LocalGameManager => World?.Registry.GameManager;
}
