using System.Numerics;
using Duskvale.Engine;
using Image = Duskvale.Engine.UI.Image;

namespace Duskvale.Game.UI;

/// <summary>
/// A short red arc round the screen centre that points to where the last hit on the played
/// character came from (the opposite of the hit's direction), relative to where the view looks:
/// at the top for a hit from ahead, on the right for one from the right. It fades out after a hit.
/// </summary>
public sealed class DamageDirectionIndicator : Component
{
    /// <summary>The arc, drawn at the top of this object's square; the object turns about the centre.</summary>
    public Image? Arc;
    public float ShowTime = 1.6f;
    public Color ArcColor = new(0.9f, 0.12f, 0.1f, 0.85f);

    [NotCloned] private Vector3 _from;
    [NotCloned] private float _hitAt = float.NegativeInfinity;
    [NotCloned] private CharacterSystem? _watched;
    [NotCloned] private int _seenHP = -1;

    /// <summary>Turn of the arc now, degrees about the screen's axis (positive anticlockwise).</summary>
    public float ArcAngle { get; private set; }

    public bool IsShown => World != null && World.Clock.TimeSinceStart < _hitAt + ShowTime;

    /// <summary>A hit travelling along <paramref name="direction"/> (world) just landed.</summary>
    public void ShowHit(Vector3 direction)
    {
        _from = -direction;
        _hitAt = World!.Clock.TimeSinceStart;
    }

    protected override void Update()
    {
        WatchHealth();
        bool shown = IsShown && new Vector2(_from.X, _from.Z).LengthSquared() > 1e-8f;
        if (!Arc) return;
        Arc!.GameObject.SetActive(shown);
        if (!shown) return;
        ArcAngle = -RelativeYaw(_from, ViewForward());
        Transform.LocalRotation = Rot.Euler(0, 0, ArcAngle);
        float left = 1f - (World!.Clock.TimeSinceStart - _hitAt) / ShowTime;
        Arc.Color = ArcColor.WithAlpha(ArcColor.A * Mathx.Clamp01(left * 2f));
    }

    // Health that went down on this peer is a hit, whoever dealt it.
    private void WatchHealth()
    {
        var played = World!.Registry.Hud?.PlayingCharacter;
        if (played != _watched)
        {
            _watched = played;
            _seenHP = played ? played!.HP : -1;
            return;
        }
        if (!played) return;
        if (played!.HP < _seenHP) ShowHit(played.directionHit);
        _seenHP = played.HP;
    }

    private Vector3 ViewForward()
    {
        if (PlayerHUDCanvas.MainCamera(World!) is { } camera) return camera.Transform.Forward;
        return _watched ? _watched!.Transform.Forward : Vec.Forward;
    }

    /// <summary>Degrees from the view's heading to the source's, positive to the right.</summary>
    public static float RelativeYaw(Vector3 source, Vector3 forward)
    {
        float s = MathF.Atan2(source.X, source.Z), f = MathF.Atan2(forward.X, forward.Z);
        return Mathx.DeltaAngle(f * Mathx.Rad2Deg, s * Mathx.Rad2Deg);
    }
}
