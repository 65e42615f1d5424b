namespace Duskvale.Engine;

public sealed partial class NavMesh
{
    // Long paths: one between cells more than two clusters apart, or one that the plain cell search
    // cannot settle within DirectSearchNodes, is planned over the cluster entrances first; then each
    // leg of the plan, which lies inside one cluster, is searched cell by cell there unless it is a
    // straight line. The cells opened grow with the length of the path, not with the area around it,
    // and string pulling straightens the joins at the entrances.
    private readonly NavClusters? _clusters;
    private int _onlyCluster = -1; // the cluster the cell search keeps to, or -1
    private readonly float[] _startCost = Array.Empty<float>(), _goalCost = Array.Empty<float>(); // per node of the start's and the goal's cluster
    private readonly int[] _plan = Array.Empty<int>(); // the nodes of the plan, goal first

    // Searches the cells from start to goal into _cells; returns the cell the way ends at (the goal
    // when found, else the one nearest it).
    private int FindCells(int start, int goal, out bool found)
    {
        _cells.Clear();
        if (_clusters != null)
        {
            int end = start, opened = 0;
            found = false;
            if (Near(start, goal, 2 * _clusters.Size))
            {
                end = Search(start, goal, Math.Min(Settings.DirectSearchNodes, Settings.MaxSearchNodes), out found);
                opened = LastSearchNodes;
                if (found || _exhausted)
                {
                    AppendWay(end);
                    return end;
                }
            }
            if (FollowPlan(_clusters, start, goal, ref opened))
            {
                LastSearchNodes = opened;
                found = true;
                return goal;
            }
            // No plan, or a leg missed (links that only go one way): the whole search, as without clusters.
            _cells.Clear();
            end = Search(start, goal, Settings.MaxSearchNodes, out found);
            LastSearchNodes += opened;
            AppendWay(end);
            return end;
        }
        int last = Search(start, goal, Settings.MaxSearchNodes, out found);
        AppendWay(last);
        return last;
    }

    private bool Near(int a, int b, int cells)
    {
        int ca = _column[a], cb = _column[b];
        return Math.Abs(ca % _width - cb % _width) <= cells && Math.Abs(ca / _width - cb / _width) <= cells;
    }

    private int ClusterOf(int cell) => _clusters!.ClusterOfColumn(_column[cell]);

    // Plans over the entrances, then searches each leg of the plan inside its cluster into _cells.
    private bool FollowPlan(NavClusters clusters, int start, int goal, ref int opened)
    {
        int nodes = Plan(clusters, start, goal, ref opened);
        if (nodes < 0) return false;
        _cells.Add(start);
        int from = start;
        for (int i = nodes - 1; i >= -1; i--)
        {
            int to = i >= 0 ? clusters.NodeCell[_plan[i]] : goal;
            int cluster = ClusterOf(from);
            // The first leg starts at the real start point, not its cell's centre: a clear line from
            // the centre can still clip a corner from there, so that leg is always searched.
            if (cluster != ClusterOf(to) || (from != start && Sees(from, CellCenter(from), to, CellCenter(to))))
            {
                // The step across an entrance, or a leg in plain sight: string pulling only needs
                // each cell of the way to see the next.
                _cells.Add(to);
            }
            else
            {
                _onlyCluster = cluster;
                Search(from, to, Settings.MaxSearchNodes, out bool found);
                _onlyCluster = -1;
                opened += LastSearchNodes;
                if (!found) return false;
                AppendWay(to);
            }
            from = to;
        }
        return true;
    }

    // A* over the entrances from the start's cluster to the goal's. Fills _plan with the nodes passed,
    // the last first, and returns how many; -1 when there is no way.
    private int Plan(NavClusters clusters, int start, int goal, ref int opened)
    {
        int startCluster = ClusterOf(start), goalCluster = ClusterOf(goal);
        float direct = FloodCluster(start, startCluster, goal, clusters, _startCost, ref opened);
        // From the goal outwards: the ways back cost the same wherever links go both ways, and the
        // legs are searched for real afterwards.
        FloodCluster(goal, goalCluster, -1, clusters, _goalCost, ref opened);

        // Nodes are searched in the same scratch as cells; one past the last node stands for the goal.
        int target = clusters.NodeCount;
        EnsureScratch();
        if (++_search == int.MaxValue) { Array.Clear(_nodes); _search = 1; }
        _heapCount = 0;
        int goalCol = _column[goal];
        int gx = goalCol % _width, gz = goalCol / _width;
        int first = clusters.NodeStart[startCluster];
        for (int n = first; n < clusters.NodeStart[startCluster + 1]; n++)
            if (!float.IsPositiveInfinity(_startCost[n - first])) OpenNode(clusters, n, -1, _startCost[n - first], gx, gz);
        if (!float.IsPositiveInfinity(direct)) OpenNode(clusters, target, -1, direct, gx, gz);
        int goalFirst = clusters.NodeStart[goalCluster], goalEnd = clusters.NodeStart[goalCluster + 1];
        while (_heapCount > 0)
        {
            int u = Pop();
            if (u == target)
            {
                int count = 0;
                for (int n = _nodes[target].Parent; n >= 0; n = _nodes[n].Parent) _plan[count++] = n;
                return count;
            }
            opened++;
            float g = _nodes[u].Cost;
            for (int e = clusters.EdgeStart[u]; e < clusters.EdgeStart[u + 1]; e++) RelaxNode(clusters, u, clusters.EdgeTo[e], g + clusters.EdgeCost[e], gx, gz);
            if (u >= goalFirst && u < goalEnd && !float.IsPositiveInfinity(_goalCost[u - goalFirst])) RelaxNode(clusters, u, target, g + _goalCost[u - goalFirst], gx, gz);
        }
        return -1;
    }

    // Dijkstra from a cell over its cluster: the cost to each of the cluster's nodes into costs (infinity
    // where it does not get), and the cost to reach cell `to` (infinity when that is not in reach).
    private float FloodCluster(int from, int cluster, int to, NavClusters clusters, float[] costs, ref int opened)
    {
        _onlyCluster = cluster;
        Search(from, -1, int.MaxValue, out _);
        _onlyCluster = -1;
        opened += LastSearchNodes;
        int first = clusters.NodeStart[cluster];
        for (int n = first; n < clusters.NodeStart[cluster + 1]; n++)
        {
            int cell = clusters.NodeCell[n];
            costs[n - first] = _nodes[cell].Stamp == _search ? _nodes[cell].Cost : float.PositiveInfinity;
        }
        return to >= 0 && _nodes[to].Stamp == _search ? _nodes[to].Cost : float.PositiveInfinity;
    }

    private void RelaxNode(NavClusters clusters, int from, int to, float g, int gx, int gz)
    {
        if (!Lower(to, from, g)) OpenNode(clusters, to, from, g, gx, gz);
    }

    private void OpenNode(NavClusters clusters, int n, int parent, float g, int gx, int gz)
    {
        ref var node = ref _nodes[n];
        node.Stamp = _search;
        node.Cost = g;
        node.Parent = parent;
        float h = 0f;
        if (n < clusters.NodeCount)
        {
            int col = _column[clusters.NodeCell[n]];
            h = Octile(Math.Abs(col % _width - gx), Math.Abs(col / _width - gz)) * 1.001f;
        }
        node.Score = g + h;
        Push(n);
    }
}
