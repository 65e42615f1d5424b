using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Merges many small models into one mesh per square area of the map, so the drawing code sees a
/// few hundred renderers it can cull by area instead of thousands of props. Models given a far
/// stand-in also merge into a coarse twin per area, drawn instead beyond a distance.
/// </summary>
public sealed class ChunkedMeshes
{
    private readonly string _name;
    private readonly float _chunkSize;
    private readonly int _perSide;
    private readonly MeshBuilder?[] _builders;
    private readonly MeshBuilder?[] _farBuilders;

    public ChunkedMeshes(string name, float chunkSize)
    {
        _name = name;
        _chunkSize = chunkSize;
        _perSide = (int)MathF.Ceiling(MapLayout.Size / chunkSize);
        _builders = new MeshBuilder?[_perSide * _perSide];
        _farBuilders = new MeshBuilder?[_perSide * _perSide];
    }

    public int Count { get; private set; }

    /// <summary>
    /// Adds a model at a pose, and its coarse stand-in <paramref name="far"/> if given; they go into
    /// the area that holds <paramref name="pose"/>'s origin.
    /// </summary>
    public void Add(Mesh mesh, in Matrix4x4 pose, Mesh? far = null)
    {
        int area = AreaOf(pose.Translation);
        (_builders[area] ??= new MeshBuilder()).AddMesh(mesh, pose);
        if (far != null) (_farBuilders[area] ??= new MeshBuilder()).AddMesh(far, pose);
        Count++;
    }

    /// <summary>The builder of the area around a point (for geometry made in place).</summary>
    public MeshBuilder Builder(Vector3 at) => _builders[AreaOf(at)] ??= new MeshBuilder();

    /// <summary>
    /// One object with a renderer per area that received anything, under <paramref name="parent"/>.
    /// With <paramref name="farFrom"/> short of <paramref name="maxDrawDistance"/>, the areas' coarse
    /// twins draw from there on and the detailed meshes stop there; otherwise no twins are made.
    /// </summary>
    public void Emit(Scene scene, Transform parent, int layer, float maxDrawDistance, Material? material = null, float farFrom = 0f)
    {
        bool twins = farFrom > 0f && (maxDrawDistance <= 0f || farFrom < maxDrawDistance);
        for (int i = 0; i < _builders.Length; i++)
        {
            var far = twins ? _farBuilders[i] : null;
            bool hasFar = far != null && far.VertexCount > 0;
            string area = (i % _perSide) + "," + (i / _perSide);
            Emit(scene, parent, layer, _builders[i], _name, area, material, 0f, hasFar ? farFrom : maxDrawDistance);
            if (hasFar) Emit(scene, parent, layer, far, _name + " far", area, material, farFrom, maxDrawDistance);
        }
    }

    private static void Emit(Scene scene, Transform parent, int layer, MeshBuilder? b, string name, string area, Material? material, float minDrawDistance, float maxDrawDistance)
    {
        if (b == null || b.VertexCount == 0) return;
        var go = scene.CreateObject(name + " " + area);
        go.Layer = layer;
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = material;
        r.MinDrawDistance = minDrawDistance;
        r.MaxDrawDistance = maxDrawDistance;
    }

    private int AreaOf(Vector3 at)
    {
        int cx = Math.Clamp((int)((at.X + MapLayout.Half) / _chunkSize), 0, _perSide - 1);
        int cz = Math.Clamp((int)((at.Z + MapLayout.Half) / _chunkSize), 0, _perSide - 1);
        return cz * _perSide + cx;
    }
}
