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
            var go = root.CreateChild("Box", new Vector3(i % 45 * 1.5f, 0f, i / 45 * 1.5f));
            boxes.Add(go.Add(new MeshRenderer(unit, mats[i % 4]) { isStatic = true }));
        }
        var glass = root.CreateChild("Glass").Add(new MeshRenderer(unit, new Material(Color.white) { transparent = true }) { isStatic = true });
        var moving = root.CreateChild("Door").Add(new MeshRenderer(unit, mats[0]));
        var glowing = root.CreateChild("Lamp").Add(new MeshRenderer(unit, new Material(Color.white) { emission = Color.yellow }) { isStatic = true });

        var batches = StaticBatching.Combine(root);

        // 48,000 vertices over a 67 m square: a handful of cell meshes, one more for the glowing look.
        Assert.InRange(batches.Count, 2, 20);
        Assert.All(boxes, b => Assert.True(b.isBatched));
        Assert.True(glowing.isBatched);
        Assert.False(glass.isBatched);
        Assert.False(moving.isBatched);
        Assert.Equal(2001 * 24, batches.Sum(b => b.mesh!.vertexCount));
        Assert.All(batches, b => Assert.True(b.mesh!.vertexCount <= MeshMerger.MaxVertices));
        // Colours moved into the vertices; the look (emission) kept its own batch.
        Assert.Equal(4, batches.Where(b => b.material!.emission == Color.black).SelectMany(b => b.mesh!.colors).Distinct().Count());
        Assert.Single(batches, b => b.material!.emission == Color.yellow);
        // The merged renderers registered and draw in place of the originals.
        var drawn = RenderWorld.Of(w).Renderers.Where(r => !r.isBatched).ToList();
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
        Assert.Equal(new Vector3(101f, 0f, 0f), batch.bounds.center);
    }
}
