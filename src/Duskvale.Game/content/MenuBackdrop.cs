using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The menu's 3D backdrop: a slow flight of its camera in a wide circle over the valley of the
/// map "duskvale". The map's light version (ground, its skirt, water and roads; no towns, forests
/// or props) is built after the first menu frame is on screen, so the menu opens at once; a world
/// without a window builds nothing. The character preview stands at <see cref="PreviewSpot"/>,
/// which the flight keeps beside the menu's pages, upright in front of the camera.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Seconds for one circle over the valley.</summary>
    public float LapSeconds = 240f;
    public float Radius = 420f;
    /// <summary>Height of the flight over the ground below it, in metres.</summary>
    public float Altitude = 70f;
    public Camera? FlightCamera;
    public Transform? PreviewSpot;
    /// <summary>Where the preview stands from the camera: right of the pages, a few metres ahead, feet below the view's middle.</summary>
    public Vector3 PreviewOffset = new(1.9f, -1.5f, 4.6f);

    [NotCloned] private MapHeights? _heights;
    [NotCloned] private int _frames;
    [NotCloned] private float _altitude;

    /// <summary>The built backdrop's ground, or none before it is built.</summary>
    public MapHeights? Heights => _heights;

    protected override void Update()
    {
        var world = World!;
        // The first frame draws the pages alone; the second builds the backdrop.
        if (_heights == null && !world.App.IsHeadless && ++_frames >= 2) Build();
        Fly(world.Clock.TimeSinceStart);
    }

    private void Build()
    {
        var scene = GameObject.Scene!;
        var heights = new MapHeights(MapLayout.Seed);
        var root = scene.CreateObject("Menu Backdrop").Transform;
        DuskvaleMap.BuildGround(scene, root, heights);
        var sun = scene.CreateObject("Sun");
        sun.Transform.SetParent(root, false);
        var sky = sun.AddComponent<DayNightCycle>();
        sky.Sun = sun.AddComponent<Light>();
        sky.TimeOfDay = DuskvaleMap.DayStart;
        sky.DayLength = 0f;
        sky.Apply();
        // One height for the whole flight, over the highest ground of its circle, so it never dips into a hill.
        float top = 0f;
        for (int i = 0; i < 64; i++)
        {
            float a = i * MathF.Tau / 64f;
            top = MathF.Max(top, heights.HeightAt(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius));
        }
        _altitude = top + Altitude;
        _heights = heights;
        if (FlightCamera) FlightCamera!.ClearFlags = CameraClearFlags.Sky;
    }

    /// <summary>Puts the camera at its place of the circle at <paramref name="time"/>, looking ahead and a little inwards and down.</summary>
    public void Fly(float time)
    {
        if (!FlightCamera || _heights == null) return;
        float a = time / LapSeconds * MathF.Tau;
        var at = new Vector3(MathF.Cos(a) * Radius, _altitude, MathF.Sin(a) * Radius);
        // Along the circle (anticlockwise seen from above), turned a little towards its middle.
        var ahead = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
        var inward = new Vector3(-MathF.Cos(a), 0f, -MathF.Sin(a));
        var look = Vector3.Normalize(ahead + inward * 0.35f);
        var t = FlightCamera!.Transform;
        t.Position = at;
        t.LookAt(at + look * 100f + new Vector3(0f, -18f, 0f));
        if (!PreviewSpot) return;
        // Upright and turned towards the camera, whatever the view's pitch.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        PreviewSpot!.Position = at + Vector3.Transform(PreviewOffset, yaw);
        PreviewSpot.Rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.85f);
    }
}
