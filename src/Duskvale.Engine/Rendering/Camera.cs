using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A perspective view from its object's pose (looking along +Z, +Y up). Screen points are in
/// pixels with the origin at the bottom-left corner of the window and y growing upwards; their z
/// is the distance in front of the camera in metres. The desktop sets the pixel size every frame.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;

    public CameraClearFlags ClearFlags = CameraClearFlags.Sky;

    /// <summary>Clear colour with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask = ~0;

    /// <summary>Width of the view in pixels (the window's, set by the desktop every frame).</summary>
    public int PixelWidth { get; set; } = 1280;

    /// <summary>Height of the view in pixels.</summary>
    public int PixelHeight { get; set; } = 720;

    /// <summary>Cameras draw in rising depth order; a later one draws over an earlier one.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (IsActiveAndEnabled && World != null) RenderRegistry.Of(World).Resort(this);
        }
    }

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera" drawn last (the one on top), else the last one drawn, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var cameras = RenderRegistry.Of(world).Cameras;
            for (int i = cameras.Count - 1; i >= 0; i--)
                if (cameras[i].CompareTag(MainCameraTag)) return cameras[i];
            return cameras.Count > 0 ? cameras[^1] : null;
        }
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = ToLocal(world);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        // Behind the camera the division flips the point; callers check z < 0 before showing it.
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float ndcX = local.X / (z * tanHalf * Aspect);
        float ndcY = local.Y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>The world point at a screen point (pixels, bottom-left origin) and <c>screen.Z</c> metres in front.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalDirection(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = LocalDirection(screen.X, screen.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * NearClipPlane, rotation);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(dir, rotation)));
    }

    /// <summary>The ray through a point given in [0, 1] of the view (0.5, 0.5 is the centre).</summary>
    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    /// <summary>World to camera space (row-vector form; camera space is left-handed, +Z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space (row-vector form): x right, y up, w the depth, z in [-w, w]
    /// between the near and far planes, as OpenGL clips.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            float n = NearClipPlane, far = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2f * far * n / (far - n), 0);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => Frustum.FromMatrix(ViewProjectionMatrix);

    protected override void OnEnable()
    {
        if (World != null) RenderRegistry.Of(World).Add(this);
    }

    protected override void OnDisable()
    {
        if (World != null) RenderRegistry.Of(World).Remove(this);
    }

    private Vector3 ToLocal(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    // Camera-space direction through a pixel, with z = 1.
    private Vector3 LocalDirection(float x, float y)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float ndcX = PixelWidth > 0 ? x / PixelWidth * 2f - 1f : 0f;
        float ndcY = PixelHeight > 0 ? y / PixelHeight * 2f - 1f : 0f;
        return new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
    }
}
