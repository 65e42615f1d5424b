using System.Runtime.CompilerServices;

namespace Duskvale.Engine;

/// <summary>
/// The walkable grid cut into square clusters of columns, for long paths. Where cells step across a
/// cluster border in an unbroken stretch, the pair of cells in the middle of the stretch (near each
/// end of a long one) is an entrance: each of the two is a node. Nodes of one cluster are joined by the length of the
/// shortest way between them inside the cluster, found here once; the two cells of an entrance by
/// their one step. A search over these nodes finds the clusters a long path passes through.
/// </summary>
internal sealed class NavClusters
{
    private const float Diagonal = 1.41421356f;
    // A stretch this long or longer gets an entrance near each end rather than one in the middle: a
    // way that crosses a wide border (open ground, a big room) then need not bend to its middle.
    private const int LongStretch = 8;

    private readonly int _width;

    private NavClusters(int size, int width, int depth, int[] nodeStart, int[] nodeCell, int[] edgeStart, int[] edgeTo, float[] edgeCost)
    {
        Size = size;
        _width = width;
        CountX = (width + size - 1) / size;
        CountZ = (depth + size - 1) / size;
        NodeStart = nodeStart;
        NodeCell = nodeCell;
        EdgeStart = edgeStart;
        EdgeTo = edgeTo;
        EdgeCost = edgeCost;
    }

    /// <summary>Clusters read back from a saved surface; the caller has checked the arrays against each other.</summary>
    public static NavClusters FromArrays(int size, int width, int depth, int[] nodeStart, int[] nodeCell, int[] edgeStart, int[] edgeTo, float[] edgeCost) =>
        new(size, width, depth, nodeStart, nodeCell, edgeStart, edgeTo, edgeCost);

    /// <summary>Edge of a cluster in cells.</summary>
    public int Size { get; }
    public int CountX { get; }
    public int CountZ { get; }
    public int Count => CountX * CountZ;

    /// <summary>Nodes of cluster k are NodeStart[k] .. NodeStart[k + 1] - 1.</summary>
    public int[] NodeStart { get; }
    public int[] NodeCell { get; }
    public int NodeCount => NodeCell.Length;

    /// <summary>Edges leaving node n are EdgeStart[n] .. EdgeStart[n + 1] - 1, in cells of travel.</summary>
    public int[] EdgeStart { get; }
    public int[] EdgeTo { get; }
    public float[] EdgeCost { get; }

    public int ClusterOfColumn(int col) => col / _width / Size * CountX + col % _width / Size;

    /// <summary>Finds the entrances and the ways between them; the clusters are costed in parallel.</summary>
    public static NavClusters Build(int[] links, int[] column, int[] columnStart, int width, int depth, int size)
    {
        int countX = (width + size - 1) / size, countZ = (depth + size - 1) / size;
        var pairs = new List<(int A, int B)>();
        FindEntrances(links, columnStart, width, depth, size, pairs);

        // One node per entrance cell, numbered cluster by cluster.
        var cells = new List<(int Cluster, int Cell)>(pairs.Count * 2);
        foreach (var (a, b) in pairs)
        {
            cells.Add((Cluster(column[a], width, size, countX), a));
            cells.Add((Cluster(column[b], width, size, countX), b));
        }
        cells.Sort();
        var nodeCell = new List<int>(cells.Count);
        var nodeStart = new int[countX * countZ + 1];
        for (int i = 0; i < cells.Count; i++)
        {
            if (i > 0 && cells[i] == cells[i - 1]) continue;
            nodeStart[cells[i].Cluster + 1]++;
            nodeCell.Add(cells[i].Cell);
        }
        for (int k = 0; k < countX * countZ; k++) nodeStart[k + 1] += nodeStart[k];
        var nodeOf = new Dictionary<int, int>(nodeCell.Count);
        for (int n = 0; n < nodeCell.Count; n++) nodeOf[nodeCell[n]] = n;

        // Ways inside each cluster: a Dijkstra from each of its nodes, kept as a matrix per cluster.
        var matrixStart = new int[countX * countZ + 1];
        for (int k = 0; k < countX * countZ; k++)
        {
            int m = nodeStart[k + 1] - nodeStart[k];
            matrixStart[k + 1] = matrixStart[k] + m * m;
        }
        var matrix = new float[matrixStart[^1]];
        var cellsOfNodes = nodeCell.ToArray();
        Parallel.For(0, countX * countZ, () => new ClusterFlood(size),
            (k, _, flood) =>
            {
                flood.Run(k, links, column, columnStart, width, depth, countX, cellsOfNodes, nodeStart, matrix, matrixStart[k]);
                return flood;
            }, _ => { });

        // Edges: the costed ways inside the cluster, then the steps across entrances.
        var across = new List<(int From, int To)>(pairs.Count * 2);
        foreach (var (a, b) in pairs)
        {
            across.Add((nodeOf[a], nodeOf[b]));
            if (links[b * 4 + Opposite(SideBetween(column[a], column[b], width))] == a) across.Add((nodeOf[b], nodeOf[a]));
        }
        across.Sort();
        var edgeStart = new int[nodeCell.Count + 1];
        var edgeTo = new List<int>();
        var edgeCost = new List<float>();
        int next = 0;
        for (int k = 0; k < countX * countZ; k++)
        {
            int first = nodeStart[k], m = nodeStart[k + 1] - first;
            for (int i = 0; i < m; i++)
            {
                int n = first + i;
                edgeStart[n] = edgeTo.Count;
                for (int j = 0; j < m; j++)
                {
                    float c = matrix[matrixStart[k] + i * m + j];
                    if (j == i || float.IsPositiveInfinity(c)) continue;
                    edgeTo.Add(first + j);
                    edgeCost.Add(c);
                }
                for (; next < across.Count && across[next].From == n; next++)
                {
                    edgeTo.Add(across[next].To);
                    edgeCost.Add(1f);
                }
            }
        }
        edgeStart[nodeCell.Count] = edgeTo.Count;
        return new NavClusters(size, width, depth, nodeStart, cellsOfNodes, edgeStart, edgeTo.ToArray(), edgeCost.ToArray());
    }

