/*
 * Checks when RenderCulling.Draws lets a renderer through: it needs a mesh, a layer in the mask, a
 * place in the view, a distance inside its draw range and, in the overload that takes a fog limit,
 * some part nearer than that limit. Tests take a world and camera from NewView, place cubes with
 * Prop and pass the camera's frustum straight to Draws, so no frame is rendered. The caller of
 * NewView owns the world and must dispose it.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Rendering;

public class RenderCullingTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One, Color.White);

    // The camera at the origin looks along +Z with a 90 degree view out to 1000 m.
    private static (World World, Camera Camera) NewView()
    {
        var world = new World(new WorldOptions()).MakeCurrent();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.PixelWidth = 100;
        cam.PixelHeight = 100;
        cam.FarClipPlane = 1000f;
        return (world, cam);
    }

    /// <summary>
    /// A maximum of 0 means no upper limit, so the defaults give a prop that draws at whatever
    /// distance the view allows.
    /// </summary>
    private static MeshRenderer Prop(World world, Vector3 at, float minDrawDistance = 0f, float maxDrawDistance = 0f, int layer = 0)
    {
        var go = world.CreateObject("prop");
        go.Layer = layer;
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.MinDrawDistance = minDrawDistance;
        r.MaxDrawDistance = maxDrawDistance;
        return r;
    }

    public static TheoryData<string, float, float, float, bool> Ranges => new()
    {
        // what, distance ahead, min, max, drawn
        { "no range", 500f, 0f, 0f, true },
        { "inside its draw distance", 299f, 0f, 300f, true },
        { "past its draw distance", 301f, 0f, 300f, false },
        { "far stand-in short of its start", 299f, 300f, 900f, false },
        { "far stand-in past its start", 301f, 300f, 900f, true },
        { "far stand-in past its end", 901f, 300f, 900f, false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void ARendererDrawsOnlyInsideItsDrawRange(string what, float ahead, float min, float max, bool drawn)
    {
        var (world, cam) = NewView();
        // A deconstructed variable can't be declared with using, so this second name is what
        // disposes the world.
        using var owner = world;
        var r = Prop(world, new Vector3(0, 0, ahead), min, max);

        bool draws = RenderCulling.Draws(r, cam.Frustum, cam.Transform.Position, cam.CullingMask, out float distance);

        Assert.True(drawn == draws, what);
        // The reported distance runs to the object's position, not to the cube's near face half a
        // metre closer.
        if (draws) Assert.Equal(ahead, distance, 3);
    }

    [Fact]
    public void AStandInAndItsDetailedTwinNeverDrawTogetherNorLeaveAGap()
    {
        var (world, cam) = NewView();
        using var owner = world;
        var near = Prop(world, Vector3.Zero, maxDrawDistance: 300f);
        var far = Prop(world, Vector3.Zero, minDrawDistance: 300f, maxDrawDistance: 900f);

        // Steps of 0.25 are exact in a float, so the loop hits 300 m precisely, where just one of
        // the two ranges may include the shared bound.
        for (float ahead = 250f; ahead <= 350f; ahead += 0.25f)
        {
            near.Transform.Position = far.Transform.Position = new Vector3(0, 0, ahead);
            bool a = RenderCulling.Draws(near, cam.Frustum, Vector3.Zero, ~0, out _);
            bool b = RenderCulling.Draws(far, cam.Frustum, Vector3.Zero, ~0, out _);
            // Exclusive or fails both when the two draw together and when neither does.
            Assert.True(a ^ b, $"at {ahead} m: detailed {a}, stand-in {b}");
        }
    }

    [Fact]
    public void ARendererOutsideTheViewOnAHiddenLayerOrWithoutAMeshIsNotDrawn()
    {
        var (world, cam) = NewView();
        using var owner = world;
        var behind = Prop(world, new Vector3(0, 0, -20f));
        var aside = Prop(world, new Vector3(100f, 0, 20f));
        var hidden = Prop(world, new Vector3(0, 0, 20f), layer: 5);
        var empty = Prop(world, new Vector3(0, 0, 20f));
        empty.Mesh = null;
        // Same place and layer as the hidden prop; only the mask passed below differs, so the
        // layer alone explains the different result.
        var seen = Prop(world, new Vector3(0, 0, 20f), layer: 5);
        // All layers except 5.
        int mask = ~(1 << 5);

        Assert.False(RenderCulling.Draws(behind, cam.Frustum, Vector3.Zero, mask, out _));
        Assert.False(RenderCulling.Draws(aside, cam.Frustum, Vector3.Zero, mask, out _));
        Assert.False(RenderCulling.Draws(hidden, cam.Frustum, Vector3.Zero, mask, out _));
        Assert.False(RenderCulling.Draws(empty, cam.Frustum, Vector3.Zero, mask, out _));
        Assert.True(RenderCulling.Draws(seen, cam.Frustum, Vector3.Zero, ~0, out _));
    }

    /// <summary>
    /// The cube reaches 0.5 m either side of its centre, so its near face is at 99.9 m for 100.4
    /// and at 100.1 m for 100.6. The side case is only 80 m deep but about 113 m away in a straight
    /// line, which is the measure that counts.
    /// </summary>
    public static TheoryData<string, Vector3, bool> FogEnds => new()
    {
        // what, where (a 1 m cube; the fog hides everything past 100 m), drawn
        { "well inside the fog's end", new Vector3(0, 0, 50f), true },
        { "centre past the end, near face inside it", new Vector3(0, 0, 100.4f), true },
        { "wholly past the end", new Vector3(0, 0, 100.6f), false },
        { "past the end off to the side", new Vector3(80f, 0, 80f), false },
    };

    [Theory]
    [MemberData(nameof(FogEnds))]
    public void ARendererWhollyPastTheFogsEndIsNotDrawn(string what, Vector3 at, bool drawn)
    {
        var (world, cam) = NewView();
        using var owner = world;
        var r = Prop(world, at);

        Assert.True(drawn == RenderCulling.Draws(r, cam.Frustum, Vector3.Zero, ~0, 100f, out _), what);
        // Shows that the cube is in view without the limit, so a refusal above comes from the fog
        // and not the frustum.
        Assert.True(RenderCulling.Draws(r, cam.Frustum, Vector3.Zero, ~0, out _), what + ", without fog");
    }
}
