namespace EntryTeam.Game.Tests.Rendering;

/// <summary>
/// A frame without a GPU: one ray per pixel from a camera against the triangles of every renderer the device would
/// draw (frustum, layer, front faces as the device culls them), recording which renderers each pixel shows: the
/// nearest opaque one and any see-through ones in front of it.
/// </summary>
public sealed class CullingFrame
{
    public readonly int Width, Height;
    private readonly List<Target> targets = new();

    private sealed class Target
    {
        public required Renderer renderer;
        public required Bounds world;
        public required float near;
        public required Matrix4x4 toLocal;
        public required Vector3[] v;
        public required int[] tri;
        public required Tree chunks;
        public required bool flip, twoSided, seeThrough;
    }

    // Triangles per bounding box inside a mesh: a box's face.
    private const int Chunk = 2;

    public CullingFrame(int width, int height) { Width = width; Height = height; }

    /// <summary>What each pixel shows, row by row from the bottom; every list holds at least the opaque hit, if any.</summary>
    /// <summary>Distance from the near plane to each pixel's opaque hit (infinity: none), of the last <see cref="Shoot"/>.</summary>
    public float[] Depth = [];
    /// <summary>Each pixel's ray, of the last <see cref="Shoot"/>.</summary>
    public Ray[] Rays = [];