    private static int Cluster(int col, int width, int size, int countX) => col / width / size * countX + col % width / size;

    private static int Opposite(int side) => (side + 2) & 3;

    // Side of column a that column b lies on (they are neighbours).
    private static int SideBetween(int a, int b, int width) => (b - a) switch { -1 => 0, 1 => 2, _ => b > a ? 1 : 3 };

    // Every unbroken stretch of steps across a cluster border gives the pair of cells in its middle, or
    // two pairs one cell in from its ends.
    // A stretch runs along the border while each cell's neighbour along it steps across too (to the
    // neighbour of the cell across), and breaks where the clusters on either side change.
    private static void FindEntrances(int[] links, int[] columnStart, int width, int depth, int size, List<(int A, int B)> pairs)
    {
        var runOf = new int[columnStart[^1]];
        var runLast = new List<int>();
        var runLength = new List<int>();
        // Borders between columns x and x + 1 run along z (stepping +x, side 2; back along -z, side 3);
        // borders between rows z and z + 1 run along x (stepping +z, side 1; back along -x, side 0).
        for (int vertical = 0; vertical < 2; vertical++)
        {
            int lines = vertical == 0 ? width : depth, along = vertical == 0 ? depth : width;
            int acrossSide = vertical == 0 ? 2 : 1, backSide = vertical == 0 ? 3 : 0;
            for (int line = size - 1; line + 1 < lines; line += size)
            {
                int firstRun = runLast.Count;
                for (int i = 0; i < along; i++)
                {
                    int col = vertical == 0 ? i * width + line : line * width + i;
                    for (int a = columnStart[col]; a < columnStart[col + 1]; a++)
                    {
                        int b = links[a * 4 + acrossSide];
                        if (b < 0) continue;
                        int p = i % size != 0 ? links[a * 4 + backSide] : -1;
                        int r = p >= 0 ? runOf[p] : -1;
                        // Both sides of the stretch must run on unbroken, or a node on one side could
                        // stand apart from some of the cells it stands for.
                        if (r >= firstRun && runLast[r] == p && links[b * 4 + backSide] == links[p * 4 + acrossSide])
                        {
                            runLast[r] = a;
                            runLength[r]++;
                        }
                        else
                        {
                            r = runLast.Count;
                            runLast.Add(a);
                            runLength.Add(1);
                        }
                        runOf[a] = r;
                    }
                }
                for (int r = firstRun; r < runLast.Count; r++)
                {
                    int length = runLength[r], c = runLast[r];
                    for (int s = 0; s < length; s++, c = links[c * 4 + backSide])
                        if (length < LongStretch ? s == length / 2 : s == 1 || s == length - 2) pairs.Add((c, links[c * 4 + acrossSide]));
                }
            }
        }
    }

    /// <summary>Per-thread scratch for the Dijkstra searches inside one cluster.</summary>
    private sealed class ClusterFlood
    {
        private readonly int _size;
        private readonly int[] _rowBase;
        private float[] _cost = Array.Empty<float>();
        private int[] _cells = Array.Empty<int>(), _adjacent = Array.Empty<int>();
        private int[] _node = Array.Empty<int>(); // per local cell: the node it is (counted in the cluster), or -1
        // Dijkstra with one FIFO queue per move cost: what a queue takes in comes in order of cost, as
        // the cells settled do, so the cheapest open cell is at the head of one of the two. A cell is
        // queued again when its cost drops; stale entries are skipped.
        private int[] _straight = Array.Empty<int>(), _diagonal = Array.Empty<int>();
        private float[] _straightCost = Array.Empty<float>(), _diagonalCost = Array.Empty<float>();

        public ClusterFlood(int size)
        {
            _size = size;
            _rowBase = new int[size + 1];
        }

