using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The cheap stand-in for the sun's shadows: a soft dark disc on the ground under each
/// <see cref="BlobShadow"/>, darkest in the middle, drawn in the view's 3D pass.
/// </summary>
internal sealed class BlobShadows
{
    private const int Segments = 16;
    private static readonly Vector2[] Ring = MakeRing();

    public void Draw(RenderRegistry registry, in Frustum frustum)
    {
        var blobs = registry.BlobShadows;
        if (blobs.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            // Only things standing on their own: an item held in a hand has a parent and no ground under it.
            if (!b.GameObject.ActiveInHierarchy || b.Transform.Parent != null) continue;
            // A touch above the feet, so the disc does not fight the ground for depth.
            var centre = b.Transform.Position + new Vector3(0f, 0.04f, 0f);
            var extent = new Vector3(b.Radius, 0.1f, b.Radius);
            if (!frustum.Intersects(new Bounds(centre - extent, centre + extent))) continue;
            byte a = (byte)(Math.Clamp(b.Opacity, 0f, 1f) * 255f);
            for (int s = 0; s < Segments; s++)
            {
                var p = Ring[s] * b.Radius;
                var q = Ring[s + 1] * b.Radius;
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(centre.X + p.X, centre.Y, centre.Z + p.Y);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(centre.X + q.X, centre.Y, centre.Z + q.Y);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static Vector2[] MakeRing()
    {
        var ring = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }
}
