using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;

namespace Duskvale.Game.UI;

/// <summary>
/// The crosshair's four ticks, which stand apart by the spread of the weapon in the hands (0 none,
/// 1 the widest), easing there so a shot's kick reads as a jump, and the hit marker, shown for a
/// moment after the local player's shot lands.
/// </summary>
public sealed class HudCrosshair : Component
{
    public RectTransform? Up, Down, Left, Right;
    public Image? HitMarker;

    /// <summary>The weapon's spread now, 0 to 1; the weapon in the hands sets it.</summary>
    public float Spread;

    /// <summary>Canvas units from the centre to each tick at no spread, and added at full spread.</summary>
    public float Gap = 8f, Opening = 40f;

    /// <summary>How fast the ticks follow the spread (per second).</summary>
    public float Follow = 14f;

    public float HitDuration = 0.2f;

    [NotCloned] private float _shownSpread = -1f;
    [NotCloned] private float _hitAt = float.NegativeInfinity;

    /// <summary>Distance of each tick from the centre now.</summary>
    public float Distance => Gap + Opening * Mathx.Clamp01(_shownSpread < 0 ? Spread : _shownSpread);

    /// <summary>The local player's shot landed.</summary>
    public void Hit()
    {
        _hitAt = World!.Clock.TimeSinceStart;
        if (HitMarker) HitMarker!.GameObject.SetActive(true);
    }

    public bool IsHitShown => World != null && World.Clock.TimeSinceStart < _hitAt + HitDuration;

    protected override void Update()
    {
        float target = Mathx.Clamp01(Spread);
        _shownSpread = _shownSpread < 0 ? target : Mathx.Lerp(_shownSpread, target, Follow * World!.Clock.DeltaTime);
        float d = Distance;
        Place(Up, new Vector2(0, d));
        Place(Down, new Vector2(0, -d));
        Place(Left, new Vector2(-d, 0));
        Place(Right, new Vector2(d, 0));
        if (HitMarker && HitMarker!.GameObject.ActiveSelf && !IsHitShown) HitMarker.GameObject.SetActive(false);
    }

    private static void Place(RectTransform? tick, Vector2 at)
    {
        if (tick) tick!.AnchoredPosition = at;
    }
}
