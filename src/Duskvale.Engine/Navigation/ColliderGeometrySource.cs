/*
 * Turns a world's colliders into the triangles that NavMesh.Build rasterises. Build hands
 * CollectGeometry an empty NavGeometry; the method filters the colliders and adds each one in
 * world space. Boxes and meshes go in directly, spheres and capsules are tessellated through one
 * shared MeshBuilder, and terrains are triangulated by AddTerrain.
 */
using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Takes the static colliders of a world's loaded scenes (those without a rigid body above them,
/// triggers and character controllers left out) on the given layers as navigation geometry:
/// boxes, spheres, capsules, meshes and terrains at their current poses.
/// </summary>
public sealed class ColliderGeometrySource : INavGeometrySource
{
    private readonly World _world;
    /// <summary>
    /// Bit n admits layer n: a mask of 5 takes layers 0 and 2, and the default ~0 takes them all.
    /// </summary>
    private readonly int _layerMask;

    public ColliderGeometrySource(World world, int layerMask = ~0)
    {
        _world = world;
        _layerMask = layerMask;
    }

    public void CollectGeometry(NavGeometry geometry)
    {
        var colliders = new List<Collider>();
        _world.FindObjectsOfType(colliders);
        var shapes = new MeshBuilder();
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c is CharacterController || !c.GameObject.ActiveInHierarchy) continue;
            // A body can move after the build, while the surface stays as built, so its colliders
            // are left out.
            if ((_layerMask & (1 << c.GameObject.Layer)) == 0 || c.GetComponentInParent<Rigidbody>() != null) continue;
            // With row vectors the left matrix applies first, so the centre offset is scaled and
            // rotated with the object: a centre of (0, 1, 0) under a Y scale of 2 ends up 2 units
            // up.
            var frame = Matrix4x4.CreateTranslation(c.Center) * c.Transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider box:
                    geometry.AddBox(box.Size, frame);
                    break;
                case SphereCollider sphere:
                    shapes.Clear();
                    shapes.AddSphere(Vector3.Zero, sphere.Radius, 4, 8, Color.White);
                    geometry.AddMesh(shapes.Build(), frame);
                    break;
                case CapsuleCollider capsule:
                    shapes.Clear();
                    // Built upright, then laid along its axis.
                    shapes.Transform = capsule.Direction switch
                    {
                        0 => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
                        2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
                        _ => Matrix4x4.Identity,
                    };
                    // A height below the diameter is raised to it: radius 0.5 and height 0.6 give
                    // 1.
                    shapes.AddCapsule(Vector3.Zero, capsule.Radius, MathF.Max(capsule.Height, capsule.Radius * 2f), 8, Color.White);
                    geometry.AddMesh(shapes.Build(), frame);
                    break;
                // Without a mesh no case matches, and the collider adds nothing.
                case MeshCollider mesh when mesh.Mesh != null:
                    geometry.AddMesh(mesh.Mesh, frame);
                    break;
                case TerrainCollider terrain when terrain.Heights != null:
                    AddTerrain(geometry, terrain.Heights, frame);
                    break;
            }
        }
    }

    private static void AddTerrain(NavGeometry geometry, HeightField field, in Matrix4x4 frame)
    {
        int n = field.Resolution;
        var positions = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                positions[z * n + x] = new Vector3(x * field.CellSizeX, field.GetSample(x, z), z * field.CellSizeZ);
        // Two triangles per cell: 3 samples a side give 4 cells and 24 indices.
        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // For n = 3, the cell at x = 1, z = 1 has corners 4, 5, 7 and 8, giving triangles
                // 4-8-5 and 4-7-8, split along the diagonal 4-8.
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                indices[k++] = i00; indices[k++] = i11; indices[k++] = i10;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i11;
            }
        geometry.AddTriangles(positions, indices, frame);
    }
}
