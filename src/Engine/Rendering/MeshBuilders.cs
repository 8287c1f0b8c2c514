/*
 * Generates box, plane, quad, cylinder, sphere and capsule meshes. Each shape method creates its
 * own Builder, appends vertices with analytic normals, joins them by index and ends with Finish,
 * which copies the lists into a Mesh, runs FixWinding and computes the bounds. Round shapes share
 * two helpers: Cap closes the cylinder, and Strip joins the rows of the sphere and capsule.
 * Normals must therefore be right when a vertex is added, since the final triangle order is
 * derived from them.
 */
using System.Numerics;

namespace EntryTeam.Engine;

// Primitive builders. Every primitive is centred on its origin; winding is fixed up from the
// analytic normals so no builder has to get the triangle order right by hand.
public sealed partial class Mesh
{
    /// <summary>An axis-aligned box with flat faces (24 vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        // Each face gets its own four vertices because adjoining faces need different normals at a
        // shared corner. The two edge vectors are half-extents, so a box 2 wide has its X faces at
        // +1 and -1.
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitY * h.Y, Vector3.UnitZ * h.Z, Vector3.UnitX);
        b.Quad(new Vector3(-h.X, 0, 0), Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, -Vector3.UnitX);
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitZ * h.Z, Vector3.UnitX * h.X, Vector3.UnitY);
        b.Quad(new Vector3(0, -h.Y, 0), Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, -Vector3.UnitY);
        b.Quad(new Vector3(0, 0, h.Z), Vector3.UnitX * h.X, Vector3.UnitY * h.Y, Vector3.UnitZ);
        b.Quad(new Vector3(0, 0, -h.Z), Vector3.UnitY * h.Y, Vector3.UnitX * h.X, -Vector3.UnitZ);
        return b.Finish("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat square on the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new Builder(4, 6);
        b.Quad(Vector3.Zero, Vector3.UnitZ * (depth * 0.5f), Vector3.UnitX * (width * 0.5f), Vector3.UnitY);
        return b.Finish("Plane");
    }

    /// <summary>A flat rectangle on the XY plane facing −Z (seen by a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder(4, 6);
        // X cross Y points to +Z while the normal is -Z, so FixWinding swaps both of these
        // triangles.
        b.Quad(Vector3.Zero, Vector3.UnitX * (width * 0.5f), Vector3.UnitY * (height * 0.5f), -Vector3.UnitZ);
        return b.Finish("Quad");
    }

    /// <summary>A Y-axis cylinder with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        float hy = height * 0.5f;
        int side = b.Count;
        // Runs to segments inclusive: the last column repeats the first position but carries u =
        // 1. Sharing column 0 instead would squeeze the whole texture backwards into the last
        // segment.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 1));
            b.Vertex(n * radius - new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // Vertices alternate top, bottom, so a column starts every two indices: for i = 3, a0
            // is side + 6 and a1 is side + 8.
            int a0 = side + i * 2, a1 = a0 + 2;
            b.Triangle(a0, a0 + 1, a1 + 1);
            b.Triangle(a0, a1 + 1, a1);
        }
        Cap(b, radius, hy, segments, 1);
        Cap(b, radius, -hy, segments, -1);
        return b.Finish("Cylinder");
    }

    /// <summary>
    /// Adds one disc as a fan around a centre vertex. The rim is not shared with the side wall,
    /// whose normals are radial; the cap's point straight up or down by sign, which keeps the edge
    /// sharp.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int segments, float sign)
    {
        var n = new Vector3(0, sign, 0);
        int centre = b.Count;
        b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        // Both caps use the same index order, which faces -Y, so FixWinding turns the top one
        // over.
        for (int i = 0; i < segments; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments);
        // With a single ring both rows would lie on the poles and enclose nothing.
        rings = Math.Max(2, rings);
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        // The pole rows hold segments + 1 vertices at practically one point, so one triangle of
        // each quad touching a pole collapses to almost no area.
        Strip(b, 0, rings, segments);
        return b.Finish("Sphere");
    }

    /// <summary>A Y-axis capsule: <paramref name="height"/> is the full length including both hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int hemisphereRings = 6)
    {
        segments = Math.Max(3, segments);
        hemisphereRings = Math.Max(1, hemisphereRings);
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // the diameter clamps to 0 and yields a full sphere, taller than requested.
        float c = Math.Max(0f, height * 0.5f - radius);
        int rows = hemisphereRings * 2 + 1; // the equator appears twice: once per half
        var b = new Builder((segments + 1) * (rows + 1), segments * rows * 6);
        for (int r = 0; r <= rows; r++)
        {
            bool top = r <= hemisphereRings;
            // Past the equator k lags r by one, so the 90 degree row is repeated with the lower
            // offset. With 6 hemisphere rings, r = 6 and r = 7 both have k = 6, and the band
            // between them is the straight wall.
            int k = top ? r : r - 1;
            float theta = MathF.PI * 0.5f * k / hemisphereRings;
            float yOff = top ? c : -c;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, yOff, 0);
                // V follows the actual height rather than the row number, so the texture is not
                // stretched along the wall. The lower limit avoids dividing by zero.
                b.Vertex(p, n, new Vector2((float)s / segments, 0.5f + p.Y / Math.Max(height, 1e-4f)));
            }
        }
        Strip(b, 0, rows, segments);
        return b.Finish("Capsule");
    }

    /// <summary>
    /// Joins a grid of vertices, stored row by row from first, into two triangles per cell. The
    /// rows argument counts bands, so rows + 1 vertex rows of segments + 1 must already exist.
    /// </summary>
    private static void Strip(Builder b, int first, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                // With 16 segments the stride is 17, so r = 1, s = 0 gives a = 17, bb = 18, d = 34
                // and cc = 35.
                int a = first + r * stride + s, bb = a + 1, d = a + stride, cc = d + 1;
                b.Triangle(a, bb, cc);
                b.Triangle(a, cc, d);
            }
    }

    internal sealed class Builder
    {
        /// <summary>
        /// The three vertex lists run in parallel: one index addresses position, normal and uv, so
        /// they must grow together, as Vertex ensures.
        /// </summary>
        private readonly List<Vector3> v;
        private readonly List<Vector3> n;
        private readonly List<Vector2> t;
        private readonly List<int> idx;

        public Builder(int vertices, int indices)
        {
            v = new(vertices); n = new(vertices); t = new(vertices); idx = new(indices);
        }

        /// <summary>
        /// Also the index the next vertex will get; callers read it before adding a group to know
        /// where the group starts.
        /// </summary>
        public int Count => v.Count;

        public void Vertex(Vector3 p, Vector3 normal, Vector2 uv) { v.Add(p); n.Add(normal); t.Add(uv); }
        public void Triangle(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        /// <summary>A rectangle at <paramref name="centre"/> spanning ±u and ±v, facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 w, Vector3 normal)
        {
            // u and w are half-edges, so the rectangle measures twice their lengths. Corners go
            // round the perimeter, letting both triangles share the diagonal from i to i + 2.
            int i = v.Count;
            Vertex(centre - u - w, normal, new Vector2(0, 0));
            Vertex(centre + u - w, normal, new Vector2(1, 0));
            Vertex(centre + u + w, normal, new Vector2(1, 1));
            Vertex(centre - u + w, normal, new Vector2(0, 1));
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public Mesh Finish(string name)
        {
            var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = t.ToArray(), triangles = idx.ToArray() };
            FixWinding(m);
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>Turns every triangle so its face normal agrees with its vertex normals (degenerate ones are left).</summary>
    internal static void FixWinding(Mesh m)
    {
        var tri = m.triangles;
        var p = m.vertices;
        var nn = m.normals;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            // The cross product's direction follows the vertex order, so exchanging b and c
            // reverses it. Needs a normal for every indexed vertex.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // The length is twice the area, so triangles under about 5e-8 square units are
            // skipped; their direction would be mostly rounding noise.
            if (face.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(face, nn[a] + nn[b] + nn[c]) < 0f) { tri[i + 1] = c; tri[i + 2] = b; }
        }
    }
}
