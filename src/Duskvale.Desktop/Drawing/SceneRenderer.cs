using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;
using Camera = Duskvale.Engine.Camera;
using Material = Duskvale.Engine.Material;

namespace Duskvale.Desktop;

/// <summary>
/// Draws a world's enabled cameras in depth order: each clears as it asks, then draws every
/// enabled renderer inside its view, opaque first, then transparent ones from far to near.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // raylib's face-culling modes.
    private const int CullFront = 0, CullBack = 1;

    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarthestFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);

    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> NearestFirst =
        static (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly MeshCache _meshes = new();
    private readonly LitShader _shader = new(), _flatShader = new(flat: true);
    private readonly ShadowMap _shadows = new();
    private readonly BlobShadows _blobs = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new(), _opaque = new();
    private Raylib_cs.Material _material, _flatMaterial;
    private int _prepared;
    private readonly Vector4[] _lampPositions = new Vector4[LitShader.MaxLamps];
    private readonly Vector3[] _lampColors = new Vector3[LitShader.MaxLamps];
    private readonly float[] _lampDistances = new float[LitShader.MaxLamps];
    private static readonly Vector3[] Stars = NightSky.MakeStars(420, seed: 7);

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flatShader.Shader;
        if (!_shader.IsValid || !_flatShader.IsValid) Log.Warning("The lit shader did not compile; drawing unlit");
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Triangles of the renderers drawn in the last frame.</summary>
    public int TrianglesLastFrame { get; private set; }

    public int UploadedMeshes => _meshes.Count;

    /// <summary>Milliseconds the sun's shadow map took in the last frame.</summary>
    public float ShadowMsLastFrame { get; private set; }

    /// <summary>Shadow casters drawn in the last frame.</summary>
    public int CastersLastFrame { get; private set; }

    /// <summary>
    /// Uploads the meshes of the world's renderers that are not on the graphics card yet, for at
    /// most <paramref name="budgetMs"/>; true once every one is up.
    /// </summary>
    public bool Prepare(World world, float budgetMs)
    {
        var renderers = RenderRegistry.Of(world).Renderers;
        long until = Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000.0);
        if (_prepared > renderers.Count) _prepared = 0;
        for (; _prepared < renderers.Count; _prepared++)
        {
            if (Stopwatch.GetTimestamp() > until) return false;
            if (renderers[_prepared].Mesh is { } mesh) _meshes.TryGet(mesh, out _, out _);
        }
        _prepared = 0;
        return true;
    }

    /// <summary>Gives every camera the window's size, so game code sees it during the step.</summary>
    public static void SetViewport(World world, int width, int height)
    {
        var cameras = RenderRegistry.Of(world).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].PixelWidth = width;
            cameras[i].PixelHeight = height;
        }
    }

    public void Draw(World world, int width, int height)
    {
        var registry = RenderRegistry.Of(world);
        var settings = world.GetOrAddSystem<RenderSettings>();
        var cameras = registry.Cameras;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        CastersLastFrame = 0;
        long shadowTicks = 0;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(settings.SkyHorizonColor));
        }
        // Every camera clears the whole window: those before the last one that clears colour are
        // painted over, so drawing starts there (the map's overview camera under the player's).
        int start = 0;
        for (int i = cameras.Count - 1; i > 0 && start == 0; i--)
            if (cameras[i].ClearFlags is CameraClearFlags.Sky or CameraClearFlags.SolidColor) start = i;
        for (int i = start; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            cam.PixelWidth = width;
            cam.PixelHeight = height;
            // The map is drawn before the camera clears: it draws into its own target.
            var sun = registry.Sun;
            bool shadows = settings.ShadowsEnabled && sun != null && _shadows.IsUsable && _shader.IsValid && sun.Intensity > 0f;
            // One map a frame, fitted to the camera that shows the world: the cameras drawn over it
            // (the held weapon, the hands) stand in that world and take its shadows. A map of their
            // own would hold only what they see, and each would throw out the kept map of the other.
            if (shadows && i == start)
            {
                long t0 = Stopwatch.GetTimestamp();
                _shadows.Render(cam, sun!, registry, settings, _meshes);
                // The pass is queued, not drawn: flushing it here puts its cost where it belongs.
                Rlgl.DrawRenderBatchActive();
                shadowTicks += Stopwatch.GetTimestamp() - t0;
                CastersLastFrame += _shadows.CastersDrawnLastFrame;
            }
            Clear(cam, settings, width, height, first: i == start);
            DrawCamera(cam, registry, settings, shadows && _shadows.IsUsable);
        }
        _meshes.EndFrame();
        ShadowMsLastFrame = (float)(shadowTicks * 1000.0 / Stopwatch.Frequency);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shadows.Dispose();
        _shader.Dispose();
        _flatShader.Dispose();
    }

    private static void Clear(Camera cam, RenderSettings settings, int width, int height, bool first)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Sky:
                // Below the horizon only fogged ground lies far off: the backdrop there is the fog's.
                Raylib.ClearBackground(RaylibConvert.ToRaylib(settings.FogEnabled ? settings.FogColor : settings.SkyHorizonColor));
                DrawSky(cam, settings, width, height);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                if (first) Raylib.ClearBackground(RaylibConvert.ToRaylib(settings.SkyHorizonColor));
                else { Rlgl.DrawRenderBatchActive(); GlDepth.Clear(); }
                break;
        }
    }

    // A vertical gradient from the zenith colour down to the horizon, which is placed where the
    // camera sees it; below the horizon the horizon colour continues (fog meets it there).
    private static void DrawSky(Camera cam, RenderSettings settings, int width, int height)
    {
        var forward = cam.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = forward.Y < 0 ? -1f : height + 1f;
        else
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 1000f);
            horizonY = height - p.Y;
        }
        int bottom = (int)MathF.Min(height, horizonY);
        if (bottom <= 0) return;
        Raylib.DrawRectangleGradientV(0, 0, width, bottom, RaylibConvert.ToRaylib(settings.SkyColor), RaylibConvert.ToRaylib(settings.SkyHorizonColor));
        NightSky.Draw(cam, settings, Stars, height, bottom);
    }

    private unsafe void DrawCamera(Camera cam, RenderRegistry registry, RenderSettings settings, bool shadows)
    {
        var viewPos = cam.Transform.Position;
        var frustum = cam.Frustum;

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // Our world is left-handed; the camera's own matrices already produce OpenGL clip space,
        // with front faces winding clockwise on screen, so the front/back test is swapped.
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(cam.WorldToCameraMatrix));
        Rlgl.SetCullFace(CullFront);
        _shader.SetFrame(settings, registry.Sun, viewPos);
        _flatShader.SetFrame(settings, registry.Sun, viewPos);
        _shader.SetShadows(shadows ? _shadows : null, settings);
        _flatShader.SetShadows(shadows ? _shadows : null, settings);
        int lamps = settings.NightLights > 0f ? NearestLamps(registry, viewPos) : 0;
        _shader.SetLamps(_lampPositions.AsSpan(0, lamps), _lampColors.AsSpan(0, lamps), settings.NightLights);
        _flatShader.SetLamps(_lampPositions.AsSpan(0, lamps), _lampColors.AsSpan(0, lamps), settings.NightLights);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        // What lies wholly past the fog's end would come out in the fog's colour: the backdrop
        // below the horizon is painted in it instead (see Clear).
        float hiddenBeyond = settings.FullFogDistance;
        _transparent.Clear();
        _opaque.Clear();
        // Opaque meshes write their colour as it is: blending would have the software renderer
        // read every covered pixel back for nothing.
        Rlgl.DisableColorBlend();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!RenderCulling.Draws(r, frustum, viewPos, cam.CullingMask, hiddenBeyond, out float distance)) continue;
            var material = r.Material ?? Material.Default;
            if (material.Transparent) { _transparent.Add((distance, r)); continue; }
            _opaque.Add((distance, r));
        }
        // Near first: what stands in front hides what lies behind before the software renderer
        // shades it (it tests depth ahead of shading), and a landscape hides a lot.
        _opaque.Sort(NearestFirst);
        for (int i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i].Renderer;
            DrawOne(r, r.Mesh!, r.Material ?? Material.Default);
        }

        Rlgl.EnableColorBlend();

        if (!shadows) _blobs.Draw(registry, frustum);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i].Renderer;
                DrawOne(r, r.Mesh!, r.Material!);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // The lamps nearest the camera, kept sorted by distance in a fixed set of slots.
    private int NearestLamps(RenderRegistry registry, Vector3 viewPos)
    {
        int count = 0;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            float d = Vector3.Distance(p, viewPos) - l.Range;
            if (count == LitShader.MaxLamps && d >= _lampDistances[count - 1]) continue;
            int at = count < LitShader.MaxLamps ? count++ : count - 1;
            while (at > 0 && _lampDistances[at - 1] > d)
            {
                _lampDistances[at] = _lampDistances[at - 1];
                _lampPositions[at] = _lampPositions[at - 1];
                _lampColors[at] = _lampColors[at - 1];
                at--;
            }
            _lampDistances[at] = d;
            _lampPositions[at] = new Vector4(p, l.Range);
            _lampColors[at] = RaylibConvert.ToVector3(l.Color) * l.Intensity;
        }
        return count;
    }

    private unsafe void DrawOne(MeshRenderer r, Engine.Mesh mesh, Material material)
    {
        if (!_meshes.TryGet(mesh, out var gpu, out bool flat)) return;
        ref var target = ref flat ? ref _flatMaterial : ref _material;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(material.Color);
        (flat ? _flatShader : _shader).SetMaterial(material);
        Raylib.DrawMesh(gpu, target, RaylibConvert.ToRaylib(r.Transform.LocalToWorld));
        DrawnLastFrame++;
        TrianglesLastFrame += mesh.TriangleCount;
    }
}
