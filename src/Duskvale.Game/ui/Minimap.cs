using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// A top-down map that follows a character: the world origin sits on the map image's anchor
/// point, x runs right and z up. Without <see cref="FixedPlayer"/> the indicator moves over the
/// map; with it the map slides under a fixed indicator. In a battle round the safe circle and the
/// circle that hurts now are drawn on the map too.
/// </summary>
public sealed class Minimap : Component
{
    public bool FixedPlayer;

    /// <summary>The world extent along x and z that the map image covers.</summary>
    public Vector2 WorldRealSize = new(1000, 1000);

    /// <summary>The map image.</summary>
    public RectTransform? MiniMap;

    /// <summary>The object followed.</summary>
    [NotCloned] public GameObject? Player;

    public RectTransform? SafeArea, DeadArea;
    public RectTransform? PlayerIndicator;
    public float MapScale = 1f;

    /// <summary>The battle round, when one runs.</summary>
    [NotCloned] public IBattleRoundView? Round;

    protected override void Update()
    {
        if (Round is { } round)
        {
            PlaceCircle(SafeArea, round.safeArea);
            PlaceCircle(DeadArea, round.lastDeadArea);
        }
        if (!Player && World!.Registry.Hud is { } hud && hud.PlayingCharacter is { } played) Player = played.GameObject;
        if (!MiniMap || !PlayerIndicator || !Player) return;

        var size = MapSize;
        var position = Player!.Transform.Position;
        if (!FixedPlayer) PlayerIndicator!.AnchoredPosition = WorldPositionToMap(size, position);
        else
        {
            MiniMap!.AnchoredPosition = WorldPositionToMap(-size, position);
            PlayerIndicator!.AnchoredPosition = Vector2.Zero;
        }
        var angles = PlayerIndicator.Transform.LocalEulerAngles;
        PlayerIndicator.Transform.LocalRotation = Rot.Euler(angles.X, angles.Y, -Player.Transform.EulerAngles.Y);
    }

    private Vector2 MapSize => MiniMap ? MiniMap!.Rect.Size : Vector2.Zero;

    private void PlaceCircle(RectTransform? marker, GameObject? area)
    {
        if (!marker) return;
        bool shown = area && area!.ActiveSelf;
        marker!.GameObject.SetActive(shown);
        if (!area || !MiniMap) return;
        var size = MapSize;
        marker.AnchoredPosition = WorldPositionToMap(size, area!.Transform.Position);
        var scale = area.Transform.LocalScale;
        marker.SetSize(new Vector2(size.X / WorldRealSize.X * scale.X, size.Y / WorldRealSize.Y * scale.Z));
    }

    /// <summary>A world position on a map of the given size, from the map's anchor point.</summary>
    public Vector2 WorldPositionToMap(Vector2 minimap, Vector3 realposition) =>
        new(realposition.X * minimap.X / WorldRealSize.X, realposition.Z * minimap.Y / WorldRealSize.Y);

    /// <summary>Map units per world unit.</summary>
    public float resize(float minimap, float realsize) => minimap / realsize;

    /// <summary>Zooms by <paramref name="zoom"/>; below 1 the map snaps back to 1 and to its centre.</summary>
    public void Zoom(float zoom)
    {
        if (!MiniMap) return;
        MapScale += zoom;
        if (MapScale < 1f)
        {
            MapScale = 1f;
            MiniMap!.AnchoredPosition = Vector2.Zero;
        }
        MiniMap!.Transform.LocalScale = new Vector3(MapScale, MapScale, 0f);
    }
}
