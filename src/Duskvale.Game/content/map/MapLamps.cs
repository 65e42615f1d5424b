using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Street lamps along the roads of the towns (farms have none): an iron post with a glass head
/// that glows after dark, and a point light under it that the day-night cycle turns on at dusk.
/// </summary>
public static class MapLamps
{
    private const float Height = 4.2f;
    private const int EveryNthRoadPoint = 5; // road points lie 6 m apart: a lamp each 30 m
    private static readonly Color Iron = Color.Hex(0x2E3034);
    private static readonly Color LampGlass = Color.Hex(0xE8D6A0).WithAlpha(RenderSettings.NightGlowAlpha / 255f);
    private static readonly Color LampColour = Color.Hex(0xFFC878);

    public static void Build(Scene scene, Transform parent, MapHeights heights)
    {
        foreach (var town in MapLayout.Settlements)
        {
            if (town.IsFarm) continue;
            var mesh = new MeshBuilder();
            int lamps = 0;
            foreach (var road in heights.Roads)
                for (int i = 0; i < road.Points.Length; i += EveryNthRoadPoint)
                {
                    var p = road.Points[i];
                    if (Vector2.Distance(p, town.Centre) > town.Radius * 0.8f) continue;
                    var dir = road.DirectionAt(i);
                    // Sides alternate down the street, so each stretch is lit from both.
                    float side = (i / EveryNthRoadPoint & 1) == 0 ? 1f : -1f;
                    var at2 = p + new Vector2(dir.Y, -dir.X) * side * (road.HalfWidth + 0.8f);
                    var foot = new Vector3(at2.X, heights.HeightAt(at2), at2.Y);
                    mesh.AddBox(foot + new Vector3(0, Height * 0.5f, 0), new Vector3(0.14f, Height, 0.14f), Iron);
                    mesh.AddBox(foot + new Vector3(0, Height + 0.25f, 0), new Vector3(0.42f, 0.5f, 0.42f), LampGlass);
                    mesh.AddBox(foot + new Vector3(0, Height + 0.55f, 0), new Vector3(0.56f, 0.1f, 0.56f), Iron);
                    AddLight(scene, parent, $"{town.Name} Street Lamp {++lamps}", foot + new Vector3(0, Height, 0), 14f, 1.6f);
                }
            if (lamps == 0) continue;
            var look = scene.CreateObject(town.Name + " Street Lamps");
            look.Layer = Layers.Props;
            look.Transform.SetParent(parent, false);
            var r = look.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Build(town.Name + " lamps");
            r.MaxDrawDistance = 400f;
        }
    }

    /// <summary>A point light that comes on with the night lights.</summary>
    public static NightLamp AddLight(Scene scene, Transform parent, string name, Vector3 at, float range, float intensity)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = LampColour;
        light.Range = range;
        light.Intensity = 0f;
        var lamp = go.AddComponent<NightLamp>();
        lamp.Intensity = intensity;
        return lamp;
    }
}