        // Fills the cluster's block of the cost matrix: row i holds the costs from node i to each node.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(int k, int[] links, int[] column, int[] columnStart, int width, int depth, int countX,
            int[] nodeCell, int[] nodeStart, float[] matrix, int matrixAt)
        {
            int first = nodeStart[k], m = nodeStart[k + 1] - first;
            if (m == 0) return;
            int x0 = k % countX * _size, z0 = k / countX * _size;
            int x1 = Math.Min(x0 + _size, width), z1 = Math.Min(z0 + _size, depth);
            // The cluster's cells lie in one run of cell indices per row of columns.
            for (int z = z0; z < z1; z++) _rowBase[z - z0 + 1] = _rowBase[z - z0] + columnStart[z * width + x1] - columnStart[z * width + x0];
            int count = _rowBase[z1 - z0];
            if (_cost.Length < count)
            {
                _cost = new float[count];
                _cells = new int[count];
                _adjacent = new int[count * 8];
                _node = new int[count];
                _straight = new int[count * 4 + 1];
                _diagonal = new int[count * 4 + 1];
                _straightCost = new float[count * 4 + 1];
                _diagonalCost = new float[count * 4 + 1];
            }
            for (int z = z0; z < z1; z++)
                for (int c = columnStart[z * width + x0], i = _rowBase[z - z0]; c < columnStart[z * width + x1]; c++, i++) _cells[i] = c;

            int Local(int cell)
            {
                int col = column[cell];
                int x = col % width, z = col / width;
                if (x < x0 || x >= x1 || z < z0 || z >= z1) return -1;
                return _rowBase[z - z0] + cell - columnStart[z * width + x0];
            }

            // The cluster's own graph in local indices, so that the searches below stay in cache:
            // four straight neighbours, then the four diagonals (each only round a corner both of
            // whose sides are open, as the cell search does); -1 for none or outside.
            for (int i = 0; i < count; i++)
            {
                int l = _cells[i] * 4;
                for (int d = 0; d < 4; d++)
                {
                    int n = links[l + d], n2 = links[l + ((d + 1) & 3)];
                    _adjacent[i * 8 + d] = n >= 0 ? Local(n) : -1;
                    int via = n >= 0 && n2 >= 0 ? links[n * 4 + ((d + 1) & 3)] : -1;
                    _adjacent[i * 8 + 4 + d] = via >= 0 && via == links[n2 * 4 + d] ? Local(via) : -1;
                }
            }
            // Where every move can be made back (the usual case), the cost from j to i is the cost
            // from i to j, and the search from node i only has to settle the nodes after it.
            bool symmetric = true;
            for (int i = 0; i < count * 8 && symmetric; i++)
            {
                int n = _adjacent[i];
                if (n < 0) continue;
                int e = i & 7, back = e < 4 ? (e + 2) & 3 : 4 + ((e + 2) & 3);
                symmetric = _adjacent[n * 8 + back] == i >> 3;
            }

            Array.Fill(_node, -1, 0, count);
            for (int j = 0; j < m; j++) _node[Local(nodeCell[first + j])] = j;
            for (int i = 0; i < m; i++)
            {
                if (symmetric && i == m - 1) break;
                Array.Fill(_cost, float.PositiveInfinity, 0, count);
                int source = Local(nodeCell[first + i]);
                _cost[source] = 0f;
                int sHead = 0, sTail = 0, dHead = 0, dTail = 0;
                _straight[sTail] = source;
                _straightCost[sTail++] = 0f;
                // Done once the nodes it needs are settled: the rest of the cluster lies farther away.
                int unsettled = symmetric ? m - 1 - i : m;
                while (sHead < sTail || dHead < dTail)
                {
                    int u;
                    float g;
                    if (dHead == dTail || (sHead < sTail && _straightCost[sHead] <= _diagonalCost[dHead])) { u = _straight[sHead]; g = _straightCost[sHead++]; }
                    else { u = _diagonal[dHead]; g = _diagonalCost[dHead++]; }
                    if (g > _cost[u]) continue;
                    if (_node[u] >= (symmetric ? i + 1 : 0) && --unsettled == 0) break;
                    for (int e = 0; e < 8; e++)
                    {
                        int n = _adjacent[u * 8 + e];
                        if (n < 0) continue;
                        float c = g + (e < 4 ? 1f : Diagonal);
                        if (c >= _cost[n]) continue;
                        _cost[n] = c;
                        if (e < 4) { _straight[sTail] = n; _straightCost[sTail++] = c; }
                        else { _diagonal[dTail] = n; _diagonalCost[dTail++] = c; }
                    }
                }
                for (int j = symmetric ? i + 1 : 0; j < m; j++)
                {
                    float c = _cost[Local(nodeCell[first + j])];
                    matrix[matrixAt + i * m + j] = c;
                    if (symmetric) matrix[matrixAt + j * m + i] = c;
                }
            }
        }
    }
}
