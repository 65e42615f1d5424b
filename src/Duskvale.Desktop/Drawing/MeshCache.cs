using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;
using EngineMesh = Duskvale.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Duskvale.Desktop;

/// <summary>
/// The graphics-card copies of the engine's meshes: uploaded on first use and again when a
/// mesh's version changes; copies not drawn for a while are freed. Flat-shaded meshes go up
/// packed with shared corners (<see cref="FlatMeshPacker"/>), to be drawn with the flat shader.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded copy of <paramref name="mesh"/>, or false for a mesh without triangles; <paramref name="flat"/> tells the shader it needs.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu, out bool flat)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                Raylib.UnloadMesh(e.Gpu);
                _entries.Remove(mesh);
            }
            else
            {
                e.LastUsed = _frame;
                gpu = e.Gpu;
                flat = e.Flat;
                return true;
            }
        }
        if (mesh.TriangleCount == 0) { gpu = default; flat = false; return false; }
        var packed = FlatMeshPacker.Pack(mesh);
        gpu = packed is null ? Upload(mesh) : Upload(packed);
        flat = packed is not null;
        _entries[mesh] = new Entry { Gpu = gpu, Version = mesh.Version, LastUsed = _frame, Flat = flat };
        return true;
    }

    /// <summary>Once per frame: frees meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Raylib.UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }

    // Packed flat-shaded meshes go up indexed, each shared corner once.
    private static unsafe RlMesh Upload(FlatMeshPacker.Packed mesh)
    {
        var rl = Allocate(mesh.Positions.Length, mesh.Indices.Length / 3);
        rl.AllocIndices();
        for (int i = 0; i < mesh.Positions.Length; i++) Write(rl, i, mesh.Positions[i], mesh.Normals[i], mesh.Colors[i]);
        mesh.Indices.CopyTo(rl.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rl, false);
        FreeCpuCopy(ref rl);
        return rl;
    }

    // A mesh whose shading varies across its triangles goes up unindexed, every corner apart:
    // raylib's 16-bit indices would cap a mesh at 65536 vertices.
    private static RlMesh Upload(EngineMesh mesh)
    {
        var indices = mesh.Indices;
        var rl = Allocate(indices.Length, indices.Length / 3);
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            Write(rl, i, mesh.Positions[v], mesh.Normals[v], mesh.Colors[v]);
        }
        Raylib.UploadMesh(ref rl, false);
        FreeCpuCopy(ref rl);
        return rl;
    }

    // raylib keeps the arrays it uploaded; nothing here reads them again, and on a map they come
    // to as much memory as the card's copy. The indices stay: drawing tells an indexed mesh by them.
    private static unsafe void FreeCpuCopy(ref RlMesh rl)
    {
        Raylib.MemFree(rl.Vertices); rl.Vertices = null;
        Raylib.MemFree(rl.Normals); rl.Normals = null;
        Raylib.MemFree(rl.Colors); rl.Colors = null;
    }

    private static RlMesh Allocate(int vertices, int triangles)
    {
        var rl = new RlMesh(vertices, triangles);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        return rl;
    }

    private static unsafe void Write(in RlMesh rl, int i, Vector3 p, Vector3 n, uint c)
    {
        float* v = rl.Vertices + i * 3, nn = rl.Normals + i * 3;
        byte* col = rl.Colors + i * 4;
        v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
        nn[0] = n.X; nn[1] = n.Y; nn[2] = n.Z;
        col[0] = (byte)(c >> 24); col[1] = (byte)(c >> 16); col[2] = (byte)(c >> 8); col[3] = (byte)c;
    }

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
        public bool Flat;
    }
}
