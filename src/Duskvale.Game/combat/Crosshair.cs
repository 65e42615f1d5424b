using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The crosshair, scope and hit marker of a hand-held view. For the local player's own character it
/// works out, every frame, which of its images the in-game screen shows, and hands them to the
/// screen's <see cref="ICrosshairDisplay"/> during the GUI pass; the screen may also read
/// <see cref="ShownCrosshair"/>, <see cref="ShownScope"/> and <see cref="ShownHit"/> itself.
/// </summary>
public class Crosshair : Component
{
    [NotCloned] public IFirstPersonControl? fpsController;
    public Picture? CrosshairImg, CrosshairZoomImg, CrosshairHit;

    /// <summary>Seconds the hit marker stays after a hit.</summary>
    public float HitDuration = 0.2f;

    /// <summary>Time of the last hit.</summary>
    [NotCloned] public float timeTemp = float.NegativeInfinity;

    [NotCloned] private IWeaponHolder? _holder;

    /// <summary>The images the screen shows now; none: that image is hidden.</summary>
    public Picture? ShownCrosshair { get; private set; }
    public Picture? ShownScope { get; private set; }
    public Picture? ShownHit { get; private set; }

    /// <summary>The view is in the hands of this peer's own player: only then does it drive the screen.</summary>
    public bool IsLocalPlayers => _holder is { IsMine: true };

    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).Members<Crosshair>().Add(this);
    }

    protected override void OnDisable() => World?.Registry.Members<Crosshair>().Remove(this);

    protected override void Start() => HeldView.FindHolder(this, out _holder, out fpsController);

    /// <summary>A shot of the local player has landed: the hit marker shows for <see cref="HitDuration"/>.</summary>
    public void Hit() => timeTemp = HeldItem.Now(this);

    protected override void LateUpdate() => Refresh(HeldItem.Now(this));

    /// <summary>Works out the shown images at time <paramref name="now"/>.</summary>
    public void Refresh(float now)
    {
        bool aiming = fpsController is { zooming: true };
        bool scoped = CrosshairZoomImg != null;
        ShownCrosshair = CrosshairImg != null && !(scoped && aiming) ? CrosshairImg : null;
        ShownScope = scoped && aiming ? CrosshairZoomImg : null;
        ShownHit = now < timeTemp + HitDuration ? CrosshairHit : null;
    }

    protected override void OnGUI()
    {
        if (!IsLocalPlayers) return;
        World?.Registry.Get<ICrosshairDisplay>()?.ShowCrosshair(ShownCrosshair, ShownScope, ShownHit);
    }

    /// <summary>Shows the hit marker on the crosshairs of this peer's own player, for a hit that player's shot made.</summary>
    public static void HitBy(World? world, int attackerID)
    {
        if (world == null || world.Registry.GameManager is not { } game || game.PlayerNetID != attackerID) return;
        foreach (var crosshair in world.Registry.Members<Crosshair>())
            if (crosshair.IsLocalPlayers) crosshair.Hit();
    }
}
