/*
 * Turns a height field into a triangle mesh for the physics and answers height queries from the
 * same field. BuildShapes places the samples in the caller's frame, hands the triangles to
 * MeshCollider and notes the field's version. HeightsChangedSinceBuild compares that version with
 * the current one, while assigning another field calls ShapeChanged directly.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>Static ground from a <see cref="HeightField"/>, starting at the object's origin and spreading along +X and +Z.</summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _heights;
    [NotCloned] private int _builtVersion = -1;

    public HeightField? Heights
    {
        get => _heights;
        set { if (ReferenceEquals(_heights, value)) return; _heights = value; ShapeChanged(); }
    }

    /// <summary>Ground height under a world point, or NaN outside the field.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (_heights is null) return float.NaN;
        // Center comes off here because BuildShapes adds it to every vertex; both must agree on
        // the offset.
        var local = Transform.InverseTransformPoint(worldPoint) - Center;
        if (local.X < 0 || local.Z < 0 || local.X > _heights.Size.X || local.Z > _heights.Size.Z) return float.NaN;
        return Transform.TransformPoint(new Vector3(local.X, _heights.GetHeight(local.X, local.Z), local.Z) + Center).Y;
    }

    internal override RigidBodyShape? CreatePrimitive() => null;

    internal bool HeightsChangedSinceBuild => _heights is not null && _heights.Version != _builtVersion;

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 framePosition, in Quaternion frameRotationInverse)
    {
        if (_heights is null) return;
        _builtVersion = _heights.Version;
        var t = Transform;
        int n = _heights.Resolution;
        var vertices = new JVector[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                var local = new Vector3(x * _heights.CellSizeX, _heights.GetSample(x, z), z * _heights.CellSizeZ) + Center;
                var world = t.TransformPoint(local);
                // Takes the frame's position off before undoing its rotation; the other order
                // would misplace vertices in a turned frame.
                vertices[z * n + x] = JitterMath.ToJ(Vector3.Transform(world - framePosition, frameRotationInverse));
            }
        // Two triangles per cell: n = 3 gives 4 cells and 24 indices.
        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // With n = 3, x = 1, z = 0 the corners are 1, 2, 4 and 5, giving triangles (1, 5,
                // 2) and (1, 4, 5).
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                // Wound so that (b - a) x (c - a) points up: the front faces face the sky.
                indices[k++] = i00; indices[k++] = i11; indices[k++] = i10;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i11;
            }
        MeshCollider.AddTriangles(this, into, vertices, indices);
    }
}
