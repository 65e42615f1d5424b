using System.Numerics;
using System.Runtime.InteropServices;
using Duskvale.Engine;
using Raylib_cs;
using Camera = Duskvale.Engine.Camera;

namespace Duskvale.Desktop;

/// <summary>
/// The sun's shadow map: the depth of everything opaque seen from the sun, in an orthographic box
/// round the camera out to <see cref="RenderSettings.ShadowDistance"/>. The box moves in whole
/// steps and the sun's view turns in small steps, so the casters standing still (houses, trees,
/// the ground) are drawn into a kept map only when the box, the sun or one of them moves; each
/// frame only the casters that move (characters, cars) are drawn again, over a copy of it. The
/// lit shaders compare against the result.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // How far behind the fitted box the sun's view starts, so hills and towers outside it still cast into it.
    private const float Reach = 80f;

    // The box steps by this share of the shadow distance: walking redraws the kept map every few metres.
    private const float StepShare = 0.2f;

    // The day turns the sun a little each frame; the kept map follows once it is this many degrees behind.
    private const float SunStepDegrees = 0.5f;

    // Casters smaller than a texel cast a speck at most: eyes, buttons, pebbles.
    private const float MinCasterTexels = 1f;

    private const int ReadFramebuffer = 0x8CA8, DepthBufferBit = 0x100;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _depthShader;
    private readonly ShadowCasters _casters = new();
    private Raylib_cs.Material _depthMaterial;
    private RenderTexture2D _kept, _live;
    private int _resolution;
    private bool _liveInUse, _keptValid;
    private Quaternion _keptSun;
    private Vector3 _keptCell;
    private int _keptMask;
    private float _keptDistance;

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>The depth texture of the last pass (0 before the first).</summary>
    public uint DepthTexture => _liveInUse ? _live.Depth.Id : _kept.Depth.Id;

    /// <summary>World to the map's clip space (row-vector form) of the last pass.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Metres of depth the map spans, so a bias in metres can be turned into its units.</summary>
    public float DepthRange { get; private set; } = 1f;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize { get; private set; }

    /// <summary>False when the graphics driver gave no depth target: drawing goes on without shadows.</summary>
    public bool IsUsable { get; private set; } = true;

    /// <summary>Casters drawn in the last pass (the kept map's, when it was drawn again, plus the moving ones).</summary>
    public int CastersDrawnLastFrame { get; private set; }

    /// <summary>Times the kept map of still casters was drawn.</summary>
    public int KeptMapDraws { get; private set; }

    /// <summary>Brings the map up to date for <paramref name="cam"/>'s view, lit by <paramref name="sun"/>.</summary>
    public void Render(Camera cam, Duskvale.Engine.Light sun, RenderRegistry registry, RenderSettings settings, MeshCache meshes)
    {
        CastersDrawnLastFrame = 0;
        if (!Ensure(Math.Clamp(settings.ShadowResolution, 256, 4096))) return;
        var sunRotation = sun.Transform.Rotation;
        bool sunTurned = !_keptValid || MathF.Abs(Quaternion.Dot(_keptSun, sunRotation)) < MathF.Cos(SunStepDegrees * 0.5f * Mathx.Deg2Rad);
        var rotation = sunTurned ? sunRotation : _keptSun;
        float distance = MathF.Max(1f, settings.ShadowDistance);
        var (view, projection, range, cell) = Fit(cam.Transform.Position, rotation, distance, _resolution);
        LightViewProjection = view * projection;
        DepthRange = range;
        var frustum = Frustum.FromMatrix(LightViewProjection);
        var viewPos = cam.Transform.Position;

        bool boxMoved = sunTurned || cell != _keptCell || cam.CullingMask != _keptMask || distance != _keptDistance;
        bool stale = _casters.Sort(registry.Renderers, frustum, viewPos, cam.CullingMask, MinCasterTexels * TexelSize);
        if (stale || boxMoved)
        {
            Raylib.BeginTextureMode(_kept);
            Rlgl.ClearScreenBuffers();
            DrawCasters(_casters.Still, view, projection, meshes);
            Raylib.EndTextureMode();
            _casters.KeptMapDrawn();
            (_keptValid, _keptSun, _keptCell, _keptMask, _keptDistance) = (true, rotation, cell, cam.CullingMask, distance);
            KeptMapDraws++;
        }
        _liveInUse = _casters.Moving.Count > 0;
        if (!_liveInUse) return;
        Raylib.BeginTextureMode(_live);
        Rlgl.BindFramebuffer(ReadFramebuffer, _kept.Id);
        BlitFramebuffer(0, 0, _resolution, _resolution, 0, 0, _resolution, _resolution, DepthBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, _live.Id);
        DrawCasters(_casters.Moving, view, projection, meshes);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }

    // raylib-cs binds this one without its arguments; the native call takes the two rectangles and the buffers to copy.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void DrawCasters(IReadOnlyList<MeshRenderer> casters, in Matrix4x4 view, in Matrix4x4 projection, MeshCache meshes)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        // Both sides: thin single-sided pieces (fences, roofs seen from below) cast too; the lit
        // shader's slope bias keeps faces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (!meshes.TryGet(r.Mesh!, out var gpu, out _)) continue;
            Raylib.DrawMesh(gpu, _depthMaterial, RaylibConvert.ToRaylib(r.Transform.LocalToWorld));
            CastersDrawnLastFrame++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    // A box round the sphere of the shadow distance about the camera. Its centre sits on a grid of
    // steps in the sun's view (so it holds still while the camera moves within a step) and on whole
    // texels (so a step does not make the edges crawl); it reaches a step further to cover the
    // camera anywhere in its cell.
    private (Matrix4x4 View, Matrix4x4 Projection, float Range, Vector3 Cell) Fit(Vector3 camera, Quaternion rotation, float distance, int resolution)
    {
        float step = distance * StepShare;
        float radius = distance + step;
        var pose = Matrix4x4.CreateFromQuaternion(rotation);
        Matrix4x4.Invert(pose, out var turn);
        var local = Vector3.Transform(camera, turn);
        var cell = new Vector3(MathF.Floor(local.X / step), MathF.Floor(local.Y / step), MathF.Floor(local.Z / step));
        float texel = 2f * radius / resolution;
        var centre = (cell + new Vector3(0.5f)) * step;
        centre.X = MathF.Floor(centre.X / texel) * texel;
        centre.Y = MathF.Floor(centre.Y / texel) * texel;
        TexelSize = texel;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var eye = Vector3.Transform(centre, pose) - forward * (radius + Reach);
        Matrix4x4.Invert(pose * Matrix4x4.CreateTranslation(eye), out var view);

        float near = 0.5f, far = 2f * radius + Reach;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return (view, projection, far - near, cell);
    }

    private bool Ensure(int resolution)
    {
        if (!IsUsable) return false;
        if (_kept.Id != 0 && resolution == _resolution) return true;
        Release();
        _resolution = resolution;
        _keptValid = false;
        if (!TryMakeTarget(resolution, out _kept) || !TryMakeTarget(resolution, out _live))
        {
            Release();
            Log.Warning("No depth target for the sun's shadows; drawing without them");
            IsUsable = false;
            return false;
        }
        return true;
    }

    private static bool TryMakeTarget(int resolution, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return false;
        }
        var tex = new Texture2D { Id = depth, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        target = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
        return true;
    }

    private void Release()
    {
        Release(ref _kept);
        Release(ref _live);
    }

    private static void Release(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
        target = default;
    }
}
