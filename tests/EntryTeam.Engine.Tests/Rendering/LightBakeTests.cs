using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Engine.Tests.Rendering;

// Fixed lights baked into the static geometry: shadows, corners, what stays per pixel, and the cache.
public sealed class LightBakeTests : IDisposable
{
    private static readonly LightBakeSettings Quick = new(hemisphereRays: 16, shadowRays: 4);
    private readonly string cacheDir = Path.Combine("out", "light-bake-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(cacheDir, true); } catch (IOException) { } }

    /// <summary>
    /// A 12 x 8 m floor split by a wall at x = 1 (2.5 m high, the full depth), a lamp 2 m west of the wall, a low
    /// table in the east room; the floor's top is y = 0.
    /// </summary>
    private sealed class Room
    {
        public readonly World world = new("bake");
        public readonly GameObject root;
        public readonly Light lamp;
        public List<MeshRenderer> batches = new();

        public Room(bool lampBaked = true)
        {
            using var _ = world.Enter();
            root = new GameObject("Level");
            Box("Floor", new Vector3(0f, -0.1f, 0f), new Vector3(12f, 0.2f, 8f), new Color(0.8f, 0.8f, 0.8f));
            Box("Wall", new Vector3(1f, 1.25f, 0f), new Vector3(0.2f, 2.5f, 8f), new Color(0.9f, 0.9f, 0.85f));
            Box("Table", new Vector3(4f, 0.6f, 2f), new Vector3(1.2f, 0.1f, 1.2f), new Color(0.5f, 0.3f, 0.2f));
            lamp = new GameObject("Lamp").AddComponent<Light>();
            (lamp.type, lamp.range, lamp.intensity, lamp.baked) = (LightType.Point, 9f, 1.2f, lampBaked);
            lamp.transform.position = new Vector3(-1f, 2.2f, 0f);
            batches = StaticBatching.Combine(root);
        }

        private void Box(string name, Vector3 at, Vector3 size, Color c) =>
            root.CreateChild(name, at).Add(new MeshRenderer(Mesh.Box(size), new Material(c)) { isStatic = true });

        public StaticLightBake.Result Bake(Color ambient, DiskCache? cache = null)
        {
            using var _ = world.Enter();
            return StaticLightBake.Apply(root, batches, [lamp], ambient, Quick, cache);
        }

        /// <summary>The baked light's brightest channel at the vertex of an upward face nearest to a floor point.</summary>
        public float FloorAt(float x, float z)
        {
            float best = float.MaxValue, light = 0f;
            var p = new Vector3(x, 0f, z);
            foreach (var r in batches)
            {
                var m = r.mesh!;
                for (int i = 0; i < m.vertexCount; i++)
                {
                    if (m.normals[i].Y < 0.9f || MathF.Abs(m.vertices[i].Y) > 0.01f) continue;
                    float d = Vector3.DistanceSquared(m.vertices[i], p);
                    if (d < best) { best = d; var c = m.bakedLight[i]; light = MathF.Max(c.r, MathF.Max(c.g, c.b)); }
                }
            }
            return light;
        }

        public Color[][] Light() => batches.Select(b => b.mesh!.bakedLight).ToArray();
    }

    [Fact]
    public void A_wall_between_the_lamp_and_the_floor_shadows_it_and_the_lit_side_has_a_pool_under_the_lamp()
    {
        var room = new Room();
        room.Bake(Color.black);
        // Four metres from the lamp either way: the west point sees it, the east one is behind the wall.
        float open = room.FloorAt(-5f, 0f), behind = room.FloorAt(3f, 0f);
        Assert.True(open > 0.02f, $"open floor {open}");
        Assert.True(behind < open * 0.1f, $"behind the wall {behind} against {open} in the open");
        // A pool: brightest under the lamp, fading with distance.
        Assert.True(room.FloorAt(-1f, 0f) > room.FloorAt(-3f, 0f));
        Assert.True(room.FloorAt(-3f, 0f) > room.FloorAt(-5f, 0f));
        // The floor was cut to the grid, so there is a sample under the lamp at all.
        Assert.All(room.batches, b => Assert.Equal(b.mesh!.vertexCount, b.mesh.bakedLight.Length));
    }

    [Fact]
    public void Corners_and_the_floor_under_furniture_are_darker_than_the_open_floor()
    {
        var room = new Room();
        room.Bake(new Color(0.3f, 0.3f, 0.3f));
        // East of the wall (in its shadow): the ambient alone. The corner sample is 0.4 m from the wall's foot.
        float middle = room.FloorAt(3.5f, -2.5f), corner = room.FloorAt(1.5f, -2.5f), underTable = room.FloorAt(4f, 2f);
        Assert.InRange(middle, 0.2f, 0.4f);
        Assert.True(corner < middle * 0.9f, $"corner {corner}, middle {middle}");
        Assert.True(underTable < middle * 0.85f, $"under the table {underTable}, middle {middle}");
    }

    [Fact]
    public void A_light_not_marked_baked_adds_nothing_to_the_bake_and_is_left_out_only_where_the_bake_is()
    {
        var room = new Room(lampBaked: false);
        var result = room.Bake(Color.black);
        Assert.Equal(0, result.Lights);
        Assert.All(room.Light().SelectMany(c => c), c => Assert.Equal(Color.black, c));

        // The device: a baked surface picks only lights not baked, anything else picks both.
        using var scope = room.world.Enter();
        var baked = new GameObject("Fixed").AddComponent<Light>();
        (baked.range, baked.baked) = (9f, true);
        baked.transform.position = new Vector3(-2f, 2f, 0f);
        var picker = new LightPicker();
        picker.Begin(RenderWorld.Of(room.world), new Vector3(0f, 1.6f, -6f), default);
        Span<int> set = stackalloc int[LightPicker.Max];
        var floor = new Bounds(Vector3.Zero, new Vector3(12f, 0.2f, 8f));
        Assert.Equal(2, picker.Pick(floor, set, out _));
        Assert.Equal(1, picker.Pick(floor, set, out _, skipBaked: true));
        Assert.Same(room.lamp, picker.LightAt(set[0]));
    }

    [Fact]
    public void The_bake_is_the_same_every_time_and_comes_back_from_the_cache_and_a_damaged_entry_is_baked_again()
    {
        var warnings = new List<string>();
        var cache = new DiskCache(cacheDir, warn: warnings.Add);
        var first = new Room();
        var made = first.Bake(new Color(0.2f, 0.2f, 0.25f), cache);
        Assert.False(made.FromCache);

        var again = new Room();
        var plain = again.Bake(new Color(0.2f, 0.2f, 0.25f));
        Assert.Equal(made.Key, plain.Key);
        Assert.Equal(first.Light(), again.Light());

        var loaded = new Room();
        Assert.True(loaded.Bake(new Color(0.2f, 0.2f, 0.25f), cache).FromCache);
        Assert.Equal(first.Light(), loaded.Light());

        // Another ambient is another bake.
        Assert.NotEqual(made.Key, new Room().Bake(new Color(0.3f, 0.2f, 0.25f), cache).Key);

        var path = cache.PathOf(made.Key);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        var rebuilt = new Room();
        Assert.False(rebuilt.Bake(new Color(0.2f, 0.2f, 0.25f), cache).FromCache);
        Assert.Single(warnings);
        Assert.Equal(first.Light(), rebuilt.Light());
        Assert.True(new Room().Bake(new Color(0.2f, 0.2f, 0.25f), cache).FromCache);
    }

    [Fact]
    public void The_grid_cut_samples_every_step_on_world_lines_and_welds_the_corners()
    {
        // 3 x 2 m, starting off the grid: lines at the quad's edges and at every half metre between.
        var quad = Mesh.Plane(3f, 2f);
        for (int i = 0; i < quad.vertices.Length; i++) quad.vertices[i] += new Vector3(0.2f, 0f, 0.1f);
        var parts = GridSubdivider.Subdivide(quad, 0.5f);
        var m = Assert.Single(parts);
        // x: -1.3, -1.0 ... 1.5, 1.7 (8 lines); z: -0.9, -0.5 ... 1.0, 1.1 (6 lines); and where the quad's diagonal
        // crosses the 6 + 4 inner lines. Welded: each corner once, shared by every triangle that meets there.
        Assert.Equal(8 * 6 + 10, m.vertexCount);
        Assert.Equal(m.vertexCount, m.vertices.Select(v => (MathF.Round(v.X, 3), MathF.Round(v.Z, 3))).Distinct().Count());
        Assert.All(m.vertices, v => Assert.True((OnX(v.X) && OnZ(v.Z)) || (IsDiagonal(v) && (OnX(v.X) || OnZ(v.Z))), $"{v} off the grid"));
        float area = 0f;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, "winding kept");
            Assert.True(MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a))) <= 0.5f * MathF.Sqrt(2f) + 1e-4f);
        }
        Assert.Equal(6f, area, 3);

        // On a half-metre line of the world, or on the quad's own edge.
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        static bool Half(float a) => Near(a * 2f, MathF.Round(a * 2f));
        static bool OnX(float x) => Half(x) || Near(x, -1.3f) || Near(x, 1.7f);
        static bool OnZ(float z) => Half(z) || Near(z, -0.9f) || Near(z, 1.1f);
        static bool IsDiagonal(Vector3 v) => MathF.Abs((v.X + 1.3f) / 3f - (v.Z + 0.9f) / 2f) < 1e-4f;
        // A large mesh comes back in parts under the vertex limit.
        var parts2 = GridSubdivider.Subdivide(Mesh.Plane(20f, 20f), 0.1f, maxVertices: 10000);
        Assert.True(parts2.Count > 1);
        Assert.All(parts2, p => Assert.True(p.vertexCount <= 10000));
        Assert.Equal(400f, parts2.Sum(p => Enumerable.Range(0, p.triangleCount).Sum(t =>
            Vector3.Cross(p.vertices[p.triangles[3 * t + 1]] - p.vertices[p.triangles[3 * t]], p.vertices[p.triangles[3 * t + 2]] - p.vertices[p.triangles[3 * t]]).Length() * 0.5f)), 1);
    }
}