    public List<Renderer>[] Shoot(RenderWorld rw, Camera cam)
    {
        Span<Plane> planes = stackalloc Plane[6];
        cam.GetFrustumPlanes(planes);
        targets.Clear();
        foreach (var r in rw.Renderers)
        {
            if (!RenderWorld.Draws(r, cam.cullingMask, planes, null, out var b)) continue;
            targets.Add(Prepare(r, r.SharedMesh!, b, cam.transform.position));
        }
        // nearest first: a pixel stops looking once the next box starts beyond its hit
        targets.Sort((a, b) => a.near.CompareTo(b.near));
        // Each 8 x 8 tile of the frame lists the targets whose box covers it, nearest first.
        int tx = (Width + Tile - 1) / Tile, ty = (Height + Tile - 1) / Tile;
        var tiles = new List<Target>[tx * ty];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = new List<Target>();
        foreach (var t in targets)
        {
            var (x0, y0, x1, y1) = Cover(cam, t.world);
            for (int y = Math.Max(0, y0 / Tile); y <= Math.Min(ty - 1, y1 / Tile); y++)
                for (int x = Math.Max(0, x0 / Tile); x <= Math.Min(tx - 1, x1 / Tile); x++) tiles[y * tx + x].Add(t);
        }
        var image = new List<Renderer>[Width * Height];
        var rays = Rays = new Ray[Width * Height];
        var depth = Depth = new float[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                rays[y * Width + x] = cam.ViewportPointToRay(new Vector3((x + 0.5f) / Width, (y + 0.5f) / Height, 0f));
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) image[y * Width + x] = Pixel(tiles[y / Tile * tx + x / Tile], rays[y * Width + x], out depth[y * Width + x]);
        });
        return image;
    }

    private Target Prepare(Renderer r, Mesh mesh, Bounds world, Vector3 eye)
    {
        var toWorld = r.transform.localToWorldMatrix;
        Matrix4x4.Invert(toWorld, out var toLocal);
        if (!Chunks.TryGetValue(mesh, out var chunks)) Chunks.Add(mesh, chunks = ChunksOf(mesh));
        var m = r.material!;
        return new Target
        {
            renderer = r, world = world, near = MathF.Sqrt(world.SqrDistance(eye)), toLocal = toLocal, v = mesh.vertices, tri = mesh.triangles, chunks = chunks,
            flip = toWorld.GetDeterminant() < 0f, twoSided = m.doubleSided, seeThrough = m.transparent || m.color.a < 0.999f,
        };
    }

    // Meshes do not change under the walk; a mesh's boxes are worked out once.
    private readonly Dictionary<Mesh, Tree> Chunks = new(ReferenceEqualityComparer.Instance);

    private static Tree ChunksOf(Mesh mesh)
    {
        var chunks = new Bounds[(mesh.triangles.Length / 3 + Chunk - 1) / Chunk];
        for (int c = 0; c < chunks.Length; c++)
        {
            int from = c * Chunk * 3, to = Math.Min(mesh.triangles.Length, from + Chunk * 3);
            var lo = mesh.vertices[mesh.triangles[from]];
            var hi = lo;
            for (int i = from; i < to; i++) { lo = Vector3.Min(lo, mesh.vertices[mesh.triangles[i]]); hi = Vector3.Max(hi, mesh.vertices[mesh.triangles[i]]); }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            chunks[c] = b;
        }
        return new Tree(chunks);
    }

    /// <summary>A bounding-box tree over a mesh's chunks, so a ray meets a few of a merged batch's hundreds.</summary>
    private sealed class Tree
    {
        public (Bounds box, int left, int right, int first, int count)[] nodes = [];
        private readonly List<(Bounds box, int left, int right, int first, int count)> building = new();
        public readonly int[] order;
        private readonly Bounds[] chunks;

        public Tree(Bounds[] chunks)
        {
            this.chunks = chunks;
            order = Enumerable.Range(0, chunks.Length).ToArray();
            if (chunks.Length > 0) Build(0, chunks.Length);
            nodes = building.ToArray();
        }

        private int Build(int lo, int hi)
        {
            var box = chunks[order[lo]];
            for (int i = lo + 1; i < hi; i++) box.Encapsulate(chunks[order[i]]);
            int at = building.Count;
            building.Add((box, -1, -1, lo, hi - lo));
            if (hi - lo <= 2) return at;
            var size = box.size;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            Array.Sort(order, lo, hi - lo, Comparer<int>.Create((a, b) => chunks[a].center[axis].CompareTo(chunks[b].center[axis])));
            int mid = (lo + hi) / 2;
            int left = Build(lo, mid), right = Build(mid, hi);
            building[at] = (box, left, right, lo, 0);
            return at;
        }
    }

    private const int Tile = 8;

    /// <summary>The pixels a box may cover: its corners' projections, or the whole frame when one lies behind the eye.</summary>
    private (int x0, int y0, int x1, int y1) Cover(Camera cam, Bounds b)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Vector3 lo = b.min, hi = b.max;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var v = cam.WorldToViewportPoint(corner);
            if (v.Z < 0.05f) return (0, 0, Width - 1, Height - 1);
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        return ((int)MathF.Floor(x0 * Width) - 1, (int)MathF.Floor(y0 * Height) - 1, (int)MathF.Ceiling(x1 * Width) + 1, (int)MathF.Ceiling(y1 * Height) + 1);
    }

    private static List<Renderer> Pixel(List<Target> targets, Ray ray, out float depth)
    {
        float best = float.PositiveInfinity;
        Target? opaque = null;
        var hits = new List<(float t, Target target)>();
        foreach (var target in targets)
        {
            if (target.near > best + 0.2f) break;
            if (!target.world.IntersectRay(ray, out float enter) || enter >= best) continue;
            // Distances stay world distances in the mesh's space: the unit direction moves (and stretches) with it.
            var o = Vector3.Transform(ray.origin, target.toLocal);
            var d = Vector3.TransformNormal(ray.direction, target.toLocal);
            float t = Nearest(target, o, d, target.seeThrough ? float.PositiveInfinity : best);
            if (float.IsPositiveInfinity(t)) continue;
            if (target.seeThrough) hits.Add((t, target));
            else if (t < best) { best = t; opaque = target; }
        }
        depth = best;
        var shown = new List<Renderer>(1 + hits.Count);
        if (opaque != null) shown.Add(opaque.renderer);
        foreach (var (t, target) in hits) if (t < best) shown.Add(target.renderer);
        return shown;
    }

    private static float Nearest(Target target, Vector3 o, Vector3 d, float limit)
    {
        float best = limit;
        var tree = target.chunks;
        if (tree.nodes.Length == 0) return best;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref tree.nodes[stack[--top]];
            if (!Enters(node.box, o, d, best)) continue;
            if (node.left >= 0) { stack[top++] = node.left; stack[top++] = node.right; continue; }
            for (int k = node.first; k < node.first + node.count; k++)
            {
                int c = tree.order[k];
                int from = c * Chunk * 3, to = Math.Min(target.tri.Length, from + Chunk * 3);
                for (int i = from; i + 2 < to; i += 3)
                {
                    Vector3 a = target.v[target.tri[i]], b = target.v[target.tri[i + 1]], e = target.v[target.tri[i + 2]];
                    var n = Vector3.Cross(b - a, e - a);
                    float facing = Vector3.Dot(n, d);
                    if (target.flip) facing = -facing;
                    // the device culls back faces (engine front faces wind clockwise seen from outside)
                    if (!target.twoSided && facing >= 0f) continue;
                    if (Hit(o, d, a, b, e, out float t) && t < best) best = t;
                }
            }
        }
        return best;
    }

    /// <summary>Whether the ray meets the box (grown a hair, so faces lying in it count) nearer than <paramref name="limit"/>.</summary>
    private static bool Enters(in Bounds box, Vector3 o, Vector3 d, float limit)
    {
        Vector3 lo = box.min - new Vector3(1e-4f), hi = box.max + new Vector3(1e-4f);
        float t0 = 0f, t1 = limit;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo[axis] || oa > hi[axis]) return false;
                continue;
            }
            float a = (lo[axis] - oa) / da, b = (hi[axis] - oa) / da;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Möller–Trumbore, in units of the ray's direction.</summary>
    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }
}
