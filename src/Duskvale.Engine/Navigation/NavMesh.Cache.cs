/*
 * Stores a built navigation surface in a stream and brings it back without building it again. Save
 * and Load walk the same sequence of values, so a change to one needs the same change in the
 * other, and a new format number in FileMagic. Both go through a small checksum wrapper that folds
 * the bytes of each value into a running hash as they pass. Load checks the format and settings
 * first, then the sizes, then rebuilds the column tables, and only after the checksum matches does
 * Consistent test the indices that searches follow. A file that fails one of these tests gives
 * null and a reason.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Duskvale.Engine;

public sealed partial class NavMesh
{
    // "DVNAV" and a format number: a file of another layout is rebuilt, never misread.
    private const ulong FileMagic = 0x56414E5644_0002UL;

    /// <summary>
    /// Writes the surface as a cache file: a header (format, settings, grid), the arrays as they lie
    /// in memory, and a checksum over everything before it, so a cut or changed file is noticed.
    /// </summary>
    public void Save(Stream stream)
    {
        using var w = new ChecksumWriter(stream);
        w.Write(FileMagic);
        WriteSettings(w, Settings);
        w.Write(_width); w.Write(_depth);
        w.Write(_origin.X); w.Write(_origin.Y); w.Write(_origin.Z);
        w.Write(CellCount); w.Write(RegionCount);
        // Floors per column as bytes: the column starts follow from them, and the file is a quarter the size.
        var counts = new byte[_width * _depth];
        // A column's floors lie next to each other, so the difference of two neighbouring starts
        // is its floor count: starts 0, 2, 2, 5 give counts 2, 0, 3.
        for (int c = 0; c < counts.Length; c++) counts[c] = (byte)(_columnStart[c + 1] - _columnStart[c]);
        w.WriteSpan<byte>(counts);
        w.WriteSpan<float>(_floor);
        w.WriteSpan<float>(_ceiling);
        w.WriteSpan<uint>(_links);
        w.WriteSpan<int>(_region);
        w.WriteSpan<int>(_regionBox);
        // A size of 0 tells Load that there are no clusters and that no cluster arrays follow.
        w.Write(_clusters is null ? 0 : _clusters.Size);
        if (_clusters is { } k)
        {
            w.WriteArray<int>(k.NodeStart);
            w.WriteArray<int>(k.NodeCell);
            w.WriteArray<int>(k.EdgeStart);
            w.WriteArray<int>(k.EdgeTo);
            w.WriteArray<float>(k.EdgeCost);
        }
        w.WriteChecksum();
    }

    /// <summary>
    /// Reads a surface written by <see cref="Save"/> for these settings; null with the reason when
    /// the file is cut short, changed, of another format or built for other settings.
    /// </summary>
    public static NavMesh? Load(Stream stream, NavBuildSettings settings, out string? problem)
    {
        // Only running out of data becomes a reason here; other exceptions from the stream go on
        // to the caller.
        try
        {
            var r = new ChecksumReader(stream);
            if (r.ReadUInt64() != FileMagic) { problem = "not a surface file of this version"; return null; }
            // The floats are stored as their raw bits, so equal settings compare equal after the
            // round trip, with no rounding to allow for.
            if (ReadSettings(r) != settings) { problem = "built for other settings"; return null; }
            int width = r.ReadInt32(), depth = r.ReadInt32();
            var origin = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            int cells = r.ReadInt32(), regions = r.ReadInt32();
            // The product is taken as a long because an int would wrap: 65536 by 65536 would come
            // out as 0 and pass. The limit also keeps width * depth + 1 within an int for the
            // allocations below.
            if (width <= 0 || depth <= 0 || (long)width * depth > 64_000_000 || cells < 0 || regions < 0 || regions > cells + 1)
            {
                problem = "its sizes do not fit together";
                return null;
            }
            var counts = r.ReadSpan<byte>(width * depth);
            var columnStart = new int[width * depth + 1];
            var column = new int[cells];
            int total = 0;
            // Rebuilds both directions of the column lookup from the counts. Counts 2, 0, 3 give
            // columnStart 0, 2, 2, 5 and column 0, 0, 2, 2, 2.
            for (int c = 0; c < counts.Length; c++)
            {
                columnStart[c] = total;
                // Tested before the inner loop, which would otherwise write past the end of
                // column.
                if (total + counts[c] > cells) { problem = "its columns hold more floors than it has"; return null; }
                for (int i = 0; i < counts[c]; i++) column[total + i] = c;
                total += counts[c];
            }
            columnStart[counts.Length] = total;
            // With too few floors, the last entries of column would stay 0 and seem to belong to
            // the first column.
            if (total != cells) { problem = "its columns hold fewer floors than it has"; return null; }
            var floor = r.ReadSpan<float>(cells);
            var ceiling = r.ReadSpan<float>(cells);
            var links = r.ReadSpan<uint>(cells);
            var region = r.ReadSpan<int>(cells);
            var box = r.ReadSpan<int>(regions * 4);
            int clusterSize = r.ReadInt32();
            NavClusters? clusters = null;
            if (clusterSize > 0)
            {
                var nodeStart = r.ReadArray<int>();
                var nodeCell = r.ReadArray<int>();
                var edgeStart = r.ReadArray<int>();
                var edgeTo = r.ReadArray<int>();
                var edgeCost = r.ReadArray<float>();
                clusters = NavClusters.FromArrays(clusterSize, width, depth, nodeStart, nodeCell, edgeStart, edgeTo, edgeCost);
            }
            // Has to follow the last read, since the hash must cover all the data and the next
            // eight bytes must be the stored checksum.
            if (!r.ChecksumMatches()) { problem = "its checksum does not match"; return null; }
            if (!Consistent(links, column, counts, region, regions, clusters, width, depth, cells))
            {
                problem = "its cells point outside the surface";
                return null;
            }
            problem = null;
            return new NavMesh(settings, width, depth, origin, columnStart, floor, ceiling, column, links, region, box, regions, clusters);
        }
        catch (EndOfStreamException)
        {
            problem = "it is cut short";
            return null;
        }
    }

    // The checksum catches damage; this catches a file that is whole but wrong, which would otherwise
    // send a query outside its arrays.
    private static bool Consistent(uint[] links, int[] column, byte[] counts, int[] region, int regions,
        NavClusters? clusters, int width, int depth, int cells)
    {
        for (int s = 0; s < cells; s++)
        {
            // As a uint a negative number becomes very large, so one comparison rejects both ends
            // of the range. The same trick is used for the other indices below.
            if ((uint)region[s] >= (uint)regions) return false;
            int col = column[s], x = col % width, z = col / width;
            for (int d = 0; d < 4; d++)
            {
                // A cell's four links share one uint, a byte per direction, each the floor's index
                // within the neighbouring column. A byte of 3 at d = 2 sits in bits 16 to 23 and
                // needs a neighbour with at least 4 floors.
                uint k = (links[s] >> (d * 8)) & 0xFF;
                if (k == NoLink) continue;
                int nx = x + DirX[d], nz = z + DirZ[d];
                // The grid bounds come first, so counts is only indexed for a column that exists.
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth || k >= counts[nz * width + nx]) return false;
            }
        }
        if (clusters is null) return true;
        int nodes = clusters.NodeCell.Length;
        // The start arrays have one entry more than the things they index, so that item i owns the
        // range from entry i up to entry i + 1. The lengths are tested before the last entries are
        // read.
        if (clusters.NodeStart.Length != clusters.Count + 1 || clusters.EdgeStart.Length != nodes + 1 ||
            clusters.EdgeTo.Length != clusters.EdgeCost.Length || clusters.EdgeStart[nodes] != clusters.EdgeTo.Length ||
            clusters.NodeStart[clusters.Count] != nodes) return false;
        foreach (int c in clusters.NodeCell) if ((uint)c >= (uint)cells) return false;
        foreach (int n in clusters.EdgeTo) if ((uint)n >= (uint)nodes) return false;
        // Starts that never fall, and end at the array's length as tested above, keep each node's
        // edge range inside EdgeTo.
        for (int i = 0; i < nodes; i++) if (clusters.EdgeStart[i] < 0 || clusters.EdgeStart[i] > clusters.EdgeStart[i + 1]) return false;
        for (int i = 0; i < clusters.Count; i++) if (clusters.NodeStart[i] < 0 || clusters.NodeStart[i] > clusters.NodeStart[i + 1]) return false;
        return true;
    }

    /// <summary>
    /// The order here must match the initializers in ReadSettings, which run in the order they are
    /// written.
    /// </summary>
    private static void WriteSettings(ChecksumWriter w, NavBuildSettings s)
    {
        w.Write(s.CellSize); w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.MaxSlope); w.Write(s.MaxStep);
        w.Write(s.MaxSearchNodes); w.Write(s.ClusterCells); w.Write(s.DirectSearchNodes);
    }

    private static NavBuildSettings ReadSettings(ChecksumReader r) => new()
    {
        CellSize = r.ReadSingle(),
        AgentRadius = r.ReadSingle(),
        AgentHeight = r.ReadSingle(),
        MaxSlope = r.ReadSingle(),
        MaxStep = r.ReadSingle(),
        MaxSearchNodes = r.ReadInt32(),
        ClusterCells = r.ReadInt32(),
        DirectSearchNodes = r.ReadInt32(),
    };

    // A 64-bit FNV-1a over 8-byte words, enough to notice a cut or flipped file (not an attacker).
    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        // The cast keeps whole words only, so 12 bytes give one word and the loop below adds bytes
        // 8 to 11 singly. The result thus depends on how data is split into calls: two ints
        // written separately hash differently from the same eight bytes in one span, so the reader
        // must use the writer's pieces.
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong v in words) h = (h ^ v) * 1099511628211UL;
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// The stream belongs to the caller: it is left open, and disposing only flushes.
    /// </summary>
    private sealed class ChecksumWriter : IDisposable
    {
        private readonly BinaryWriter _w;
        private ulong _hash = 14695981039346656037UL;

        public ChecksumWriter(Stream s) => _w = new BinaryWriter(s, System.Text.Encoding.UTF8, leaveOpen: true);

        public void Write(int v) => WriteSpan<int>(new[] { v });
        public void Write(float v) => WriteSpan<float>(new[] { v });
        public void Write(ulong v) => WriteSpan<ulong>(new[] { v });

        public void WriteSpan<T>(ReadOnlySpan<T> values) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(values);
            _hash = Mix(_hash, bytes);
            _w.Write(bytes);
        }

        public void WriteArray<T>(T[] values) where T : unmanaged
        {
            Write(values.Length);
            WriteSpan<T>(values);
        }

        /// <summary>
        /// Goes past WriteSpan so that the checksum is not hashed into itself.
        /// </summary>
        public void WriteChecksum() => _w.Write(_hash);

        public void Dispose() => _w.Flush();
    }

    private sealed class ChecksumReader
    {
        // No array in a saved surface is longer than this; a larger count is damage, not a size to allocate.
        private const int MostElements = 256_000_000;

        private readonly Stream _s;
        /// <summary>
        /// Must start from the same value as the writer's hash, or no file would match.
        /// </summary>
        private ulong _hash = 14695981039346656037UL;

        public ChecksumReader(Stream s) => _s = s;

        public int ReadInt32() => ReadSpan<int>(1)[0];
        public float ReadSingle() => ReadSpan<float>(1)[0];
        public ulong ReadUInt64() => ReadSpan<ulong>(1)[0];

        /// <summary>
        /// Fills a new array straight from the stream. A count out of range throws the same
        /// exception as a short stream, so Load reports both as cut short.
        /// </summary>
        public T[] ReadSpan<T>(int count) where T : unmanaged
        {
            if (count < 0 || count > MostElements) throw new EndOfStreamException();
            var values = new T[count];
            var bytes = MemoryMarshal.AsBytes(values.AsSpan());
            _s.ReadExactly(bytes);
            _hash = Mix(_hash, bytes);
            return values;
        }

        /// <summary>
        /// The length comes from the file, as WriteArray put it there, and is hashed like other
        /// data.
        /// </summary>
        public T[] ReadArray<T>() where T : unmanaged => ReadSpan<T>(ReadInt32());

        /// <summary>
        /// Reads the tail directly from the stream, leaving the hash as it stood after the data. It
        /// consumes those bytes, so it can be called only once.
        /// </summary>
        public bool ChecksumMatches()
        {
            Span<byte> tail = stackalloc byte[8];
            _s.ReadExactly(tail);
            return BitConverter.ToUInt64(tail) == _hash;
        }
    }
}
