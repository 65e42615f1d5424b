/*
 * Checks the camera's conversions between world, screen and clip space, what its frustum keeps,
 * which cameras and renderers the registry lists, and how fog thickens with distance. The tests
 * that need a camera put it in a fresh current world through NewCamera, whose fixed view size and
 * angle let expected pixels be worked out by hand. The registry tests change objects and then read
 * the list, stepping the world first except where a switch has to show at once. The fog tests need
 * no world, as they only question a RenderSettings.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Rendering;

public class CameraTests
{
    // A 200x100 view with a 90 degree vertical field: at 10 m depth the view spans ±20 m across and ±10 m up.
    private static Camera NewCamera(World world, Vector3 position, Vector3 euler)
    {
        var go = world.CreateObject("cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 90f;
        // Twice as wide as high, so half the view is 2 m across and 1 m up per metre of depth, and
        // one metre covers 50 / depth pixels.
        cam.PixelWidth = 200;
        cam.PixelHeight = 100;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// At 10 m depth a metre covers 50 / 10 = 5 pixels, so (-20, 10, 10) lands at x = 100 - 20 * 5
    /// = 0 and y = 50 + 10 * 5 = 100, the top left corner.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> KnownPoints => new()
    {
        // camera position, camera euler, world point, expected screen point (px, bottom-left origin; z depth)
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(100, 50, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 10), new Vector3(150, 50, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-20, 10, 10), new Vector3(0, 100, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, -5, 5), new Vector3(100, 0, 5) },
        { new Vector3(3, 2, 1), Vector3.Zero, new Vector3(3, 2, 11), new Vector3(100, 50, 10) },
        // Yaw 90 looks along +X; +Z is then on the left of the view.
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, 0), new Vector3(100, 50, 10) },
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, 10), new Vector3(50, 50, 10) },
        // Pitch 90 looks straight down; the top of the view is then world +Z.
        { Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0, -10, 0), new Vector3(100, 50, 10) },
        { Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0, -10, 5), new Vector3(100, 75, 10) },
        // Behind the camera: negative depth.
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, -4), new Vector3(100, 50, -4) },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void WorldToScreenPointOfKnownPoints(Vector3 camPos, Vector3 camEuler, Vector3 world, Vector3 expected)
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, camPos, camEuler);
        AssertClose(expected, cam.WorldToScreenPoint(world), 1e-3f);
    }

    /// <summary>
    /// Pairs a screen point, whose Z is a depth in metres, with a camera yaw. Two points are
    /// opposite corners of the view, and the last lies just past the near plane at 0.5 m.
    /// </summary>
    public static TheoryData<Vector3, float> ScreenPoints => new()
    {
        { new Vector3(100, 50, 10), 0f },
        { new Vector3(0, 0, 3), 30f },
        { new Vector3(200, 100, 50), -45f },
        { new Vector3(37, 81, 0.7f), 170f },
    };

    /// <summary>
    /// A round trip would also pass if both conversions shared one mistake; KnownPoints pins the
    /// forward one to absolute values.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldAndBackIsTheSamePoint(Vector3 screen, float yaw)
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, new Vector3(5, 1, -2), new Vector3(20, yaw, 0));
        var world = cam.ScreenToWorldPoint(screen);
        AssertClose(screen, cam.WorldToScreenPoint(world), 1e-2f);
    }

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void RayThroughAScreenPointPassesThroughTheWorldPointShownThere(Vector3 screen, float yaw)
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, new Vector3(-1, 4, 2), new Vector3(-15, yaw, 0));
        // The listed depth is replaced by 25 m, well past the near plane where the ray starts, so
        // the point must lie ahead of the origin.
        var world = cam.ScreenToWorldPoint(screen with { Z = 25f });
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.Equal(1f, ray.Direction.Length(), 3);
        // The ray starts on the near plane and the point lies on it.
        Assert.Equal(cam.NearClipPlane, cam.WorldToScreenPoint(ray.Origin).Z, 3);
        // Projects the point onto the ray. The dot product is a distance in metres only because
        // the direction has unit length, as checked above.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(12f, -6f, 30f)]
    [InlineData(-3f, 2f, 0.8f)]
    public void ProjectionMatrixAgreesWithWorldToScreen(float x, float y, float z)
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, new Vector3(1, 2, 3), new Vector3(10, 30, 0));
        // The inputs are offsets in the camera's own space, so z is the depth whatever the
        // camera's position and rotation.
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewProjectionMatrix);
        var screen = cam.WorldToScreenPoint(world);

        // The perspective divide relies on W holding the view depth.
        Assert.Equal(screen.Z, clip.W, 3);
        // Maps -1..1 to pixels. For (12, -6, 30) the half width is 60 m, so x / w = 0.2 and the
        // pixel is 1.2 * 0.5 * 200 = 120.
        Assert.Equal(screen.X, (clip.X / clip.W + 1f) * 0.5f * cam.PixelWidth, 2);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1f) * 0.5f * cam.PixelHeight, 2);
        // Depth runs from -1 at the near plane to 1 at the far plane.
        float ndcZ = clip.Z / clip.W;
        Assert.InRange(ndcZ, -1f, 1f);
    }

    [Fact]
    public void DepthOnTheClipPlanesMapsToTheEndsOfTheDepthRange()
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, Vector3.Zero, Vector3.Zero);
        // With the camera unmoved and unturned, a world Z on the axis is also the view depth.
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClipPlane, 1), cam.ViewProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClipPlane, 1), cam.ViewProjectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    /// <summary>
    /// Half the view is 2 * depth wide and 1 * depth high. The straddling box starts at x = 19,
    /// inside the 22 m edge at its far side, while the one at x = 30 is beyond it. The ground box
    /// has all its corners outside the view, so testing corners alone would wrongly drop it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        // box min, box max, visible from a camera at the origin looking along +Z (90 degrees, 2:1, far 100)
        { new Vector3(-1, -1, 9), new Vector3(1, 1, 11), true },
        { new Vector3(-1, -1, -11), new Vector3(1, 1, -9), false },     // behind
        { new Vector3(30, -1, 9), new Vector3(32, 1, 11), false },      // right of the view
        { new Vector3(19, -1, 9), new Vector3(25, 1, 11), true },       // straddles the right edge
        { new Vector3(-1, 12, 9), new Vector3(1, 14, 11), false },      // above
        { new Vector3(-1, -1, 150), new Vector3(1, 1, 160), false },    // past the far plane
        { new Vector3(-500, -1, -500), new Vector3(500, 0, 500), true }, // ground under everything
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void FrustumKeepsVisibleBoxesAndDropsHiddenOnes(Vector3 min, Vector3 max, bool visible)
    {
        using var w = new World().MakeCurrent();
        var cam = NewCamera(w, Vector3.Zero, Vector3.Zero);
        Assert.Equal(visible, cam.Frustum.Intersects(new Bounds(min, max)));
    }

    [Fact]
    public void RegistryListsEnabledCamerasInDepthOrderAndMainPrefersTheTag()
    {
        using var w = new World().MakeCurrent();
        var a = NewCamera(w, Vector3.Zero, Vector3.Zero);
        var b = NewCamera(w, Vector3.Zero, Vector3.Zero);
        a.Depth = 5;
        b.Depth = -1;
        w.Step(0.016f);
        var reg = RenderRegistry.Of(w);
        // Lower Depth comes first, so b at -1 precedes a at 5 although it was created later.
        Assert.Equal(new[] { b, a }, reg.Cameras);
        Assert.Same(a, Camera.Main);

        b.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);

        // No step follows: a disabled camera must leave the list at once, and its tag no longer
        // makes it the main one.
        b.Enabled = false;
        Assert.Equal(new[] { a }, reg.Cameras);
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void RenderersLeaveTheRegistryWhenSwitchedOffOrDestroyed()
    {
        using var w = new World().MakeCurrent();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var r = w.CreateObject("r" + i).AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
            renderers.Add(r);
        }
        w.Step(0.016f);
        var reg = RenderRegistry.Of(w);
        Assert.Equal(4, reg.Renderers.Count);

        // Three ways out of the list: the component switched off, its object deactivated, and its
        // object destroyed. Only the untouched renderer 1 may remain.
        renderers[0].Enabled = false;
        renderers[2].GameObject.SetActive(false);
        EngineObject.Destroy(renderers[3].GameObject);
        w.Step(0.016f);
        Assert.Equal(new[] { renderers[1] }, reg.Renderers);

        renderers[2].GameObject.SetActive(true);
        renderers[0].Enabled = true;
        // Switching back on shows without a step. The destroyed renderer stays gone, hence 3, and
        // membership is checked without relying on order.
        Assert.Equal(3, reg.Renderers.Count);
        Assert.Contains(renderers[0], reg.Renderers);
        Assert.Contains(renderers[2], reg.Renderers);
    }

    [Fact]
    public void ACloneOfARendererIsListedOnItsOwn()
    {
        using var w = new World().MakeCurrent();
        var r = w.CreateObject("r").AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        w.Step(0.016f);
        var copy = EngineObject.Instantiate(r.GameObject, new Vector3(5, 0, 0), Quaternion.Identity);
        w.Step(0.016f);
        var reg = RenderRegistry.Of(w);
        Assert.Equal(2, reg.Renderers.Count);
        // Destroying the source must not take the clone's entry with it, so the one left has to be
        // the copy's own component.
        EngineObject.Destroy(r.GameObject);
        w.Step(0.016f);
        Assert.Same(copy.GetComponent<MeshRenderer>(), Assert.Single(reg.Renderers));
    }

    /// <summary>
    /// Linear fog is (distance - 20) / 80 held to 0..1, so 40 m gives 0.25. Exponential is 1 -
    /// e^-(0.01 * distance), 0.6321 at 100 m; the squared mode squares the exponent's product, so
    /// 50 m gives 1 - e^-0.25 = 0.2212.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 40f, 0.25f)]
    [InlineData(FogMode.Linear, 200f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.6321f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.6321f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.2212f)]
    public void FogFactorFollowsTheMode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { FogMode = mode, FogStartDistance = 20f, FogEndDistance = 100f, FogDensity = 0.01f };
        Assert.Equal(expected, s.FogFactor(distance), 3);
    }

    [Theory]
    [InlineData(FogMode.Linear)]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void PastTheFullFogDistanceNoColourShowsThroughAndShortOfItSomeDoes(FogMode mode)
    {
        var s = new RenderSettings { FogMode = mode, FogStartDistance = 20f, FogEndDistance = 100f, FogDensity = 0.01f };
        float full = s.FullFogDistance;
        Assert.True(float.IsFinite(full));
        // The exponential modes only approach full fog, so the limit is where less than half a
        // step of a 0-255 colour channel is left. That needs e^-x <= 1/510, or x of about 6.23:
        // some 623 m for Exponential and 250 m for ExponentialSquared.
        Assert.True((1f - s.FogFactor(full)) * 255f <= 0.5f, $"{mode} at {full} m");
        // Guards the other side: a distance set far too long would pass the check above but fail
        // here.
        Assert.True((1f - s.FogFactor(full * 0.9f)) * 255f > 0.5f, $"{mode} at {full * 0.9f} m");
    }

    /// <summary>
    /// Infinity lets a distance comparison pass for every finite distance, with no separate case
    /// for fog being off.
    /// </summary>
    [Fact]
    public void WithoutFogNothingIsHiddenByDistance() =>
        Assert.Equal(float.PositiveInfinity, new RenderSettings { FogEnabled = false }.FullFogDistance);

    /// <summary>
    /// The tolerance is absolute for expected vectors up to length 1 and grows with length beyond
    /// that: 1e-3 on (100, 50, 10), about 112 long, allows 0.11.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");
    }
}
