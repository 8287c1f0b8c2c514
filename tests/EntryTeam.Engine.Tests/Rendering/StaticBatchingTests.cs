/*
 * Checks that StaticBatching.Combine replaces the static renderers under a root with merged ones,
 * grouped by floor cell and by look, without changing what is drawn. Each test enters a world of
 * its own first, because new objects join the world that is entered, then builds a level under one
 * root and combines it. The originals stay in place flagged as batched, and the returned renderers
 * carry the merged meshes. The cutting test compares total surface area before and after, then
 * checks every batch against the cell written in its name.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    [Fact]
    public void Static_boxes_of_several_colours_merge_into_few_meshes_and_stop_drawing_alone()
    {
        var w = new World("batch");
        using var _ = w.Enter();
        var root = new GameObject("Level");
        var unit = Mesh.Box(Vector3.One);
        var mats = new[] { new Material(Color.red), new Material(Color.green), new Material(Color.blue), new Material(Color.gray) };
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 2000; i++)
        {
            // Fills rows of 45 at 1.5 m spacing: box 100 is in column 10 of row 2, at x = 15 and z
            // = 3. The integer division is what picks the row.
            var go = root.CreateChild("Box", new Vector3(i % 45 * 1.5f, 0f, i / 45 * 1.5f));
            boxes.Add(go.Add(new MeshRenderer(unit, mats[i % 4]) { isStatic = true }));
        }
        // The next three are the special cases: glass is static but transparent and must stay out,
        // the door is not static, and the lamp is static but glows, which a vertex colour can't
        // carry, so it needs a batch with its own material.
        var glass = root.CreateChild("Glass").Add(new MeshRenderer(unit, new Material(Color.white) { transparent = true }) { isStatic = true });
        var moving = root.CreateChild("Door").Add(new MeshRenderer(unit, mats[0]));
        var glowing = root.CreateChild("Lamp").Add(new MeshRenderer(unit, new Material(Color.white) { emission = Color.yellow }) { isStatic = true });

        var batches = StaticBatching.Combine(root);

        // 48,000 vertices over a 67 m square: one mesh per cell, one more for the glowing look.
        int cells = (int)MathF.Ceiling(45 * 1.5f / StaticBatching.CellSize);
        Assert.InRange(batches.Count, 2, cells * cells + 1);
        Assert.All(boxes, b => Assert.True(b.isBatched));
        Assert.True(glowing.isBatched);
        Assert.False(glass.isBatched);
        Assert.False(moving.isBatched);
        // The 2000 boxes and the lamp have 24 vertices each. An exact sum shows that nothing was
        // dropped, merged twice or cut.
        Assert.Equal(2001 * 24, batches.Sum(b => b.mesh!.vertexCount));
        Assert.All(batches, b => Assert.True(b.mesh!.vertexCount <= MeshMerger.MaxVertices));
        // Colours moved into the vertices; the look (emission) kept its own batch.
        Assert.Equal(4, batches.Where(b => b.material!.emission == Color.black).SelectMany(b => b.mesh!.colors).Distinct().Count());
        Assert.Single(batches, b => b.material!.emission == Color.yellow);
        // The merged renderers registered and draw in place of the originals.
        var drawn = RenderWorld.Of(w).Renderers.Where(r => !r.isBatched).ToList();
        // The two extra are the glass and the door, which still draw for themselves.
        Assert.Equal(batches.Count + 2, drawn.Count);
        // Running it again merges nothing twice.
        Assert.Empty(StaticBatching.Combine(root));
    }

    [Fact]
    public void Batches_live_in_the_root_space_so_a_moved_level_still_lines_up()
    {
        var w = new World("batch2");
        using var _ = w.Enter();
        var root = new GameObject("Level");
        root.transform.position = new Vector3(100f, 0f, 0f);
        root.CreateChild("Box", new Vector3(1f, 0f, 0f)).Add(new MeshRenderer(Mesh.Box(Vector3.One), new Material(Color.red)) { isStatic = true });
        var batch = Assert.Single(StaticBatching.Combine(root));
        // The box stands at 100 + 1 = 101. Vertices baked in world space under the moved root
        // would have the 100 added twice and land at 201.
        Assert.Equal(new Vector3(101f, 0f, 0f), batch.bounds.center);
    }

    [Fact]
    public void Objects_larger_than_a_cell_are_cut_along_the_cell_lines_without_losing_any_surface()
    {
        var w = new World("cut");
        using var _ = w.Enter();
        var root = new GameObject("Level");
        // A 40 x 30 m floor, a long wall turned a little (cut faces are not axis aligned), and a small box.
        var floor = root.CreateChild("Floor", new Vector3(3f, -0.1f, 5f));
        // The floor reaches from x = -17 to 23 and from z = -10 to 20, so the cutting also has to
        // work on negative coordinates.
        floor.transform.localScale = new Vector3(40f, 0.2f, 30f);
        floor.Add(new MeshRenderer(Mesh.Box(Vector3.One), new Material(new Color(0.2f, 0.6f, 0.2f))) { isStatic = true });
        var wall = root.CreateChild("Wall", new Vector3(0f, 1.5f, 12f), Quat.Euler(0f, 20f, 0f));
        wall.transform.localScale = new Vector3(25f, 3f, 0.2f);
        wall.Add(new MeshRenderer(Mesh.Box(Vector3.One), new Material(new Color(0.7f, 0.7f, 0.6f))) { isStatic = true });
        var crate = root.CreateChild("Crate", new Vector3(1f, 0.5f, 1f));
        crate.Add(new MeshRenderer(Mesh.Box(Vector3.One), new Material(Color.red)) { isStatic = true });
        var unit = Mesh.Box(Vector3.One);
        // Takes the sign between edge order and stored normal from an uncut box, so the check
        // below compares cut faces with the source mesh and not with a fixed winding convention.
        float winding = MathF.Sign(Vector3.Dot(Vector3.Cross(unit.vertices[unit.triangles[1]] - unit.vertices[unit.triangles[0]], unit.vertices[unit.triangles[2]] - unit.vertices[unit.triangles[0]]), unit.normals[unit.triangles[0]]));
        // The surfaces are 2428 for the floor, 161.2 for the wall and 6 for the crate, 2595.2 in
        // all. It is measured before combining, while the three originals are still the only
        // geometry.
        float before = Area(floor.GetComponent<MeshRenderer>()!) + Area(wall.GetComponent<MeshRenderer>()!) + Area(crate.GetComponent<MeshRenderer>()!);

        var batches = StaticBatching.Combine(root);

        // Three whole objects could fill three batches at most, so a count this high shows that
        // the large ones were cut.
        Assert.True(batches.Count >= 20);
        // A lost piece would lower the sum, while a doubled piece or a face added along a cut
        // would raise it. Both sides are rounded to one decimal to absorb float error.
        Assert.Equal(before, batches.Sum(Area), 1);
        foreach (var b in batches)
        {
            var box = b.bounds;
            // Named "Static batch x,z n" after its cell.
            var xz = b.gameObject.name.Split(' ')[2].Split(',');
            var cell = (x: int.Parse(xz[0]), z: int.Parse(xz[1]));
            // Every piece of a cut object lies inside its cell; whole objects stick out by at most half a cell.
            float slack = StaticBatching.CellSize * 0.25f + 1e-3f;
            // The root sits at the origin, so world bounds compare directly with the cell lines.
            // Cell -1 runs from minus one cell size to 0, so the same formula serves negative
            // cells. Each assert limits one side only, and the slack is a quarter of a cell plus a
            // little for rounding.
            Assert.InRange(box.min.X, cell.x * StaticBatching.CellSize - slack, float.MaxValue);
            Assert.InRange(box.max.X, float.MinValue, (cell.x + 1) * StaticBatching.CellSize + slack);
            Assert.InRange(box.min.Z, cell.z * StaticBatching.CellSize - slack, float.MaxValue);
            Assert.InRange(box.max.Z, float.MinValue, (cell.z + 1) * StaticBatching.CellSize + slack);
            var m = b.mesh!;
            // Cut faces keep their normals and winding: each triangle faces the way its vertices' normals say, as in the box.
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                var a = m.vertices[m.triangles[i]];
                var n = Vector3.Cross(m.vertices[m.triangles[i + 1]] - a, m.vertices[m.triangles[i + 2]] - a);
                // Slivers have no dependable direction, and normalizing a zero vector would give
                // NaN.
                if (n.LengthSquared() < 1e-10f) continue;
                // Both vectors have unit length, so 0.99 allows them to differ by about 8 degrees.
                Assert.True(winding * Vector3.Dot(Vector3.Normalize(n), m.normals[m.triangles[i]]) > 0.99f);
            }
        }
        // The colours went into the vertices, cut or not.
        Assert.Equal(3, batches.SelectMany(b => b.mesh!.colors).Distinct().Count());
    }

    /// <summary>
    /// World-space surface of a renderer: half the cross product of two edges, summed over the
    /// triangles. Vertices are transformed before the edges are taken so that scale counts; in
    /// local space the stretched floor would measure 6, like any unit box.
    /// </summary>
    private static float Area(MeshRenderer r)
    {
        var m = r.mesh!;
        var xf = r.transform.localToWorldMatrix;
        float sum = 0f;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = Vector3.Transform(m.vertices[m.triangles[i]], xf);
            var b = Vector3.Transform(m.vertices[m.triangles[i + 1]], xf);
            var c = Vector3.Transform(m.vertices[m.triangles[i + 2]], xf);
            sum += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return sum;
    }
}
