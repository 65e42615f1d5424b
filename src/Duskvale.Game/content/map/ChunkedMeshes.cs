using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game;

/// <summary>
/// Merges many small models into one mesh per square area of the map, so the drawing code sees a
/// few hundred renderers it can cull by area instead of thousands of props.
/// </summary>
public sealed class ChunkedMeshes
{
    private readonly string _name;
    private readonly float _chunkSize;
    private readonly int _perSide;
    private readonly MeshBuilder?[] _builders;

    public ChunkedMeshes(string name, float chunkSize)
    {
        _name = name;
        _chunkSize = chunkSize;
        _perSide = (int)MathF.Ceiling(MapLayout.Size / chunkSize);
        _builders = new MeshBuilder?[_perSide * _perSide];
    }

    public int Count { get; private set; }

    /// <summary>Adds a model at a pose; it goes into the area that holds <paramref name="pose"/>'s origin.</summary>
    public void Add(Mesh mesh, in Matrix4x4 pose)
    {
        Builder(pose.Translation).AddMesh(mesh, pose);
        Count++;
    }

    /// <summary>The builder of the area around a point (for geometry made in place).</summary>
    public MeshBuilder Builder(Vector3 at)
    {
        int cx = Math.Clamp((int)((at.X + MapLayout.Half) / _chunkSize), 0, _perSide - 1);
        int cz = Math.Clamp((int)((at.Z + MapLayout.Half) / _chunkSize), 0, _perSide - 1);
        return _builders[cz * _perSide + cx] ??= new MeshBuilder();
    }

    /// <summary>One object with a renderer per area that received anything, under <paramref name="parent"/>.</summary>
    public void Emit(Scene scene, Transform parent, int layer, float maxDrawDistance, Material? material = null)
    {
        for (int i = 0; i < _builders.Length; i++)
        {
            var b = _builders[i];
            if (b == null || b.VertexCount == 0) continue;
            var go = scene.CreateObject(_name + " " + (i % _perSide) + "," + (i / _perSide));
            go.Layer = layer;
            go.Transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.Build(_name);
            r.Material = material;
            r.MaxDrawDistance = maxDrawDistance;
        }
    }
}
