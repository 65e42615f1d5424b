using System.Numerics;

namespace Duskvale.Engine;

public sealed partial class NavMesh
{
    /// <summary>Builds the surface from geometry: rasterise solids into columns, find floors with head room, link steps, erode by the agent radius.</summary>
    public static NavMesh Build(NavGeometry geometry, NavBuildSettings settings) => Build(geometry, settings, null);

    /// <summary>As <see cref="Build(NavGeometry, NavBuildSettings)"/>, telling <paramref name="progress"/> the share done (0 to 1) now and then, from the building thread.</summary>
    public static NavMesh Build(NavGeometry geometry, NavBuildSettings settings, Action<float>? progress)
    {
        if (settings.CellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(settings), "cell size must be positive");
        float cs = settings.CellSize;
        var b = geometry.Bounds;
        var origin = new Vector3(b.Min.X - cs, b.Min.Y, b.Min.Z - cs);
        int width = Math.Max(1, (int)MathF.Ceiling((b.Max.X - origin.X) / cs) + 1);
        int depth = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - origin.Z) / cs) + 1);
        if ((long)width * depth > 64_000_000) throw new ArgumentException($"the surface would need {width} x {depth} cells; use a larger cell size");

        // Building the scene left its own garbage; it goes before the biggest arrays come.
        DropGarbage(width * depth);
        var floors = FindFloors(geometry, settings, origin, width, depth, progress);
        DropGarbage(width * depth);
        progress?.Invoke(0.6f);
        LinkNeighbours(floors, settings, width, depth);
        progress?.Invoke(0.7f);
        var mesh = Compact(floors, settings, width, depth, origin, progress);
        // What the stages leave behind goes before the caller fills memory again (the meshes' upload).
        DropGarbage(width * depth);
        progress?.Invoke(1f);
        return mesh;
    }

    // Each stage leaves the last one's arrays behind, hundreds of megabytes on a map; the collector
    // would let several stages' worth pile up before it looks, and keep the room afterwards. Handed
    // back now, the build's peak is about one stage's arrays. Small builds (tests, rooms) skip it.
    private static void DropGarbage(int columns)
    {
        if (columns >= 1_000_000) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Builds from a source's geometry.</summary>
    public static NavMesh Build(INavGeometrySource source, NavBuildSettings settings)
    {
        var geometry = new NavGeometry();
        source.CollectGeometry(geometry);
        return Build(geometry, settings);
    }

    // Solid intervals per column as linked lists, sorted upwards and merged where they overlap.
    private sealed class SolidColumns
    {
        public readonly int[] Head;
        public float[] Min, Max, Surface;
        // The highest walkable face over the column's centre, or NaN: what an agent in the middle of the cell stands on.
        public float[] Centre;
        public bool[] Walkable;
        public int[] Next;
        public int Count;

        public SolidColumns(int columns)
        {
            Head = new int[columns];
            Array.Fill(Head, -1);
            // Ground under every column and a little more: growing by doubling from small would hold
            // up to twice that, and a copy besides while it grows, on a map of millions of columns.
            int capacity = Math.Max(1024, columns + columns / 4);
            Min = new float[capacity]; Max = new float[capacity]; Surface = new float[capacity];
            Centre = new float[capacity]; Walkable = new bool[capacity]; Next = new int[capacity];
        }

        public void Add(int col, float smin, float smax, float surface, bool walkable, float centre, float mergeStep)
        {
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                if (Min[cur] > smax) break;
                if (Max[cur] < smin) { prev = cur; cur = Next[cur]; continue; }
                // Overlap: the merged solid keeps the top surface of whichever reaches higher.
                if (Max[cur] > smax + mergeStep) { surface = Surface[cur]; walkable = Walkable[cur]; }
                else if (MathF.Abs(Max[cur] - smax) <= mergeStep && Walkable[cur])
                {
                    surface = walkable ? MathF.Max(surface, Surface[cur]) : Surface[cur];
                    walkable = true;
                }
                smin = MathF.Min(smin, Min[cur]);
                smax = MathF.Max(smax, Max[cur]);
                if (!float.IsNaN(Centre[cur]) && !(centre >= Centre[cur])) centre = Centre[cur];
                int next = Next[cur];
                if (prev == -1) Head[col] = next; else Next[prev] = next;
                cur = next;
            }
            int s = Alloc();
            Min[s] = smin; Max[s] = smax; Surface[s] = surface; Walkable[s] = walkable; Centre[s] = centre;
            Next[s] = cur;
            if (prev == -1) Head[col] = s; else Next[prev] = s;
        }

        private int Alloc()
        {
            if (Count == Min.Length)
            {
                int n = Count + Count / 2;
                Array.Resize(ref Min, n); Array.Resize(ref Max, n); Array.Resize(ref Surface, n);
                Array.Resize(ref Walkable, n); Array.Resize(ref Next, n); Array.Resize(ref Centre, n);
            }
            return Count++;
        }

        /// <summary>Whether one solid of the column spans lo..hi.</summary>
        public bool Covers(int col, float lo, float hi, float tolerance)
        {
            for (int s = Head[col]; s != -1; s = Next[s])
                if (Min[s] <= lo + tolerance && Max[s] >= hi - tolerance) return true;
            return false;
        }
    }

    // A wall face lying on the border between two columns, kept until every solid is in.
    private readonly record struct BorderFace(int Column, int Across, float Lo, float Hi);

    private static void Rasterize(NavGeometry geometry, NavBuildSettings settings, Vector3 origin, int width, int depth, SolidColumns solids, Action<float>? progress)
    {
        float cs = settings.CellSize;
        float minNormalY = MathF.Cos(settings.MaxSlope * Mathx.Deg2Rad);
        float mergeStep = MathF.Min(settings.MaxStep, 0.1f);
        var verts = geometry.Vertices;
        var idx = geometry.Indices;
        Span<Vector3> tri = stackalloc Vector3[3];
        Span<Vector3> row = stackalloc Vector3[12];
        Span<Vector3> tmp = stackalloc Vector3[12];
        Span<Vector3> cell = stackalloc Vector3[12];
        var border = new List<BorderFace>();
        float borderEps = cs * 1e-3f;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            if (progress != null && t % 30000 == 0) progress(0.5f * t / idx.Count);
            tri[0] = verts[idx[t]]; tri[1] = verts[idx[t + 1]]; tri[2] = verts[idx[t + 2]];
            var n = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            bool walkable = MathF.Abs(n.Y) >= minNormalY;
            float minX = MathF.Min(tri[0].X, MathF.Min(tri[1].X, tri[2].X)), maxX = MathF.Max(tri[0].X, MathF.Max(tri[1].X, tri[2].X));
            float minZ = MathF.Min(tri[0].Z, MathF.Min(tri[1].Z, tri[2].Z)), maxZ = MathF.Max(tri[0].Z, MathF.Max(tri[1].Z, tri[2].Z));
            int x0 = Math.Clamp((int)MathF.Floor((minX - origin.X) / cs), 0, width - 1), x1 = Math.Clamp((int)MathF.Floor((maxX - origin.X) / cs), 0, width - 1);
            int z0 = Math.Clamp((int)MathF.Floor((minZ - origin.Z) / cs), 0, depth - 1), z1 = Math.Clamp((int)MathF.Floor((maxZ - origin.Z) / cs), 0, depth - 1);
            for (int z = z0; z <= z1; z++)
            {
                float zLo = origin.Z + z * cs, zHi = zLo + cs;
                tri.CopyTo(tmp);
                int count = ClipAxis(tmp, 3, row, 2, zLo, keepAbove: true);
                count = ClipAxis(row, count, tmp, 2, zHi, keepAbove: false);
                if (count == 0) continue;
                tmp[..count].CopyTo(row);
                int rowCount = count;
                for (int x = x0; x <= x1; x++)
                {
                    float xLo = origin.X + x * cs, xHi = xLo + cs;
                    int c = ClipAxis(row, rowCount, tmp, 0, xLo, keepAbove: true);
                    c = ClipAxis(tmp, c, cell, 0, xHi, keepAbove: false);
                    if (c == 0) continue;
                    // A floor that only touches the cell along its border does not make the cell walkable.
                    if (walkable && FootprintArea(cell[..c]) < cs * cs * 1e-4f) continue;
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < c; i++) { lo = MathF.Min(lo, cell[i].Y); hi = MathF.Max(hi, cell[i].Y); }
                    float surface = hi, centre = float.NaN;
                    float cx = xLo + cs * 0.5f, cz = zLo + cs * 0.5f;
                    if (walkable)
                    {
                        // The floor height under the cell centre, within what the triangle covers of the cell.
                        float y = tri[0].Y - (n.X * (cx - tri[0].X) + n.Z * (cz - tri[0].Z)) / n.Y;
                        surface = Mathx.Clamp(y, lo, hi);
                        if (CoversPoint(tri, cx, cz)) centre = y;
                    }
                    else
                    {
                        int across = BorderNeighbour(cell[..c], xLo, xHi, zLo, zHi, borderEps, x, z, width, depth);
                        if (across >= 0)
                        {
                            border.Add(new BorderFace(z * width + x, across, lo, hi));
                            continue;
                        }
                    }
                    solids.Add(z * width + x, lo, hi, surface, walkable, centre, mergeStep);
                }
            }
        }
        AddBorderFaces(border, solids, mergeStep);
    }

    // A vertical face exactly on a cell border is the side of whatever solid stands across it; it only
    // walls off this cell when nothing solid there spans it (a lone wall panel). Otherwise the side of
    // a step or a wall would lift the floor of the cell in front of it to the top of the face.
    private static void AddBorderFaces(List<BorderFace> border, SolidColumns solids, float mergeStep)
    {
        var keep = new bool[border.Count];
        for (int i = 0; i < border.Count; i++)
        {
            var f = border[i];
            keep[i] = !solids.Covers(f.Across, f.Lo, f.Hi, 1e-3f);
        }
        for (int i = 0; i < border.Count; i++)
            if (keep[i]) solids.Add(border[i].Column, border[i].Lo, border[i].Hi, border[i].Hi, false, float.NaN, mergeStep);
    }

    // The column across the border a clipped face lies on, or -1 when it reaches into the cell.
    private static int BorderNeighbour(ReadOnlySpan<Vector3> poly, float xLo, float xHi, float zLo, float zHi, float eps, int x, int z, int width, int depth)
    {
        bool onXLo = true, onXHi = true, onZLo = true, onZHi = true;
        foreach (var p in poly)
        {
            onXLo &= MathF.Abs(p.X - xLo) <= eps;
            onXHi &= MathF.Abs(p.X - xHi) <= eps;
            onZLo &= MathF.Abs(p.Z - zLo) <= eps;
            onZHi &= MathF.Abs(p.Z - zHi) <= eps;
        }
        if (onXLo && x > 0) return z * width + x - 1;
        if (onXHi && x + 1 < width) return z * width + x + 1;
        if (onZLo && z > 0) return (z - 1) * width + x;
        if (onZHi && z + 1 < depth) return (z + 1) * width + x;
        return -1;
    }

    private static bool CoversPoint(ReadOnlySpan<Vector3> tri, float px, float pz)
    {
        float d0 = Edge(tri[0], tri[1], px, pz), d1 = Edge(tri[1], tri[2], px, pz), d2 = Edge(tri[2], tri[0], px, pz);
        bool neg = d0 < 0 || d1 < 0 || d2 < 0, pos = d0 > 0 || d1 > 0 || d2 > 0;
        return !(neg && pos);
    }

    private static float Edge(Vector3 a, Vector3 b, float px, float pz) => (b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X);

    private static float FootprintArea(ReadOnlySpan<Vector3> poly)
    {
        float twice = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            twice += a.X * b.Z - b.X * a.Z;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    // One Sutherland-Hodgman step against an axis-aligned plane; axis 0 = x, 2 = z.
    private static int ClipAxis(ReadOnlySpan<Vector3> src, int count, Span<Vector3> dst, int axis, float value, bool keepAbove)
    {
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = (axis == 0 ? a.X : a.Z) - value, db = (axis == 0 ? b.X : b.Z) - value;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0f, inb = db >= 0f;
            if (ina) dst[outCount++] = a;
            if (ina != inb && outCount < dst.Length)
            {
                float t = da / (da - db);
                dst[outCount++] = a + (b - a) * t;
            }
            if (outCount >= dst.Length) break;
        }
        return outCount;
    }

    // Each solid gives at most one floor, so the arrays are sized once to the solids' count.
    private sealed class Floors
    {
        public int[] ColumnStart = Array.Empty<int>();
        public float[] Floor = Array.Empty<float>(), Ceiling = Array.Empty<float>();
        public int[] Column = Array.Empty<int>();
        public int[] Links = Array.Empty<int>();
        public int Count;

        public void Add(float floor, float ceiling, int column)
        {
            Floor[Count] = floor;
            Ceiling[Count] = ceiling;
            Column[Count] = column;
            Count++;
        }
    }

    // The solid columns live only in this call: their arrays, the biggest of the build, are
    // garbage once it returns (a build runs once, unoptimised, and such code keeps every local of
    // a method alive to its end).
    private static Floors FindFloors(NavGeometry geometry, NavBuildSettings settings, Vector3 origin, int width, int depth, Action<float>? progress)
    {
        var solids = new SolidColumns(width * depth);
        // Shares of the whole time each stage takes on a map, for the loading bar.
        Rasterize(geometry, settings, origin, width, depth, solids, progress);
        return FindFloors(solids, settings, width * depth);
    }

    private static Floors FindFloors(SolidColumns solids, NavBuildSettings settings, int columns)
    {
        var f = new Floors
        {
            ColumnStart = new int[columns + 1],
            Floor = new float[solids.Count],
            Ceiling = new float[solids.Count],
            Column = new int[solids.Count],
        };
        for (int col = 0; col < columns; col++)
        {
            f.ColumnStart[col] = f.Count;
            for (int s = solids.Head[col]; s != -1; s = solids.Next[s])
            {
                // Where the top of the solid is only a step above the face under the cell centre (the
                // riser of the next step, a curb), the agent stands on that face; otherwise on the top.
                float centre = solids.Centre[s];
                bool onCentre = !float.IsNaN(centre) && solids.Max[s] - centre <= settings.MaxStep;
                if (!onCentre && !solids.Walkable[s]) continue;
                int above = solids.Next[s];
                float ceiling = above == -1 ? float.PositiveInfinity : solids.Min[above];
                if (ceiling - solids.Max[s] < settings.AgentHeight) continue;
                f.Add(onCentre ? centre : solids.Surface[s], ceiling, col);
            }
        }
        f.ColumnStart[columns] = f.Count;
        return f;
    }

    private static void LinkNeighbours(Floors f, NavBuildSettings settings, int width, int depth)
    {
        f.Links = new int[f.Count * 4];
        Array.Fill(f.Links, -1);
        for (int s = 0; s < f.Count; s++)
        {
            int col = f.Column[s];
            int x = col % width, z = col / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = x + DirX[d], nz = z + DirZ[d];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int ncol = nz * width + nx;
                int best = -1;
                float bestStep = float.MaxValue;
                // A step right at the limit counts, whatever the rounding of the heights it is measured from.
                float maxStep = settings.MaxStep + 1e-3f;
                for (int n = f.ColumnStart[ncol]; n < f.ColumnStart[ncol + 1]; n++)
                {
                    float step = MathF.Abs(f.Floor[n] - f.Floor[s]);
                    float room = MathF.Min(f.Ceiling[n], f.Ceiling[s]) - MathF.Max(f.Floor[n], f.Floor[s]);
                    if (step <= maxStep && room >= settings.AgentHeight && step < bestStep) { best = n; bestStep = step; }
                }
                f.Links[s * 4 + d] = best;
            }
        }
    }

    // Distance to the nearest edge cell in half-cell units (2 straight, 3 diagonal); cells nearer than the
    // radius go. The distances' array comes back marked: 0 for a cell that stays, -1 for one that goes.
    private static int[] Erode(Floors f, NavBuildSettings settings, int width, int depth)
    {
        int n = f.Count;
        var dist = new int[n];
        var links = f.Links;
        for (int s = 0; s < n; s++)
        {
            bool edge = false;
            for (int d = 0; d < 4; d++) if (links[s * 4 + d] < 0) edge = true;
            dist[s] = edge ? 0 : int.MaxValue / 2;
        }
        // Forward sweep from -x/-z neighbours, backward sweep from +x/+z ones.
        for (int s = 0; s < n; s++)
        {
            int a = links[s * 4 + 0];
            if (a >= 0)
            {
                dist[s] = Math.Min(dist[s], dist[a] + 2);
                int ad = links[a * 4 + 3];
                if (ad >= 0) dist[s] = Math.Min(dist[s], dist[ad] + 3);
            }
            int c = links[s * 4 + 3];
            if (c >= 0)
            {
                dist[s] = Math.Min(dist[s], dist[c] + 2);
                int cd = links[c * 4 + 2];
                if (cd >= 0) dist[s] = Math.Min(dist[s], dist[cd] + 3);
            }
        }
        for (int s = n - 1; s >= 0; s--)
        {
            int a = links[s * 4 + 2];
            if (a >= 0)
            {
                dist[s] = Math.Min(dist[s], dist[a] + 2);
                int ad = links[a * 4 + 1];
                if (ad >= 0) dist[s] = Math.Min(dist[s], dist[ad] + 3);
            }
            int c = links[s * 4 + 1];
            if (c >= 0)
            {
                dist[s] = Math.Min(dist[s], dist[c] + 2);
                int cd = links[c * 4 + 0];
                if (cd >= 0) dist[s] = Math.Min(dist[s], dist[cd] + 3);
            }
        }
        int radius = (int)MathF.Ceiling(settings.AgentRadius / settings.CellSize);
        for (int s = 0; s < n; s++) dist[s] = dist[s] >= radius * 2 ? 0 : -1;
        return dist;
    }

    // Moves the cells that stay to the front of the floors' own arrays (a cell only ever moves down,
    // so nothing is overwritten before it is read), then trims them: on a map the arrays are
    // hundreds of megabytes, and a second set beside them would raise the build's peak. Returns
    // the cells kept; the column starts are rewritten for them.
    private static int KeepMarked(Floors f, int[] map, int columns)
    {
        int n = f.Count;
        int count = 0;
        for (int s = 0; s < n; s++) if (map[s] == 0) map[s] = count++;
        var columnStart = f.ColumnStart;
        var floor = f.Floor;
        var ceiling = f.Ceiling;
        var column = f.Column;
        var links = f.Links;
        int col = 0;
        for (int s = 0; s < n; s++)
        {
            int m = map[s];
            if (m < 0) continue;
            int c = column[s];
            while (col <= c) columnStart[col++] = m;
            floor[m] = floor[s];
            ceiling[m] = ceiling[s];
            column[m] = c;
            for (int d = 0; d < 4; d++)
            {
                int l = links[s * 4 + d];
                links[m * 4 + d] = l >= 0 ? map[l] : -1;
            }
        }
        while (col <= columns) columnStart[col++] = count;
        Array.Resize(ref f.Floor, count);
        Array.Resize(ref f.Ceiling, count);
        Array.Resize(ref f.Column, count);
        // The links stay as long as they are: they are only read, up to the cells kept, and packed.
        f.Count = count;
        return count;
    }

    private static NavMesh Compact(Floors f, NavBuildSettings settings, int width, int depth, Vector3 origin, Action<float>? progress)
    {
        var marks = Erode(f, settings, width, depth);
        progress?.Invoke(0.75f);
        int count = KeepMarked(f, marks, width * depth);
        DropGarbage(width * depth);
        var columnStart = f.ColumnStart;
        var floor = f.Floor;
        var ceiling = f.Ceiling;
        var column = f.Column;
        var links = f.Links;
        f.Links = Array.Empty<int>();

        // Islands by flood fill.
        var region = new int[count];
        Array.Fill(region, -1);
        // The marks are spent: as long as the cells were before eroding, they hold the fill's queue.
        var queue = marks.Length > 0 ? marks : new int[1];
        int regions = 0;
        for (int s = 0; s < count; s++)
        {
            if (region[s] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            region[s] = regions;
            while (head < tail)
            {
                int c = queue[head++];
                for (int d = 0; d < 4; d++)
                {
                    int l = links[c * 4 + d];
                    if (l >= 0 && region[l] < 0) { region[l] = regions; queue[tail++] = l; }
                }
            }
            regions++;
        }
        // The columns each island spans (x0, z0, x1, z1), so that the nearest point of one is looked for only there.
        var box = new int[regions * 4];
        for (int r = 0; r < regions; r++) { box[r * 4] = box[r * 4 + 1] = int.MaxValue; box[r * 4 + 2] = box[r * 4 + 3] = -1; }
        for (int s = 0; s < count; s++)
        {
            int r = region[s] * 4, x = column[s] % width, z = column[s] / width;
            box[r] = Math.Min(box[r], x);
            box[r + 1] = Math.Min(box[r + 1], z);
            box[r + 2] = Math.Max(box[r + 2], x);
            box[r + 3] = Math.Max(box[r + 3], z);
        }
        var clusters = settings.ClusterCells > 0 ? NavClusters.Build(links, column, columnStart, width, depth, settings.ClusterCells) : null;
        return new NavMesh(settings, width, depth, origin, columnStart, floor, ceiling, column, PackLinks(links, columnStart, column, count), region, box, regions, clusters);
    }
}
