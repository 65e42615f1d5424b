using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A static collider made of a mesh's triangles. It never moves with a dynamic body.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    [NotCloned] private int _builtVersion = -1;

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
        var indices = (int[])_mesh.Indices.Clone();
        var normals = _mesh.Normals;
        for (int i = 0; i < indices.Length; i += 3)
        {
            // Face the triangles the way the mesh's normals do (back faces do not collide).
            var a = JitterMath.ToV(vertices[indices[i]]);
            var n = Vector3.Cross(JitterMath.ToV(vertices[indices[i + 1]]) - a, JitterMath.ToV(vertices[indices[i + 2]]) - a);
            var expected = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
            var expectedInFrame = Vector3.Transform(t.TransformDirection(expected), frameRotationInverse);
            if (Vector3.Dot(n, expectedInFrame) < 0) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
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
