using System.Numerics;

namespace Duskvale.Engine;

public sealed partial class NavMesh
{
    // Search scratch, reused by every query (a stamp per search spares clearing).
    // Per-cell search state packed together: a search touches one cache line per cell it opens.
    private struct SearchNode
    {
        public int Stamp;
        public int Parent;
        public int HeapPos;
        public float Cost;
        public float Score;
    }

    // Allocated by the first search: a surface that is only stood on (a view, a host without
    // agents) never pays for a node per cell.
    private SearchNode[] _nodes = Array.Empty<SearchNode>();
    private int[] _heap = Array.Empty<int>();
    private int _search;
    private int _heapCount;
    private bool _exhausted;
    private readonly List<int> _cells = new(4096);

    /// <summary>Cells and cluster entrances the last path search opened (a measure of its cost).</summary>
    public int LastSearchNodes { get; private set; }

    /// <summary>How far from the start a query looks for the surface.</summary>
    public float StartSearchRadius { get; set; } = 2f;

    /// <summary>How far from the destination a query looks for the surface before it settles for the closest reachable point.</summary>
    public float EndSearchRadius { get; set; } = 4f;

    /// <summary>The nearest point of the surface within <paramref name="maxDistance"/>, or false.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) ||
            float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        float cs = _cellSize;
        // A point beside the grid searches from the nearest point of the grid's rectangle: every
        // cell then lies at least its distance away, added to each ring's gap below.
        float minX = _origin.X, minZ = _origin.Z, maxX = _origin.X + _width * cs, maxZ = _origin.Z + _depth * cs;
        var centre = new Vector2(Math.Clamp(position.X, minX, maxX), Math.Clamp(position.Z, minZ, maxZ));
        float outside2 = Vector2.DistanceSquared(centre, new Vector2(position.X, position.Z));
        // Every floor lies between the lowest and the highest: a point farther above or below them
        // (a body in a plane or falling from it) is as far from every cell as that.
        float vertical = MathF.Max(0f, MathF.Max(position.Y - _highestFloor, _lowestFloor - position.Y));
        outside2 += vertical * vertical;
        float best = maxDistance * maxDistance;
        if (outside2 > best) return false;
        int cx = Math.Clamp((int)MathF.Floor((centre.X - minX) / cs), 0, _width - 1);
        int cz = Math.Clamp((int)MathF.Floor((centre.Y - minZ) / cs), 0, _depth - 1);
        // Past the grid's own size, more rings find nothing new (and the count would overflow).
        int maxRings = Math.Max(_width, _depth) + 1;
        float wantedRings = MathF.Ceiling(maxDistance / cs) + 1;
        int rings = wantedRings >= maxRings ? maxRings : (int)wantedRings;
        int bestCell = -1;
        Vector3 bestPoint = default;
        for (int k = 0; k <= rings; k++)
        {
            float ringGap = (k - 1) * cs;
            if (k > 1 && ringGap * ringGap + outside2 > best) break;
            for (int z = cz - k; z <= cz + k; z++)
            {
                if ((uint)z >= (uint)_depth) continue;
                bool edgeRow = z == cz - k || z == cz + k;
                for (int x = cx - k; x <= cx + k; x += edgeRow || k == 0 ? 1 : 2 * k)
                {
                    if ((uint)x >= (uint)_width) continue;
                    int col = z * _width + x;
                    for (int c = _columnStart[col]; c < _columnStart[col + 1]; c++)
                    {
                        float px = Mathx.Clamp(position.X, _origin.X + x * cs, _origin.X + (x + 1) * cs);
                        float pz = Mathx.Clamp(position.Z, _origin.Z + z * cs, _origin.Z + (z + 1) * cs);
                        var p = new Vector3(px, 0f, pz);
                        p.Y = HeightAt(c, p);
                        float d2 = Vector3.DistanceSquared(p, position);
                        // Strictly nearer: a point on a cell border stays with the cell that contains it.
                        if (d2 < best || (bestCell < 0 && d2 <= best)) { best = d2; bestCell = c; bestPoint = p; }
                    }
                }
            }
        }
        if (bestCell < 0) return false;
        hit = new NavHit(bestPoint, MathF.Sqrt(best), bestCell);
        return true;
    }

    /// <summary>
    /// Finds a path into <paramref name="path"/>: A* over the cells, then straightened so each leg is
    /// a clear line on the surface. Complete when it reaches the destination; partial when the
    /// destination lies off the surface or on another island (the path then ends at the closest point
    /// it can reach); invalid when the start is not on the surface.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, NavPath path)
    {
        path.Clear();
        if (!SamplePosition(start, StartSearchRadius, out var from)) return path.Status = NavPathStatus.Invalid;
        if (!float.IsFinite(end.X) || !float.IsFinite(end.Y) || !float.IsFinite(end.Z)) return path.Status = NavPathStatus.Invalid;
        bool onSurface = SamplePosition(end, EndSearchRadius, out var to);
        bool reachable = onSurface && _region[to.Cell] == _region[from.Cell];
        if (!reachable)
        {
            to = NearestInRegion(end, _region[from.Cell]);
            if (to.Cell < 0) to = from; // so far off that no distance compares: stay
        }
        // Only a destination on (or just beside) the surface counts as reached; one off in the void
        // or high above gets the closest point and a partial path.
        if (reachable && (Vec.Flat(to.Position - end).Length() > Settings.AgentRadius + _cellSize || MathF.Abs(to.Position.Y - end.Y) > Settings.AgentHeight))
            reachable = false;
        int goal = FindCells(from.Cell, to.Cell, out bool found);
        if (!found)
        {
            reachable = false;
            to = new NavHit(CellCenter(goal), 0f, goal);
        }
        StringPull(from.Position, to.Position, path.Corners);
        return path.Status = reachable ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// Walks a straight line over the surface from a point on it; true when the line gets to
    /// <paramref name="end"/> without leaving the surface. <paramref name="hit"/> is where it stopped.
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, out NavHit hit)
    {
        hit = default;
        if (!SamplePosition(start, StartSearchRadius, out var from)) return false;
        bool clear = Trace(from.Cell, from.Position, end, out int last, out float t, out _);
        var p = Vector3.Lerp(from.Position, end, clear ? 1f : MathF.Max(0f, t - 1e-4f));
        p.Y = HeightAt(last, p);
        hit = new NavHit(p, Vector3.Distance(from.Position, p), last);
        return clear;
    }

    /// <summary>
    /// Moves from a point on cell <paramref name="cell"/> towards <paramref name="target"/>, sliding
    /// along edges it meets; returns the new point on the surface and updates the cell.
    /// </summary>
    public Vector3 MoveAlongSurface(ref int cell, Vector3 from, Vector3 target)
    {
        if ((uint)cell >= (uint)_floor.Length) return from;
        if (Trace(cell, from, target, out int last, out float t, out int blockedSide))
        {
            cell = last;
            target.Y = HeightAt(last, target);
            return target;
        }
        var stop = Vector3.Lerp(from, target, MathF.Max(0f, t - 1e-3f));
        stop = ClampInto(last, stop);
        // Slide along the edge that stopped us with what is left of the move.
        var slide = blockedSide is 0 or 2 ? new Vector3(stop.X, stop.Y, target.Z) : new Vector3(target.X, stop.Y, stop.Z);
        Trace(last, stop, slide, out int slideCell, out float st, out _);
        var end = Vector3.Lerp(stop, slide, MathF.Max(0f, st - 1e-3f));
        if (st >= 1f) end = slide;
        cell = slideCell;
        end = ClampInto(slideCell, end);
        end.Y = HeightAt(slideCell, end);
        return end;
    }

    /// <summary>
    /// Puts back on the surface a point that moved a little from cell <paramref name="cell"/>: true
    /// when it stands over that cell or one it steps to (sides and corners) within
    /// <paramref name="rise"/> of the floor, with <paramref name="onSurface"/> on that floor and the
    /// cell updated; false when it went farther and needs <see cref="SamplePosition"/>.
    /// </summary>
    public bool TryFollow(ref int cell, Vector3 position, float rise, out Vector3 onSurface)
    {
        onSurface = default;
        if ((uint)cell >= (uint)_floor.Length || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return false;
        int x = (int)MathF.Floor((position.X - _origin.X) / _cellSize), z = (int)MathF.Floor((position.Z - _origin.Z) / _cellSize);
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) return false;
        int col = z * _width + x;
        int found = _column[cell] == col ? cell : -1;
        for (int side = 0; side < 4 && found < 0; side++)
        {
            int n = Link(cell, side);
            if (n < 0) continue;
            if (_column[n] == col) { found = n; break; }
            // A corner neighbour is reached over one of the two sides that lead to it.
            for (int turn = 1; turn < 4 && found < 0; turn += 2)
            {
                int d = Link(n, (side + turn) & 3);
                if (d >= 0 && _column[d] == col) found = d;
            }
        }
        if (found < 0) return false;
        var p = new Vector3(position.X, 0f, position.Z);
        p.Y = HeightAt(found, p);
        if (MathF.Abs(p.Y - position.Y) > rise) return false;
        cell = found;
        onSurface = p;
        return true;
    }

    /// <summary>The cell a point on the surface stands on (the floor nearest its height in its column), or -1.</summary>
    public int CellAt(Vector3 position)
    {
        int x = (int)MathF.Floor((position.X - _origin.X) / _cellSize), z = (int)MathF.Floor((position.Z - _origin.Z) / _cellSize);
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) return -1;
        int col = z * _width + x, best = -1;
        float bestDy = float.MaxValue;
        for (int c = _columnStart[col]; c < _columnStart[col + 1]; c++)
        {
            float dy = MathF.Abs(_floor[c] - position.Y);
            if (dy < bestDy) { bestDy = dy; best = c; }
        }
        return best;
    }

    /// <summary>Floor height under a point of a cell, blended with the neighbouring floors it joins.</summary>
    public float HeightAt(int cell, Vector3 p)
    {
        int col = _column[cell];
        float fx = (p.X - _origin.X) / _cellSize - (col % _width + 0.5f);
        float fz = (p.Z - _origin.Z) / _cellSize - (col / _width + 0.5f);
        int sx = fx >= 0 ? 2 : 0, sz = fz >= 0 ? 1 : 3;
        float ax = MathF.Min(MathF.Abs(fx), 0.5f), az = MathF.Min(MathF.Abs(fz), 0.5f);
        float h00 = _floor[cell];
        int nx = Link(cell, sx), nz = Link(cell, sz);
        float h10 = nx >= 0 ? _floor[nx] : h00;
        float h01 = nz >= 0 ? _floor[nz] : h00;
        int nd = nx >= 0 ? Link(nx, sz) : -1;
        float h11 = nd >= 0 ? _floor[nd] : (h10 + h01) * 0.5f;
        float lo = h00 + (h10 - h00) * ax, hi = h01 + (h11 - h01) * ax;
        return lo + (hi - lo) * az;
    }

    private Vector3 ClampInto(int cell, Vector3 p)
    {
        int col = _column[cell];
        float x0 = _origin.X + col % _width * _cellSize, z0 = _origin.Z + col / _width * _cellSize;
        const float inset = 1e-3f;
        p.X = Mathx.Clamp(p.X, x0 + inset, x0 + _cellSize - inset);
        p.Z = Mathx.Clamp(p.Z, z0 + inset, z0 + _cellSize - inset);
        return p;
    }

    // The cell of an island nearest a point: rings of columns outwards from the point until a ring
    // lies farther than the best found, each ring only where it crosses the columns the island spans.
    private NavHit NearestInRegion(Vector3 target, int region)
    {
        int cx = Math.Clamp((int)MathF.Floor((target.X - _origin.X) / _cellSize), 0, _width - 1);
        int cz = Math.Clamp((int)MathF.Floor((target.Z - _origin.Z) / _cellSize), 0, _depth - 1);
        int bx0 = _regionBox[region * 4], bz0 = _regionBox[region * 4 + 1], bx1 = _regionBox[region * 4 + 2], bz1 = _regionBox[region * 4 + 3];
        int best = -1;
        float bestD = float.MaxValue;
        // Rings nearer than the island's span hold none of it.
        int first = Math.Max(Math.Max(bx0 - cx, cx - bx1), Math.Max(bz0 - cz, cz - bz1));
        int maxRing = Math.Max(_width, _depth);
        for (int k = Math.Max(0, first); k <= maxRing; k++)
        {
            float gap = (k - 1) * _cellSize;
            if (best >= 0 && k > 1 && gap * gap > bestD) break;
            for (int z = Math.Max(cz - k, bz0); z <= Math.Min(cz + k, bz1); z++)
            {
                bool edgeRow = z == cz - k || z == cz + k;
                int step = edgeRow || k == 0 ? 1 : 2 * k;
                int x = cx - k;
                if (edgeRow && x < bx0) x = bx0;
                for (; x <= Math.Min(cx + k, bx1); x += step)
                {
                    if (x < bx0) continue;
                    int col = z * _width + x;
                    for (int c = _columnStart[col]; c < _columnStart[col + 1]; c++)
                    {
                        if (_region[c] != region) continue;
                        float d = Vector3.DistanceSquared(CellCenter(c), target);
                        if (d < bestD) { bestD = d; best = c; }
                    }
                }
            }
        }
        return best < 0 ? new NavHit(target, float.PositiveInfinity, -1) : new NavHit(CellCenter(best), MathF.Sqrt(bestD), best);
    }

    // ---- A* ----

    // Costs are in cells on the plan (1 straight, sqrt 2 diagonal): with the octile heuristic that is
    // exact on open ground, the search runs along the line and opens few cells beside it.
    private const float Diagonal = 1.41421356f;

    // Adds the cells of the last search's way to `end` after those in _cells, leaving out its first
    // cell when that is where _cells ends already.
    private void AppendWay(int end)
    {
        int at = _cells.Count;
        for (int c = end; c >= 0; c = _nodes[c].Parent) _cells.Add(c);
        _cells.Reverse(at, _cells.Count - at);
        if (at > 0 && _cells[at - 1] == _cells[at]) _cells.RemoveAt(at);
    }

    // A* from start to goal, or with goal -1 a Dijkstra flood over all it may open. Opens at most
    // limit cells (then returns the one nearest the goal); _exhausted tells when nothing was left open.
    private int Search(int start, int goal, int limit, out bool found)
    {
        EnsureScratch();
        if (++_search == int.MaxValue) { Array.Clear(_nodes); _search = 1; }
        _heapCount = 0;
        int gx = 0, gz = 0;
        float weight = 0f;
        if (goal >= 0)
        {
            int goalCol = _column[goal];
            gx = goalCol % _width;
            gz = goalCol / _width;
            // Octile distance, nudged up a hair so that ties go to the cell nearer the goal.
            weight = 1.001f;
        }
        Open(start, -1, 0f, gx, gz, weight);
        int closest = start;
        float closestH = float.MaxValue;
        int opened = 0;
        found = _exhausted = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal) { found = true; LastSearchNodes = opened; return goal; }
            float g = _nodes[c].Cost;
            float h = _nodes[c].Score - g;
            if (h < closestH) { closestH = h; closest = c; }
            if (++opened > limit) { LastSearchNodes = opened; return closest; }
            for (int d = 0; d < 4; d++)
            {
                int n = Link(c, d);
                if (n < 0) continue;
                Relax(c, n, g + 1f, gx, gz, weight);
                // Diagonal: only round a corner both of whose sides are open.
                int d2 = (d + 1) & 3;
                int n2 = Link(c, d2);
                if (n2 < 0) continue;
                int viaA = Link(n, d2);
                if (viaA >= 0 && viaA == Link(n2, d)) Relax(c, viaA, g + Diagonal, gx, gz, weight);
            }
        }
        _exhausted = true;
        LastSearchNodes = opened;
        return closest;
    }

    private void Relax(int from, int to, float g, int gx, int gz, float weight)
    {
        if (Lower(to, from, g) || (_onlyCluster >= 0 && ClusterOf(to) != _onlyCluster)) return;
        Open(to, from, g, gx, gz, weight);
    }

    // Lowers the cost of a cell (or cluster node) this search has seen already; false when it is new.
    private bool Lower(int to, int from, float g)
    {
        ref var node = ref _nodes[to];
        if (node.Stamp != _search) return false;
        if (g >= node.Cost) return true;
        float h = node.Score - node.Cost;
        node.Cost = g;
        node.Parent = from;
        node.Score = g + h;
        if (node.HeapPos >= 0) SiftUp(node.HeapPos);
        else Push(to);
        return true;
    }

    private void Open(int cell, int parent, float g, int gx, int gz, float weight)
    {
        ref var node = ref _nodes[cell];
        node.Stamp = _search;
        node.Cost = g;
        node.Parent = parent;
        int col = _column[cell];
        int dx = Math.Abs(col % _width - gx), dz = Math.Abs(col / _width - gz);
        node.Score = g + Octile(dx, dz) * weight;
        Push(cell);
    }

    private static float Octile(int dx, int dz) => Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);

    private void Push(int cell)
    {
        _heap[_heapCount] = cell;
        _nodes[cell].HeapPos = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0];
        _nodes[top].HeapPos = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _nodes[_heap[0]].HeapPos = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int cell = _heap[i];
        float s = _nodes[cell].Score;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_nodes[_heap[parent]].Score <= s) break;
            _heap[i] = _heap[parent];
            _nodes[_heap[i]].HeapPos = i;
            i = parent;
        }
        _heap[i] = cell;
        _nodes[cell].HeapPos = i;
    }

    private void SiftDown(int i)
    {
        int cell = _heap[i];
        float s = _nodes[cell].Score;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _nodes[_heap[child + 1]].Score < _nodes[_heap[child]].Score) child++;
            if (_nodes[_heap[child]].Score >= s) break;
            _heap[i] = _heap[child];
            _nodes[_heap[i]].HeapPos = i;
            i = child;
        }
        _heap[i] = cell;
        _nodes[cell].HeapPos = i;
    }

    // ---- straightening ----

    // Keeps a corner only where the straight line from the last corner stops being clear: looks ahead
    // by doubling, then narrows down, so long open stretches cost few line tests.
    private void StringPull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        int n = _cells.Count;
        int anchor = 0;
        var anchorPoint = start;
        while (anchor < n - 1)
        {
            if (Visible(anchor, anchorPoint, n - 1, end)) break;
            int good = anchor + 1, step = 1;
            while (true)
            {
                int probe = Math.Min(anchor + step * 2, n - 1);
                if (probe == good || !Visible(anchor, anchorPoint, probe, CellCenter(_cells[probe]))) break;
                good = probe;
                step *= 2;
            }
            int bad = Math.Min(anchor + step * 2, n - 1);
            while (bad - good > 1)
            {
                int mid = (good + bad) >> 1;
                if (Visible(anchor, anchorPoint, mid, CellCenter(_cells[mid]))) good = mid; else bad = mid;
            }
            anchor = good;
            anchorPoint = CellCenter(_cells[good]);
            corners.Add(anchorPoint);
        }
        corners.Add(end);
    }

    private bool Visible(int fromIndex, Vector3 from, int toIndex, Vector3 to) => Sees(_cells[fromIndex], from, _cells[toIndex], to);

    // Whether a straight line over the surface leads from a point on one cell to a point on another.
    private bool Sees(int fromCell, Vector3 from, int target, Vector3 to)
    {
        if (!Trace(fromCell, from, to, out int last, out _, out _)) return false;
        // A point on a cell border may end the trace in the cell beside the target: same floor, same place.
        return last == target || (CellContains(last, to) && MathF.Abs(_floor[last] - _floor[target]) <= Settings.MaxStep);
    }

    private bool CellContains(int cell, Vector3 p)
    {
        int col = _column[cell];
        float x0 = _origin.X + col % _width * _cellSize, z0 = _origin.Z + col / _width * _cellSize;
        const float slack = 1e-3f;
        return p.X >= x0 - slack && p.X <= x0 + _cellSize + slack && p.Z >= z0 - slack && p.Z <= z0 + _cellSize + slack;
    }

    /// <summary>
    /// Follows the cells under the line from <paramref name="from"/> (on <paramref name="cell"/>) to
    /// <paramref name="to"/>. False when it meets an edge: <paramref name="t"/> is the fraction of
    /// the line covered and <paramref name="blockedSide"/> the side it could not cross.
    /// </summary>
    private bool Trace(int cell, Vector3 from, Vector3 to, out int last, out float t, out int blockedSide)
    {
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Z))
        {
            // A broken target goes nowhere.
            last = cell; t = 0f; blockedSide = -1;
            return false;
        }
        from = ClampInto(cell, from);
        float gx0 = (from.X - _origin.X) / _cellSize, gz0 = (from.Z - _origin.Z) / _cellSize;
        float gx1 = (to.X - _origin.X) / _cellSize, gz1 = (to.Z - _origin.Z) / _cellSize;
        int col = _column[cell];
        int x = col % _width, z = col / _width;
        int tx = (int)MathF.Floor(gx1), tz = (int)MathF.Floor(gz1); // only bounds the walk
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (stepX > 0 ? x + 1 - gx0 : gx0 - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (stepZ > 0 ? z + 1 - gz0 : gz0 - z) * tDeltaZ : float.PositiveInfinity;
        int sideX = stepX > 0 ? 2 : 0, sideZ = stepZ > 0 ? 1 : 3;
        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        last = cell;
        t = 0f;
        blockedSide = -1;
        while (guard-- > 0)
        {
            // The segment ends inside the current cell.
            if (MathF.Min(tMaxX, tMaxZ) >= 1f) { t = 1f; return true; }
            int next;
            const float cornerTolerance = 1e-5f;
            if (MathF.Abs(tMaxX - tMaxZ) <= cornerTolerance)
            {
                // Through a corner: both ways round must be open and meet.
                t = tMaxX;
                int a = Link(last, sideX), b = Link(last, sideZ);
                int viaA = a >= 0 ? Link(a, sideZ) : -1, viaB = b >= 0 ? Link(b, sideX) : -1;
                if (viaA < 0 || viaA != viaB) { blockedSide = a < 0 ? sideX : sideZ; return false; }
                next = viaA;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                next = Link(last, sideX);
                if (next < 0) { blockedSide = sideX; return false; }
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                next = Link(last, sideZ);
                if (next < 0) { blockedSide = sideZ; return false; }
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            last = next;
        }
        t = 1f;
        return true;
    }
}
