using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;
using Camera = Duskvale.Engine.Camera;

namespace Duskvale.Desktop;

/// <summary>
/// The sun's shadow map: the depth of everything opaque seen from the sun, in an orthographic box
/// fitted round the near part of the camera's view (<see cref="RenderSettings.ShadowDistance"/>),
/// its centre kept on whole texels so standing still does not make the edges crawl. The lit
/// shaders compare against it.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // How far behind the fitted box the sun's view starts, so hills and towers outside it still cast into it.
    private const float Reach = 80f;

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
    private Raylib_cs.Material _depthMaterial;
    private RenderTexture2D _target;
    private int _resolution;

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>The depth texture (0 before the first pass).</summary>
    public uint DepthTexture => _target.Depth.Id;

    /// <summary>World to the map's clip space (row-vector form) of the last pass.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Metres of depth the map spans, so a bias in metres can be turned into its units.</summary>
    public float DepthRange { get; private set; } = 1f;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize { get; private set; }

    /// <summary>False when the graphics driver gave no depth target: drawing goes on without shadows.</summary>
    public bool IsUsable { get; private set; } = true;

    /// <summary>Draws the casters seen by <paramref name="cam"/> into the map, lit by <paramref name="sun"/>.</summary>
    public void Render(Camera cam, Duskvale.Engine.Light sun, RenderRegistry registry, RenderSettings settings, MeshCache meshes)
    {
        if (!Ensure(Math.Clamp(settings.ShadowResolution, 256, 4096))) return;
        var (view, projection, range) = Fit(cam, sun, settings.ShadowDistance, _resolution);
        LightViewProjection = view * projection;
        DepthRange = range;
        var frustum = Frustum.FromMatrix(LightViewProjection);
        var viewPos = cam.Transform.Position;

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        // Both sides: thin single-sided pieces (fences, roofs seen from below) cast too; the lit
        // shader's slope bias keeps faces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var material = r.Material ?? Duskvale.Engine.Material.Default;
            if (material.Transparent || material.Unlit) continue;
            // The camera's own distance picks the same detail level the view draws.
            if (!RenderCulling.Draws(r, frustum, viewPos, cam.CullingMask, out _)) continue;
            if (!meshes.TryGet(r.Mesh!, out var gpu, out _)) continue;
            Raylib.DrawMesh(gpu, _depthMaterial, RaylibConvert.ToRaylib(r.Transform.LocalToWorld));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }

    // A box round the sphere that holds the view out to the shadow distance; its centre snapped to
    // texels in the sun's view.
    private (Matrix4x4 View, Matrix4x4 Projection, float Range) Fit(Camera cam, Duskvale.Engine.Light sun, float distance, int resolution)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float half = distance * 0.5f;
        float radius = MathF.Sqrt(half * half + distance * distance * tanHalf * tanHalf * (1f + cam.Aspect * cam.Aspect));
        var centre = cam.Transform.Position + cam.Transform.Forward * half;

        var rotation = sun.Transform.Rotation;
        var pose = Matrix4x4.CreateFromQuaternion(rotation);
        Matrix4x4.Invert(pose, out var turn);
        var local = Vector3.Transform(centre, turn);
        float texel = 2f * radius / resolution;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        TexelSize = texel;
        var eye = Vector3.Transform(local, pose) - sun.Direction * (radius + Reach);
        Matrix4x4.Invert(pose * Matrix4x4.CreateTranslation(eye), out var view);

        float near = 0.5f, far = 2f * radius + Reach;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return (view, projection, far - near);
    }

    private bool Ensure(int resolution)
    {
        if (!IsUsable) return false;
        if (_target.Id != 0 && resolution == _resolution) return true;
        Release();
        _resolution = resolution;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Log.Warning("No depth target for the sun's shadows; drawing without them");
            IsUsable = false;
            return false;
        }
        var tex = new Texture2D { Id = depth, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        _target = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
        return true;
    }

    private void Release()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        _target = default;
    }
}
