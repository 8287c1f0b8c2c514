using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace EntryTeam.Engine;

/// <summary>
/// A navigation bake kept in the <see cref="DiskCache"/> between runs: the nodes, their links (a byte each) and the eroded walkable
/// flags (two thirds of a school's bake), keyed by a hash of everything the bake reads (the settings and every source
/// box), so a map or a setting that changes misses and bakes again. An entry that does not hold together is dropped
/// with a warning and rebuilt.
/// </summary>
internal static class NavGridCache
{
    // Bumped whenever the bake's output or this layout changes, so an old entry is never read as a new one.
    private const int Version = 2;
    private const int HeaderBytes = 7 * 4;

    public static string Key(NavMeshBuildSettings s, float cellSize, int width, int depth, Vector3 origin, ReadOnlySpan<NavMeshGrid.SourceBox> boxes)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var b = new byte[4];
        void I(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); h.AppendData(b); }
        void F(float v) { BinaryPrimitives.WriteSingleLittleEndian(b, v); h.AppendData(b); }
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        I(Version);
        F(s.agentRadius); F(s.agentHeight); F(s.agentClimb); F(s.agentSlope); I(s.walkableLayers); I(s.obstacleLayers);
        V(s.bounds.center); V(s.bounds.extents);
        F(cellSize); I(width); I(depth); V(origin);
        I(boxes.Length);
        foreach (var x in boxes) { V(x.c); V(x.ax); V(x.ay); V(x.az); V(x.half); I(x.walkTop ? 1 : 0); }
        return "navigation grid " + Convert.ToHexStringLower(h.GetHashAndReset());
    }

    public static void Store(DiskCache cache, string key, NavMeshGrid g)
    {
        int n = g.NodeCount, cells = g.cellStart.Length;
        var bytes = new byte[HeaderBytes + cells * 4 + n * 4 + n * 4 + n * 8 + n];
        var span = bytes.AsSpan();
        Header(span, g.width, g.depth, g.cellSize, g.origin, n);
        int at = HeaderBytes;
        at += Put(span[at..], g.cellStart);
        at += Put(span[at..], g.nodeY);
        at += Put(span[at..], g.nodeCell);
        at += Put(span[at..], g.links);
        for (int i = 0; i < n; i++) span[at + i] = g.walkable[i] ? (byte)1 : (byte)0;
        cache.Put(key, bytes);
    }

    /// <summary>The kept grid, or null when there is none or it does not fit these settings (the entry is dropped then).</summary>
    public static NavMeshGrid? TryLoad(DiskCache cache, string key, NavMeshBuildSettings s, float cellSize, int width, int depth, Vector3 origin)
    {
        if (cache.Get(key) is not { } bytes) return null;
        if (Read(bytes, cellSize, width, depth, origin) is not { } r)
        {
            cache.Reject(key, "does not hold a navigation grid of this map");
            return null;
        }
        return new NavMeshGrid(s, cellSize, width, depth, origin, r.cellStart, r.nodeY, r.nodeCell, (r.links, r.walkable));
    }

    private static (int[] cellStart, float[] nodeY, int[] nodeCell, byte[] links, bool[] walkable)? Read(byte[] bytes, float cellSize, int width, int depth, Vector3 origin)
    {
        if (bytes.Length < HeaderBytes) return null;
        var span = bytes.AsSpan();
        Span<byte> expect = stackalloc byte[HeaderBytes];
        int n = BinaryPrimitives.ReadInt32LittleEndian(span[(HeaderBytes - 4)..]);
        long cells = (long)width * depth + 1;
        if (n < 0 || bytes.Length != HeaderBytes + cells * 4 + (long)n * (4 + 4 + 8 + 1)) return null;
        Header(expect, width, depth, cellSize, origin, n);
        if (!span[..HeaderBytes].SequenceEqual(expect)) return null;
        int at = HeaderBytes;
        var cellStart = Take<int>(span, ref at, (int)cells);
        var nodeY = Take<float>(span, ref at, n);
        var nodeCell = Take<int>(span, ref at, n);
        var links = Take<byte>(span, ref at, n * 8);
        var walkable = new bool[n];
        for (int i = 0; i < n; i++)
        {
            byte v = span[at + i];
            if (v > 1) return null;
            walkable[i] = v == 1;
        }
        // Every index the grid follows must land inside it.
        if (cellStart[0] != 0 || cellStart[^1] != n) return null;
        for (int c = 0; c + 1 < cellStart.Length; c++)
        {
            if (cellStart[c + 1] < cellStart[c]) return null;
            for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                if (nodeCell[k] != c || !float.IsFinite(nodeY[k])) return null;
        }
        // A link names a node of the neighbouring cell by its place there: the cell must be on the grid and hold it.
        for (int k = 0; k < n; k++)
        {
            int ci = nodeCell[k] % width, cj = nodeCell[k] / width;
            for (int dir = 0; dir < 8; dir++)
            {
                int slot = links[k * 8 + dir];
                if (slot == NavMeshGrid.NoLink) continue;
                int i = ci + NavMeshGrid.Dx[dir], j = cj + NavMeshGrid.Dz[dir];
                if ((uint)i >= (uint)width || (uint)j >= (uint)depth) return null;
                int cell = j * width + i;
                if (slot >= cellStart[cell + 1] - cellStart[cell]) return null;
            }
        }
        return (cellStart, nodeY, nodeCell, links, walkable);
    }

    private static void Header(Span<byte> to, int width, int depth, float cellSize, Vector3 origin, int n)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to, Version);
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(to[8..], depth);
        BinaryPrimitives.WriteSingleLittleEndian(to[12..], cellSize);
        BinaryPrimitives.WriteSingleLittleEndian(to[16..], origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[20..], origin.Z);
        BinaryPrimitives.WriteInt32LittleEndian(to[24..], n);
    }

    // The arrays go as their little-endian bytes (this layout is read back only on the machine that wrote it).
    private static int Put<T>(Span<byte> to, T[] values) where T : unmanaged
    {
        var from = MemoryMarshal.AsBytes(values.AsSpan());
        from.CopyTo(to);
        return from.Length;
    }

    private static T[] Take<T>(ReadOnlySpan<byte> from, ref int at, int count) where T : unmanaged
    {
        var a = new T[count];
        var bytes = MemoryMarshal.AsBytes(a.AsSpan());
        from.Slice(at, bytes.Length).CopyTo(bytes);
        at += bytes.Length;
        return a;
    }
}
