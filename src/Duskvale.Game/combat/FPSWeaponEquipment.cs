using System.Globalization;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// A gun or melee weapon held in the hands, with its magazine. Its figures (rays, spread, damage,
/// reach, penetration) are the single source of every shot of its item: the owner's copy fires with
/// them, and every peer, the server included, replays the shot with the item database's copy.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    public const string FieldOfViewName = "FieldOfView";
    public const float ShortRange = 2.5f, LongRange = 100f;
    public const float MuzzleLifetime = 2f;

    /// <summary>How long the empty click waits before it may sound again.</summary>
    public const float NoclipRepeat = 0.1f;


    public const string InfinityInfo = "Infinity";
    public const string ReloadTrigger = "reloading";

    /// <summary>Short-range weapon: the aim-fire ray reaches 2.5 instead of 100.</summary>
    public bool CurtaDistancia;

    /// <summary>The aim-fire ray; found at first run.</summary>
    [NotCloned] public Raycast? MiraTiro;

    /// <summary>An empty-click check is pending.</summary>
    [NotCloned] public bool AudioBool;

    [NotCloned] public IWeaponHolder? character;
    [NotCloned] public IFirstPersonControl? fpsController;

    /// <summary>Time of the last shot.</summary>
    [NotCloned] public float timeTemp;

    [NotCloned] public AudioSource? audioSource;
    [NotCloned] public Animator? animator;

    /// <summary>The ammunition item; none when the weapon needs none.</summary>
    public ItemData? ItemUsed;

    public bool InfinityAmmo;

    /// <summary>Rounds loaded per reload step: the whole magazine, or one shell at a time.</summary>
    public int ClipSize = 30;

    /// <summary>Rays per shot (shotguns: more).</summary>
    public byte BulletNum = 1;

    /// <summary>Rounds in the magazine.</summary>
    public int Ammo = 30;

    public int AmmoMax = 30;

    /// <summary>Ammunition items in the holder's inventory, refreshed every frame.</summary>
    [NotCloned] public int AmmoHave;

    public float AnimationSpeed = 1f;

    /// <summary>The fire animation calls <see cref="OnAction"/>; otherwise the shot goes at once.</summary>
    public bool OnAnimationEvent;

    /// <summary>Attack animation type of the holder, and the holding style of the worn model.</summary>
    public int UsingType;

    /// <summary>Automatic fire while the trigger is held.</summary>
    public bool HoldFire = true;

    /// <summary>Least time between shots, in seconds.</summary>
    public float FireRate = 0.09f;

    /// <summary>Spread of the damage rays, in thousandths.</summary>
    public byte Spread = 20;

    public byte Damage = 10;

    /// <summary>Designer value; not read.</summary>
    public float Force = 10f;

    /// <summary>Recoil handed to the controller per shot: yaw and pitch degrees.</summary>
    public Vector2 KickPower;

    /// <summary>View offset while aiming.</summary>
    public Vector3 AimPosition = new(-0.082f, 0.06f, 0f);

    /// <summary>Targets one ray passes through.</summary>
    public byte MaxPenetrate = 1;

    /// <summary>Reach of the damage rays; also the holder's weapon reach.</summary>
    public float Distance = 100f;

    public AudioClip? SoundNoclip, SoundFire, SoundReload, SoundReloadComplete;

    /// <summary>Handed to the holder as its hit sounds.</summary>
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    /// <summary>Muzzle flash, rented from the world's pool per shot.</summary>
    public GameObject? MuzzleFX;

    /// <summary>Where the flash appears; the view itself when unset.</summary>
    public Transform? MuzzlePoint;

    /// <summary>Tracer, rented from the world's pool per ray; local decoration.</summary>
    public GameObject? ProjectileFX;

    /// <summary>How far ahead of the muzzle a tracer starts: its streak trails behind it, back to the barrel's end.</summary>
    public float TracerLead;

    /// <summary>Origin and direction of shots: the holder's aiming pointer.</summary>
    [NotCloned] public Transform? Pointer;

    /// <summary>No effect on any behaviour.</summary>
    public float panicfire, PanicFireMult = 0.1f;

    /// <summary>Field of view while aiming.</summary>
    public float FOVZoom = 65f;

    /// <summary>Spread multiplier while aiming through a scope.</summary>
    public float SpreadZoomMult = 1f;

    /// <summary>A scope: hide the view and use the scope crosshair while aiming.</summary>
    public bool HideWhenZoom;

    [NotCloned] public float animationSpeedTemp = 1f;

    /// <summary>A reload is under way.</summary>
    [NotCloned] public bool reloading;

    /// <summary>Current spread multiplier: 1, or <see cref="SpreadZoomMult"/> while scoped.</summary>
    [NotCloned] public float spreadmult = 1f;

    [NotCloned] private float _noclipUntil;
    [NotCloned] private int _shownAmmo = int.MinValue, _shownHave = int.MinValue;

    public override int? WeaponUsingType => UsingType;

    protected override void Start()
    {
        var field = World?.Find(FieldOfViewName);
        MiraTiro = field ? field!.GetComponent<Raycast>() : null;
        if (MiraTiro) MiraTiro!.rangetiro = CurtaDistancia ? ShortRange : LongRange;
        reloading = false;
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        HeldView.FindHolder(this, out character, out fpsController);
        if (character != null)
        {
            character.HoldWeapon(DamageSound, Distance);
            Pointer = character.AimPointer;
            character.HolderTransform.GameObject.SendMessage(ItemEquipChanged, UsingType);
        }
        if (fpsController != null) fpsController.zooming = false;
        Hide(true);
        timeTemp = HeldItem.Now(this);
        animationSpeedTemp = animator ? animator!.Speed : 1f;
    }

    /// <summary>The named message that tells the holder the holding style of what is in its hands.</summary>
    public const string ItemEquipChanged = "OnEquipChanged";

    // ---- firing ---------------------------------------------------------------------------

    public override void Trigger()
    {
        if (character != null && HeldItem.Fires(HoldFire, OnFire1, HeldItem.Now(this), ref timeTemp, FireRate)) Shoot();
        OnFire1 = true;
    }

    /// <summary>The pull that fires: the empty click check, then the shot unless the magazine is dry.</summary>
    public void Shoot()
    {
        if (!AudioBool) StartNoclipCheck();
        if (animator) animator!.Speed = AnimationSpeed;
        if (Ammo <= 0 && !InfinityAmmo) return;
        if (!OnAnimationEvent) OnAction();
        character?.AttackAnimation(UsingType);
        if (animator) animator!.SetTrigger(ShootTrigger);
    }

    // The click sounds once when nothing is loaded and nothing is left, then waits a tenth of a second.
    private void StartNoclipCheck()
    {
        AudioBool = true;
        _noclipUntil = HeldItem.Now(this) + NoclipRepeat;
        if (Ammo == 0 && AmmoHave == 0) HeldItem.PlayOnce(audioSource, SoundNoclip);
    }

    /// <summary>The shot itself: one round out, the effects on this copy, and the request that every peer fires its rays.</summary>
    public override void OnAction()
    {
        if (animator) animator!.Speed = animationSpeedTemp;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!InfinityAmmo) Ammo -= 1;
        if (BulletNum == 0) BulletNum = 1;
        byte seed = DrawSeed();
        var muzzle = MuzzlePoint ? MuzzlePoint! : Transform;
        if (!IsVisible)
        {
            if (Ammo == 0 && AmmoHave == 0) HeldItem.PlayOnce(audioSource, SoundNoclip);
        }
        else ShowShot(muzzle);
        if (fpsController != null) fpsController.kickPower = KickPower;
        if (character == null || !Pointer) return;
        // An item's shot is named by its index, so every peer fires that item's figures; the bare
        // hands are no item, and their punch is the body's own attack, which the server knows.
        if (IsItem) character.DoDamageByItemIndex(Pointer!.Position, Pointer.Forward, ItemIndex, seed);
        else character.DoBodyDamage(Pointer!.Position, Pointer.Forward);
    }

    /// <summary>The seed that travels with the shot: uniform in [0, spread multiplier × 255].</summary>
    public byte DrawSeed()
    {
        float top = spreadmult * 255f;
        float drawn = World?.Rng.Range(0f, top) ?? 0f;
        return (byte)Math.Clamp((int)drawn, 0, 255);
    }

    private void ShowShot(Transform muzzle)
    {
        var world = World!;
        if (MuzzleFX)
        {
            var flash = world.Pool.Rent(MuzzleFX!, muzzle.Position, muzzle.Rotation, Transform);
            world.Pool.Return(flash, MuzzleLifetime);
        }
        HeldItem.PlayOnce(audioSource, SoundFire);
        if (!Pointer || !ProjectileFX || fpsController == null) return;
        // Tracers are this copy's decoration: a local random source, not the shot's seed.
        int k = (int)(spreadmult * Spread);
        var forward = Pointer!.Forward;
        for (int i = 0; i < BulletNum; i++)
        {
            var offset = new Vector3(world.Rng.Range(-k, k), world.Rng.Range(-k, k), world.Rng.Range(-k, k));
            ShowTracer(muzzle.Position, Pointer.Position, forward + offset * 0.001f * spreadmult);
        }
    }

    // The rays fly along the camera's line of sight, where a streak would be seen end-on as a dot;
    // so the tracer is drawn from the barrel's end to where that line lands, and ends there.
    private void ShowTracer(Vector3 muzzle, Vector3 eye, Vector3 direction)
    {
        var path = LandingPoint(eye, direction) - muzzle;
        float length = path.Length();
        if (length <= TracerLead) return;
        var along = path / length;
        var tracer = World!.Pool.Rent(ProjectileFX!, muzzle + along * TracerLead, Rot.LookRotation(along));
        var move = tracer.GetComponent<ProjectileMove>();
        if (move) move!.Reach(length - TracerLead);
    }

    /// <summary>Where a ray from the eye lands: the first thing it meets that is not the holder, or the end of the weapon's reach.</summary>
    public Vector3 LandingPoint(Vector3 eye, Vector3 direction)
    {
        var along = Vec.Normalized(direction);
        var physics = World?.Physics;
        if (physics == null || along == Vector3.Zero) return eye + along * Distance;
        var holder = character?.HolderTransform.Root;
        var hits = physics.RaycastAll(eye, along, Distance, Layers.Everything, QueryTriggerInteraction.Collide);
        for (int i = 0; i < hits.Length; i++)
        {
            var collider = hits[i].Collider;
            if (!collider || ReferenceEquals(collider.Transform.Root, holder)) continue;
            return hits[i].Point;
        }
        return eye + along * Distance;
    }

    /// <summary>Aims down the sights with this weapon's field of view and offset.</summary>
    public override void Trigger2()
    {
        fpsController?.Zoom(FOVZoom, AimPosition);
        OnFire2 = true;
    }

    // ---- reloading ------------------------------------------------------------------------

    public override void Reload() => StartReload();

    // True when a reload step has begun: the reload animation ends it with ReloadComplete.
    private bool StartReload()
    {
        if (Ammo >= AmmoMax || (Ammo <= 0 && AmmoHave <= 0)) return false;
        if (!reloading) HeldItem.PlayOnce(audioSource, SoundReload);
        if (ItemUsed && !InfinityAmmo && character is { HasInventory: true } holder && holder.GetItemNum(ItemUsed) < 1) return false;
        if (animator) animator!.SetTrigger(ReloadTrigger);
        reloading = true;
        return true;
    }

    /// <summary>The end of one reload step: rounds from the inventory into the magazine, and another step until it is full.</summary>
    public override void ReloadComplete()
    {
        int need = Math.Min(AmmoMax - Ammo, ClipSize);
        int take = need;
        if (character is { HasInventory: true } holder && ItemUsed)
        {
            if (AmmoHave < 1)
            {
                reloading = false;
                return;
            }
            take = Math.Min(need, AmmoHave);
            holder.RemoveItem(ItemUsed, take);
            AmmoHave = holder.GetItemNum(ItemUsed);
        }
        Ammo += take;
        // A step that cannot start (the last shell went in) ends the reload, or the weapon would
        // never reload by itself again.
        if (Ammo >= AmmoMax || !StartReload()) reloading = false;
        HeldItem.PlayOnce(audioSource, SoundReloadComplete);
    }

    /// <summary>Binds the view to its stack; the stack's number tag carries the rounds left in the magazine.</summary>
    public void SetCollectorSlot(ItemCollector? collector)
    {
        CollectorSlot = collector;
        if (collector != null && collector.NumTag != -1) Ammo = collector.NumTag;
    }

    // ---- every frame ----------------------------------------------------------------------

    protected override void Update()
    {
        if (AudioBool && HeldItem.Now(this) >= _noclipUntil) AudioBool = false;
        if (!reloading && Ammo < 1) Reload();
        Hide(true);
        spreadmult = 1f;
        if (fpsController != null)
        {
            fpsController.hideWhenScoping = HideWhenZoom;
            if (HideWhenZoom && fpsController.zooming)
            {
                Hide(false);
                spreadmult = SpreadZoomMult;
            }
        }
        if (!IsVisible) return;
        if (animator) animator!.SetInteger(ShootTypeParameter, UsingType);
        if (character != null && ItemUsed) AmmoHave = character.GetItemNum(ItemUsed);
        if (CollectorSlot != null) CollectorSlot.NumTag = Ammo;
        UpdateInfo();
    }

    // The text is remade only when a count changes: steady frames make no garbage.
    private void UpdateInfo()
    {
        if (InfinityAmmo)
        {
            Info = InfinityInfo;
            return;
        }
        if (Ammo == _shownAmmo && AmmoHave == _shownHave) return;
        _shownAmmo = Ammo;
        _shownHave = AmmoHave;
        Info = Ammo.ToString(CultureInfo.InvariantCulture) + "/" + AmmoHave.ToString(CultureInfo.InvariantCulture);
    }
}
