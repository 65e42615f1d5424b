using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// The walkable surface of a scene as a fine grid of floor cells. Each cell column may hold several
/// floors (a bridge over a road, the storeys of a house); every floor cell knows its neighbour on
/// each side that an agent can step to. Cells closer than the agent radius to a wall or a drop are
/// left out, so any line through the cells keeps an agent clear of obstacles.
/// Built by <see cref="Build"/>; queries are <see cref="FindPath"/>, <see cref="SamplePosition"/>,
/// <see cref="Raycast"/> and <see cref="MoveAlongSurface"/>. Queries share scratch memory: use one
/// mesh from one thread at a time.
/// </summary>
public sealed partial class NavMesh
{
    // Sides of a cell: 0 -x, 1 +z, 2 +x, 3 -z.
    private static readonly int[] DirX = { -1, 0, 1, 0 };
    private static readonly int[] DirZ = { 0, 1, 0, -1 };

    private readonly int _width, _depth;
    private readonly float _cellSize;
    private readonly Vector3 _origin;
    private readonly int[] _columnStart;   // first cell of each column, one extra at the end
    private readonly float[] _floor;       // standing height of each cell
    private readonly float[] _ceiling;     // underside of whatever is above, or +infinity
    private readonly int[] _column;        // column index of each cell
    // One byte per side: the neighbour's place among the floors of the next column, or NoLink. A
    // map holds millions of cells; four full indices each would be four times the memory.
    private readonly uint[] _links;
    private readonly int[] _sideColumnOffset;
    private readonly int[] _region;        // cells that reach each other share a region
    private readonly int[] _regionBox;     // 4 per region: the lowest x and z of its columns, then the highest
    private readonly float _lowestFloor = float.PositiveInfinity, _highestFloor = float.NegativeInfinity;

    private const uint NoLink = 0xFF;

    /// <summary>Most floors one column may hold and still be linked to its neighbours.</summary>
    internal const int MaxFloorsPerColumn = 255;

    private NavMesh(NavBuildSettings settings, int width, int depth, Vector3 origin, int[] columnStart, float[] floor, float[] ceiling,
        int[] column, uint[] links, int[] region, int[] regionBox, int regions, NavClusters? clusters)
    {
        Settings = settings;
        _width = width;
        _depth = depth;
        _cellSize = settings.CellSize;
        _origin = origin;
        _columnStart = columnStart;
        _floor = floor;
        _ceiling = ceiling;
        _column = column;
        _links = links;
        _sideColumnOffset = new[] { -1, width, 1, -width };
        _region = region;
        _regionBox = regionBox;
        for (int c = 0; c < floor.Length; c++)
        {
            _lowestFloor = MathF.Min(_lowestFloor, floor[c]);
            _highestFloor = MathF.Max(_highestFloor, floor[c]);
        }
        RegionCount = regions;
        _clusters = clusters;
        if (clusters != null)
        {
            int most = 0;
            for (int k = 0; k < clusters.Count; k++) most = Math.Max(most, clusters.NodeStart[k + 1] - clusters.NodeStart[k]);
            _startCost = new float[most];
            _goalCost = new float[most];
            _plan = new int[clusters.NodeCount];
        }
    }

    public NavBuildSettings Settings { get; }

    /// <summary>Number of walkable cells.</summary>
    public int CellCount => _floor.Length;

    /// <summary>Number of separate islands of walkable cells.</summary>
    public int RegionCount { get; }

    public float CellSize => _cellSize;

    public Bounds Bounds => new(_origin, _origin + new Vector3(_width * _cellSize, 0, _depth * _cellSize));

    /// <summary>The centre of a cell at its floor height.</summary>
    public Vector3 CellCenter(int cell)
    {
        int col = _column[cell];
        return new Vector3(_origin.X + (col % _width + 0.5f) * _cellSize, _floor[cell], _origin.Z + (col / _width + 0.5f) * _cellSize);
    }

    /// <summary>The island a cell belongs to; two cells reach each other when these match.</summary>
    public int RegionOf(int cell) => _region[cell];

    /// <summary>The cell an agent steps to from <paramref name="cell"/> on a side (0 -x, 1 +z, 2 +x, 3 -z), or -1.</summary>
    public int Link(int cell, int side)
    {
        uint k = (_links[cell] >> (side * 8)) & 0xFF;
        return k == NoLink ? -1 : _columnStart[_column[cell] + _sideColumnOffset[side]] + (int)k;
    }

    // Packs full neighbour indices (4 per cell, -1 for none) as places within the neighbour's column.
    private static uint[] PackLinks(int[] links, int[] columnStart, int[] column, int count)
    {
        var packed = new uint[count];
        for (int s = 0; s < count; s++)
        {
            uint word = 0;
            for (int d = 0; d < 4; d++)
            {
                int n = links[s * 4 + d];
                uint k = n < 0 ? NoLink : (uint)(n - columnStart[column[n]]);
                if (k >= NoLink) k = NoLink; // a column of more floors than a byte counts keeps its upper ones unlinked
                word |= k << (d * 8);
            }
            packed[s] = word;
        }
        return packed;
    }

    /// <summary>Makes the memory path searches work in (a slot for every cell) unless it is there; the first search does it otherwise.</summary>
    public void PrepareSearch() => EnsureScratch();

    internal bool HasSearchMemory => _nodes.Length > 0;

    private void EnsureScratch()
    {
        int scratch = Math.Max(_floor.Length, (_clusters?.NodeCount ?? 0) + 1);
        if (_nodes.Length >= scratch) return;
        _nodes = new SearchNode[scratch];
        _heap = new int[scratch];
    }
}
