/*
 * Fills a scene with one procedural valley: render settings and sun, then terrain and pond, the
 * village, the scattered scenery and finally the camera. Build and BuildOverhead both run
 * BuildValley, where the overhead flag alters only fog, camera and draw distances, so both views
 * show the same placement. Ground heights come from SandboxTerrain, and each visible object is
 * made through Add. The scatter methods share one seeded generator, which ties their results to
 * the order in which they are called.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Desktop;

/// <summary>
/// The first scene until the menu exists: a quiet valley in late-afternoon light with a small
/// village, trees, rocks and a pond, seen by a free-flying camera.
/// </summary>
public static class SandboxScene
{
    /// <summary>The same valley seen from straight above (a check for the map view).</summary>
    public const string OverheadName = "sandbox-overhead";

    public static void Build(Scene scene) => BuildValley(scene, overhead: false);

    public static void BuildOverhead(Scene scene) => BuildValley(scene, overhead: true);

    private static void BuildValley(Scene scene, bool overhead)
    {
        var world = scene.World;
        var settings = world.GetOrAddSystem<RenderSettings>();
        settings.SkyColor = Color.Hex(0x6F92BF);
        settings.SkyHorizonColor = Color.Hex(0xD9D2C5);
        settings.FogColor = Color.Hex(0xD2CCC0);
        settings.FogMode = FogMode.Linear;
        // The map view wants the whole valley clear.
        settings.FogEnabled = !overhead;
        settings.FogStartDistance = 70f;
        settings.FogEndDistance = 480f;
        settings.AmbientColor = new Color(0.46f, 0.49f, 0.56f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(38f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.Hex(0xFFE6C4);
        light.Intensity = 0.85f;

        Add(scene, "Terrain", SandboxTerrain.Build(), Vector3.Zero, 0f, Vector3.One);
        var water = new Material(Color.Hex(0x5E8FA6).WithAlpha(0.82f), "water") { Transparent = true, UseVertexColors = false };
        // PondCentre is a point on the ground plane, so its Y becomes the world's z.
        Add(scene, "Pond", MeshBuilder.Plane(60f, Color.White), new Vector3(SandboxTerrain.PondCentre.X, SandboxTerrain.WaterLevel, SandboxTerrain.PondCentre.Y), 0f, Vector3.One, water);

        BuildVillage(scene);
        // The fixed seed gives the same valley on every run. Trees, rocks and bushes draw from
        // this one sequence in turn, so adding or removing a draw in one method moves everything
        // placed after it.
        var rng = new Random(20261223);
        PlaceTrees(scene, rng, overhead);
        PlaceRocks(scene, rng, overhead);
        PlaceBushes(scene, rng, overhead);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = overhead ? 70f : 60f;
        if (overhead)
        {
            // Beyond the valley's edge the map shows a dark margin, not sky.
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Hex(0x2F3A3E);
        }
        camera.FarClipPlane = overhead ? 1200f : 600f;
        cam.AddComponent<AudioListener>();
        if (overhead)
        {
            // Half of the 70 degree field seen from 330 up spans about 231 units at height 0,
            // enough for the outermost rocks at 216.
            cam.Transform.Position = new Vector3(0, 330f, 0);
            cam.Transform.Rotation = Rot.Euler(90f, 0f, 0f);
        }
        else
        {
            cam.Transform.Position = new Vector3(-52f, SandboxTerrain.HeightAt(-52f, -64f) + 13f, -64f);
            // The position must be set first, because the direction to the target is taken from
            // it.
            cam.Transform.LookAt(new Vector3(6f, 3f, 8f));
        }
        cam.AddComponent<FlyCamera>().GroundHeight = SandboxTerrain.HeightAt;
        cam.AddComponent<SoundCheck>();
    }

    private static void BuildVillage(Scene scene)
    {
        var plaster = new[] { Color.Hex(0xE3D6BD), Color.Hex(0xD7C2A0), Color.Hex(0xCFC8B8), Color.Hex(0xE0CDB0) };
        var roofs = new[] { Color.Hex(0xA4553D), Color.Hex(0x5D6670), Color.Hex(0x8E4A38), Color.Hex(0x6B5446) };
        var trim = Color.Hex(0x5A4030);
        // x, z, yaw, width, depth, wall height, roof height
        var houses = new (float X, float Z, float Yaw, float W, float D, float H, float R)[]
        {
            (-16, 4, 90, 8, 6, 3.6f, 2.6f),
            (-4, 18, 180, 10, 7, 4.2f, 3.0f),
            (13, 12, 215, 7, 6, 3.4f, 2.4f),
            (15, -9, 290, 9, 6.5f, 3.8f, 2.8f),
            (-6, -16, 10, 6.5f, 5.5f, 3.2f, 2.3f),
            (-27, -12, 60, 7.5f, 6, 3.5f, 2.5f),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            // Six houses share four colours of each kind, so the fifth and sixth repeat the first
            // and second pairs.
            var mesh = SceneryArt.House(h.W, h.D, h.H, h.R, plaster[i % plaster.Length], roofs[i % roofs.Length], trim);
            Add(scene, "House " + (i + 1), mesh, new Vector3(h.X, SandboxTerrain.HeightAt(h.X, h.Z), h.Z), h.Yaw, Vector3.One);
        }

        // A well in the square and a fence along the lane.
        var well = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 1.3f, 1.3f, 0.9f, 10, Color.Hex(0x8D857A))
            .AddBox(new Vector3(-1.1f, 1.4f, 0), new Vector3(0.2f, 2.0f, 0.2f), trim)
            .AddBox(new Vector3(1.1f, 1.4f, 0), new Vector3(0.2f, 2.0f, 0.2f), trim)
            .AddBox(new Vector3(0, 2.5f, 0), new Vector3(2.8f, 0.25f, 1.6f), Color.Hex(0x8E4A38))
            .Build("well");
        Add(scene, "Well", well, new Vector3(0, SandboxTerrain.HeightAt(0, 0), 0), 0f, Vector3.One);

        var fence = new MeshBuilder();
        // Thirteen posts stand 2 apart, from x = 0 to 24. The rails are centred on 12 and 24.2
        // long, so they run from -0.1 to 24.1 and just cover the outer faces of the end posts.
        for (int i = 0; i <= 12; i++) fence.AddBox(new Vector3(i * 2f, 0.6f, 0), new Vector3(0.18f, 1.2f, 0.18f), Color.Hex(0x7A5C42));
        fence.AddBox(new Vector3(12f, 0.85f, 0), new Vector3(24.2f, 0.12f, 0.08f), Color.Hex(0x8A6A4C));
        fence.AddBox(new Vector3(12f, 0.45f, 0), new Vector3(24.2f, 0.12f, 0.08f), Color.Hex(0x8A6A4C));
        // The mesh starts at its first post, so this point places that end and the yaw swings the
        // rest around it. The height is sampled here alone, which keeps the rails level along the
        // whole run.
        Add(scene, "Fence", fence.Build("fence"), new Vector3(-30, SandboxTerrain.HeightAt(-30, 28), 28), 8f, Vector3.One);

        // Crates by a house, the kind of thing players will loot later.
        var crate = MeshBuilder.Box(new Vector3(1f, 1f, 1f), Color.Hex(0xA07A4E));
        // The crate is one unit high and centred on its origin, so half a unit lifts its base to
        // the ground.
        Add(scene, "Crate", crate, new Vector3(9.5f, SandboxTerrain.HeightAt(9.5f, -3.5f) + 0.5f, -3.5f), 20f, Vector3.One);
        Add(scene, "Crate", crate, new Vector3(10.8f, SandboxTerrain.HeightAt(10.8f, -2.6f) + 0.5f, -2.6f), 50f, Vector3.One);
        // This one lies between the other two in x and z, and the extra full unit stacks it on top
        // of them.
        Add(scene, "Crate", crate, new Vector3(10.1f, SandboxTerrain.HeightAt(10.1f, -3.0f) + 1.5f, -3.0f), 35f, Vector3.One);
    }

    private static void PlaceTrees(Scene scene, Random rng, bool overhead)
    {
        var firs = new[] { SceneryArt.Fir(Color.Hex(0x3E6446)), SceneryArt.Fir(Color.Hex(0x4B7049)) };
        var broadleaves = new[] { SceneryArt.Broadleaf(Color.Hex(0x6F9650)), SceneryArt.Broadleaf(Color.Hex(0x88A055)), SceneryArt.Broadleaf(Color.Hex(0xC28A45)) };
        int placed = 0;
        // The cap on tries ends the loop even if water and lane reject most candidates; there are
        // then fewer than 140 trees.
        for (int tries = 0; tries < 600 && placed < 140; tries++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            // The radius is drawn evenly from 34 to 204, which makes trees thin out with distance.
            // The inner limit lies beyond the farthest house centre, about 29.5 from the origin.
            float dist = 34f + (float)rng.NextDouble() * 170f;
            float x = MathF.Cos(angle) * dist, z = MathF.Sin(angle) * dist;
            float y = SandboxTerrain.HeightAt(x, z);
            // A rejected spot has used up two draws but does not count as placed.
            if (y < SandboxTerrain.WaterLevel + 0.8f || SandboxTerrain.DistanceToLane(x, z) < 5f) continue;
            // Firs up the slopes, broadleaves nearer the village.
            bool fir = y > 6f || rng.NextDouble() < 0.4;
            // Above height 6 the fir test short-circuits and draws no number, so a change to the
            // terrain's heights can also shift the random sequence for everything that follows.
            var mesh = fir ? firs[rng.Next(firs.Length)] : broadleaves[rng.Next(broadleaves.Length)];
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            var r = Add(scene, "Tree", mesh, new Vector3(x, y - 0.1f, z), (float)rng.NextDouble() * 360f, new Vector3(s));
            r.MaxDrawDistance = overhead ? 0f : 420f;
            placed++;
        }
    }

    private static void PlaceBushes(Scene scene, Random rng, bool overhead)
    {
        var bushes = new[]
        {
            new MeshBuilder().AddSphere(Vector3.Zero, 1f, 3, 6, Color.Hex(0x5F8444)).AddSphere(new Vector3(0.8f, -0.2f, 0.3f), 0.7f, 3, 5, Color.Hex(0x6A8F4A)).Build("bush"),
            new MeshBuilder().AddSphere(Vector3.Zero, 1f, 3, 6, Color.Hex(0x768F4C)).Build("bush"),
        };
        int placed = 0;
        for (int tries = 0; tries < 400 && placed < 90; tries++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float dist = 20f + (float)rng.NextDouble() * 150f;
            float x = MathF.Cos(angle) * dist, z = MathF.Sin(angle) * dist;
            float y = SandboxTerrain.HeightAt(x, z);
            if (y < SandboxTerrain.WaterLevel + 0.8f || SandboxTerrain.DistanceToLane(x, z) < 3.5f) continue;
            float s = 0.5f + (float)rng.NextDouble() * 0.6f;
            // The two meshes alternate by count, without a random draw. A unit sphere flattened to
            // 0.75 and raised by 0.35 of the scale sits partly in the ground: at s = 0.8 it
            // reaches about 0.32 below and 0.88 above.
            var r = Add(scene, "Bush", bushes[placed % bushes.Length], new Vector3(x, y + s * 0.35f, z), (float)rng.NextDouble() * 360f, new Vector3(s, s * 0.75f, s));
            // From 330 up, a limit of 220 would drop bushes near ground level, so the overhead
            // view passes 0 in its place.
            r.MaxDrawDistance = overhead ? 0f : 220f;
            placed++;
        }
    }

    private static void PlaceRocks(Scene scene, Random rng, bool overhead)
    {
        var rocks = new[] { SceneryArt.Rock(1, Color.Hex(0x8E8A84)), SceneryArt.Rock(2, Color.Hex(0x9A938A)), SceneryArt.Rock(3, Color.Hex(0x7F7B76)) };
        // Rocks are not tested against the water or the lane, so all 45 are placed wherever they
        // fall.
        for (int i = 0; i < 45; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float dist = 26f + (float)rng.NextDouble() * 190f;
            float x = MathF.Cos(angle) * dist, z = MathF.Sin(angle) * dist;
            // Every seventh rock, starting with the first, can grow to about 4.1; the others stay
            // below about 2.0.
            float s = 0.6f + (float)rng.NextDouble() * (i % 7 == 0 ? 3.5f : 1.4f);
            // Width and height each stretch by their own factor of 0.9 to 1.4 while depth keeps s,
            // so three shared meshes give many shapes.
            var scale = new Vector3(s * (0.9f + (float)rng.NextDouble() * 0.5f), s * (0.9f + (float)rng.NextDouble() * 0.5f), s);
            var r = Add(scene, "Rock", rocks[i % rocks.Length], new Vector3(x, SandboxTerrain.HeightAt(x, z) + s * 0.1f, z), (float)rng.NextDouble() * 360f, scale);
            r.MaxDrawDistance = overhead ? 0f : 300f;
        }
    }

    /// <summary>
    /// Takes the position as final, so callers work out the ground height themselves, and turns
    /// objects about the vertical only, which keeps them upright on slopes. The renderer is
    /// returned so that the scatter methods can set a draw distance. Only the pond passes a
    /// material; for the rest it stays null.
    /// </summary>
    private static MeshRenderer Add(Scene scene, string name, Mesh mesh, Vector3 position, float yaw, Vector3 scale, Material? material = null)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
