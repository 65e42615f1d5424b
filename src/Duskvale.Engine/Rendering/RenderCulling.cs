using System.Numerics;

namespace Duskvale.Engine;

/// <summary>Which renderers a camera's pass draws: those with a mesh, on a layer it sees, inside its view and draw range.</summary>
public static class RenderCulling
{
    /// <summary>
    /// True when <paramref name="renderer"/> draws in a pass with this view; <paramref name="distance"/>
    /// is then from <paramref name="viewPosition"/> to the centre of its bounds (for sorting).
    /// </summary>
    public static bool Draws(MeshRenderer renderer, in Frustum frustum, Vector3 viewPosition, int cullingMask, out float distance) =>
        Draws(renderer, frustum, viewPosition, cullingMask, float.PositiveInfinity, out distance);

    /// <summary>
    /// As the other form, and false as well when every point of the renderer lies farther than
    /// <paramref name="hiddenBeyond"/> metres from the view (past the end of a fog that hides all).
    /// </summary>
    public static bool Draws(MeshRenderer renderer, in Frustum frustum, Vector3 viewPosition, int cullingMask, float hiddenBeyond, out float distance)
    {
        distance = 0f;
        if (renderer.Mesh is null || (cullingMask & (1 << renderer.GameObject.Layer)) == 0) return false;
        var bounds = renderer.WorldBounds;
        if (!frustum.Intersects(bounds)) return false;
        if (Vector3.DistanceSquared(viewPosition, Vector3.Clamp(viewPosition, bounds.Min, bounds.Max)) > hiddenBeyond * hiddenBeyond) return false;
        distance = Vector3.Distance(viewPosition, bounds.Center);
        return renderer.DrawsAt(distance);
    }
}
