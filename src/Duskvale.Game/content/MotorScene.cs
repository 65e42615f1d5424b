using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A course for the character motor: a capsule walked with the keyboard over a flat yard ringed by
/// hills, a walkable ramp and one too steep, a step below the step offset and one above it, and a
/// platform gliding to and fro, seen by a camera that follows from behind.
/// </summary>
public static class MotorScene
{
    public const string Name = "motor";
    public const float StepOffset = 0.3f;
    public const float SlopeLimit = 45f;

    /// <summary>Where the capsule starts, feet on the ground, facing +Z along the course.</summary>
    public static readonly Vector3 Start = new(0f, 0f, -6f);

    private const float TerrainSize = 140f;
    private const int TerrainCells = 70;

    public static void Build(Scene scene)
    {
        DaylightSetting.Apply(scene, 40f, 160f, new Color(0.48f, 0.5f, 0.56f), 42f, -30f, 0.9f);

        AddTerrain(scene);
        AddCourse(scene);
        var character = AddCharacter(scene);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 300f;
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = Start + new Vector3(0f, 3.2f, -6.5f);
        cam.Transform.LookAt(Start + Vec.Up * 1.2f);
        cam.AddComponent<MotorDemoCamera>().Target = character.Transform;
    }

    /// <summary>Ground height of the scene's terrain: flat in the yard, rising into hills beyond it.</summary>
    public static float HeightAt(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        float rise = Mathx.Clamp01((d - 24f) / 26f);
        rise = rise * rise * (3f - 2f * rise);
        return rise * (4f + 2.5f * MathF.Sin(x * 0.13f + 0.7f) * MathF.Cos(z * 0.11f - 0.3f));
    }

    private static void AddTerrain(Scene scene)
    {
        var go = scene.CreateObject("Terrain");
        var origin = new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f);
        go.Transform.Position = origin;
        var field = new HeightField(TerrainCells + 1, new Vector3(TerrainSize, 8f, TerrainSize));
        field.Fill((x, z) => HeightAt(origin.X + x, origin.Z + z));
        go.AddComponent<TerrainCollider>().Heights = field;

        var heights = new float[TerrainCells + 1, TerrainCells + 1];
        for (int z = 0; z <= TerrainCells; z++)
            for (int x = 0; x <= TerrainCells; x++)
                heights[z, x] = field.GetSample(x, z);
        var mesh = new MeshBuilder().AddHeightField(Vector3.Zero, heights, field.CellSizeX, GroundColour).Build("motor terrain");
        var draw = go.AddComponent<MeshRenderer>();
        draw.Mesh = mesh;
    }

    private static Color GroundColour(Vector3 p, Vector3 n)
    {
        // A checker in the yard shows speed and distance at a glance.
        var local = p + new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f);
        bool yard = MathF.Abs(local.X) < 22f && MathF.Abs(local.Z) < 22f && p.Y < 0.05f;
        if (yard) return ((int)MathF.Floor(local.X / 2f) + (int)MathF.Floor(local.Z / 2f)) % 2 == 0 ? Color.Hex(0x7C9856) : Color.Hex(0x718C4D);
        return Color.Lerp(Color.Hex(0x7E9A55), Color.Hex(0x8C8275), Mathx.Clamp01((1f - n.Y) * 3f));
    }

    private static void AddCourse(Scene scene)
    {
        var walkable = Color.Hex(0xC9B48A);
        var tooSteep = Color.Hex(0xB3563F);
        Ramp(scene, "Ramp (walkable)", new Vector3(-7f, 0f, 0f), 25f, 9f, walkable);
        Ramp(scene, "Ramp (too steep)", new Vector3(-13f, 0f, 0f), 60f, 6f, tooSteep);
        // Steps: one the capsule walks up, one it cannot.
        Block(scene, "Step (low)", new Vector3(5f, 0.1f, 3f), new Vector3(3f, 0.2f, 6f), Color.Hex(0x9AA3A8));
        Block(scene, "Step (high)", new Vector3(10f, 0.3f, 3f), new Vector3(3f, 0.6f, 6f), Color.Hex(0x7A6E8A));

        var platform = Block(scene, "Moving platform", new Vector3(-4f, 0.125f, 13f), new Vector3(4f, 0.25f, 4f), Color.Hex(0xD9A441));
        var glide = platform.AddComponent<MotorDemoPlatform>();
        glide.To = new Vector3(6f, 0.125f, 13f);
        glide.Period = 4f;
    }

    private static GameObject Block(Scene scene, string name, Vector3 centre, Vector3 size, Color colour)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(size, colour);
        return go;
    }

    /// <summary>A slab whose top face rises along +Z from the ground at <paramref name="foot"/>.</summary>
    private static void Ramp(Scene scene, string name, Vector3 foot, float degrees, float length, Color colour)
    {
        var tilt = Rot.Euler(-degrees, 0f, 0f);
        var size = new Vector3(3f, 0.5f, length);
        var nearTopEdge = new Vector3(0f, size.Y / 2f, -length / 2f);
        var go = scene.CreateObject(name);
        go.Transform.Rotation = tilt;
        go.Transform.Position = foot - Vector3.Transform(nearTopEdge, tilt);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(size, colour);
    }

    private static GameObject AddCharacter(Scene scene)
    {
        var preset = new MotorPreset();
        var go = scene.CreateObject("Character");
        go.Transform.Position = Start;
        var cc = go.AddComponent<CharacterController>();
        cc.Height = preset.Height;
        cc.Radius = preset.Redius;
        cc.Center = preset.Center;
        cc.StepOffset = StepOffset;
        cc.SlopeLimit = SlopeLimit;
        var motor = go.AddComponent<CharacterMotor>();
        go.AddComponent<MotorDemoDriver>().Motor = motor;

        var body = new MeshBuilder()
            .AddCapsule(preset.Center, preset.Redius, preset.Height, 14, Color.Hex(0x3F6FA8))
            .AddBox(new Vector3(0f, 1.5f, preset.Redius - 0.02f), new Vector3(0.34f, 0.12f, 0.12f), Color.Hex(0x1E2A36)) // a visor shows the facing
            .Build("motor capsule");
        go.AddComponent<MeshRenderer>().Mesh = body;
        return go;
    }
}
