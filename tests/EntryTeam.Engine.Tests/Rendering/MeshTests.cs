/*
 * Checks the meshes that the primitive builders make and that MeshMerger joins: unit normals,
 * bounds, validation messages, winding, colours and placement. The winding tests cross two edges
 * that leave a triangle's first vertex and compare that direction with one known to point out of
 * the shape. Mesh.Validate returns null for a sound mesh and a message otherwise, so tests use it
 * both as a pass condition and as the thing under test. Every test builds its own meshes and
 * shares no state.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "sphere", "cylinder", "capsule" };

    /// <summary>
    /// The capsule is the default arm, so a name added to Primitives without an arm of its own
    /// would be tested as a capsule and still pass.
    /// </summary>
    private static Mesh Build(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => Mesh.Sphere(0.5f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f),
        _ => Mesh.Capsule(0.5f, 2f),
    };

    // Nearest point of a segment inside the shape's axis, so "outward" is well defined for every face, caps included.
    private static Vector3 Core(string kind, Vector3 p) => kind is "cylinder" or "capsule"
        ? new Vector3(0f, Math.Clamp(p.Y, -0.5f, 0.5f), 0f) : Vector3.Zero;

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Solids_are_closed_consistent_and_wound_clockwise_from_outside(string kind)
    {
        var m = Build(kind);
        Assert.Null(m.Validate());
        int faces = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line has a cross product near zero, which would fail the
            // strict comparison below although nothing faces inward.
            if (n.LengthSquared() < 1e-10f) continue; // sphere poles
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centroid - Core(kind, centroid)) > 0f, $"{kind} triangle {i / 3} faces inward");
            faces++;
        }
        // Keeps the loop from passing by skipping everything. The box is the tightest case, with
        // 12 triangles.
        Assert.True(faces > 10);
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Flat_primitives_face_up_and_toward_a_camera_looking_forward()
    {
        Assert.All(Mesh.Plane(2f, 3f).normals, n => Assert.Equal(Vector3.UnitY, n));
        var q = Mesh.Quad(1f, 1f);
        var t = q.triangles;
        var face = Vector3.Cross(q.vertices[t[1]] - q.vertices[t[0]], q.vertices[t[2]] - q.vertices[t[0]]);
        // Negative Z points back at a viewer who looks along +Z.
        Assert.True(face.Z < 0f);
        Assert.Equal(new Vector3(2f, 0f, 3f), Mesh.Plane(2f, 3f).bounds.size);
        Assert.Equal(new Vector3(1f, 2f, 3f), Mesh.Box(new Vector3(1f, 2f, 3f)).bounds.size);
    }

    [Fact]
    public void Validate_names_the_fault()
    {
        var m = Mesh.Box(Vector3.One);
        // The box has 24 vertices, so index 99 points at none of them.
        m.triangles[5] = 99;
        Assert.Contains("out of range", m.Validate());
        m = Mesh.Box(Vector3.One);
        m.normals = new Vector3[3];
        Assert.Contains("normals", m.Validate());
    }

    [Fact]
    public void Merging_bakes_transforms_and_colours_and_keeps_mirrored_parts_outward()
    {
        var box = Mesh.Box(Vector3.One);
        // With row vectors the left matrix applies first, so the blue box is scaled about its own
        // centre and then moved. Its -1 on X mirrors it, which turns triangles inside out unless
        // their index order is reversed.
        var items = new List<MeshMerger.Item>
        {
            new(box, Matrix4x4.CreateTranslation(10f, 0f, 0f), Color.red),
            new(box, Matrix4x4.CreateScale(-1f, 2f, 1f) * Matrix4x4.CreateTranslation(-10f, 0f, 0f), Color.blue),
        };
        var merged = Assert.Single(MeshMerger.Merge(items));
        Assert.Equal(48, merged.vertexCount);
        Assert.Equal(24, merged.triangleCount);
        Assert.Equal(Color.red, merged.colors[0]);
        Assert.Equal(Color.blue, merged.colors[24]);
        // The boxes span x from 9.5 to 10.5 and from -10.5 to -9.5, 21 in all; the Y scale of 2
        // gives the height.
        Assert.Equal(new Vector3(21f, 2f, 1f), merged.bounds.size);
        for (int i = 0; i < merged.triangles.Length; i += 3)
        {
            var a = merged.vertices[merged.triangles[i]]; var b = merged.vertices[merged.triangles[i + 1]]; var c = merged.vertices[merged.triangles[i + 2]];
            // Items are merged in list order, so the first 36 indices (12 triangles) belong to the
            // red box at x = 10.
            var centre = i < 36 ? new Vector3(10f, 0f, 0f) : new Vector3(-10f, 0f, 0f);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, merged.normals[merged.triangles[i]]) > 0f, $"triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Merging_splits_at_the_vertex_limit()
    {
        var box = Mesh.Box(Vector3.One); // 24 vertices
        var items = Enumerable.Range(0, 10).Select(i => new MeshMerger.Item(box, Matrix4x4.CreateTranslation(i, 0, 0), Color.white)).ToList();
        var parts = MeshMerger.Merge(items, maxVertices: 100);
        // Four boxes take 96 vertices and a fifth would make 120, over the limit of 100, so ten
        // boxes split 4, 4 and 2.
        Assert.Equal(new[] { 96, 96, 48 }, parts.Select(p => p.vertexCount));
        Assert.All(parts, p => Assert.Null(p.Validate()));
        // One box needs 24 vertices and is not divided between parts, so a limit of 20 can't be
        // met.
        Assert.Throws<ArgumentException>(() => MeshMerger.Merge(items, maxVertices: 20));
    }
}
