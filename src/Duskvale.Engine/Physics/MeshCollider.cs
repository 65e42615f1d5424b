using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A static collider made of a mesh's triangles. It never moves with a dynamic body.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    [NotCloned] private int _builtVersion = -1;
    [NotCloned] private int _reportedVersion = -1; // the mesh version whose faults were logged, so once each

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreatePrimitive() => null;

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 framePosition, in Quaternion frameRotationInverse)
    {
        if (_mesh is null || _mesh.TriangleCount == 0) return;
        _builtVersion = _mesh.Version;
        var t = Transform;
        var positions = _mesh.Positions;
        var vertices = new JVector[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var world = t.TransformPoint(positions[i] + Center);
            vertices[i] = JitterMath.ToJ(Vector3.Transform(world - framePosition, frameRotationInverse));
        }
        // Mesh data set in code is not checked against itself: a triangle naming a vertex the mesh
        // lacks is left out, and without a normal per vertex the triangles keep their winding.
        var source = _mesh.Indices;
        var normals = _mesh.Normals;
        bool facing = normals.Length >= positions.Length;
        int vertexCount = positions.Length;
        var indices = new int[source.Length / 3 * 3];
        int kept = 0;
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            int i0 = source[i], i1 = source[i + 1], i2 = source[i + 2];
            if ((uint)i0 >= (uint)vertexCount || (uint)i1 >= (uint)vertexCount || (uint)i2 >= (uint)vertexCount) continue;
            if (facing)
            {
                // Face the triangles the way the mesh's normals do (back faces do not collide).
                var a = JitterMath.ToV(vertices[i0]);
                var n = Vector3.Cross(JitterMath.ToV(vertices[i1]) - a, JitterMath.ToV(vertices[i2]) - a);
                var expected = normals[i0] + normals[i1] + normals[i2];
                var expectedInFrame = Vector3.Transform(t.TransformDirection(expected), frameRotationInverse);
                if (Vector3.Dot(n, expectedInFrame) < 0) (i1, i2) = (i2, i1);
            }
            indices[kept++] = i0;
            indices[kept++] = i1;
            indices[kept++] = i2;
        }
        int dropped = (indices.Length - kept) / 3;
        if ((dropped > 0 || !facing) && _reportedVersion != _mesh.Version)
        {
            _reportedVersion = _mesh.Version;
            var faults = new List<string>(2);
            if (dropped > 0) faults.Add($"{dropped} triangle(s) name vertices outside its {vertexCount} and do not collide");
            if (!facing) faults.Add($"it has {normals.Length} normals for {vertexCount} vertices, so its triangles keep their winding");
            World?.Logger.Warning($"Mesh collider of \"{GameObject.Name}\", mesh \"{_mesh.Name}\": {string.Join("; ", faults)}");
        }
        if (kept == 0) return;
        if (kept < indices.Length) Array.Resize(ref indices, kept);
        AddTriangles(this, into, vertices, indices);
    }

    internal bool MeshChangedSinceBuild => _mesh is not null && _mesh.Version != _builtVersion;

    internal static void AddTriangles(Collider owner, List<RigidBodyShape> into, JVector[] vertices, int[] indices)
    {
        var mesh = new TriangleMesh(vertices, indices, true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(owner, mesh, i));
    }
}
