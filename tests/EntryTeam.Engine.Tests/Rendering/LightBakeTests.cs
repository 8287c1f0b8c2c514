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

        /// <summary>The baked light's brightest channel where the floor's top face is over a point, read from the light map as the device filters it.</summary>
        public float FloorAt(float x, float z)
        {
            var p = new Vector2(x, z);
            foreach (var r in batches)
            {
                var m = r.mesh!;
                for (int t = 0; t < m.triangles.Length; t += 3)
                {
                    int i0 = m.triangles[t], i1 = m.triangles[t + 1], i2 = m.triangles[t + 2];
                    Vector3 a = m.vertices[i0], b = m.vertices[i1], c = m.vertices[i2];
                    if (MathF.Abs(a.Y) > 0.01f || MathF.Abs(b.Y) > 0.01f || MathF.Abs(c.Y) > 0.01f || Vector3.Cross(b - a, c - a).Y <= 0f) continue;
                    if (!Inside(p, new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), out float u, out float v)) continue;
                    var uv = m.uv2[i0] * (1f - u - v) + m.uv2[i1] * u + m.uv2[i2] * v;
                    var light = r.material!.lightMap!.Sample(uv);
                    return MathF.Max(light.r, MathF.Max(light.g, light.b));
                }
            }
            throw new InvalidOperationException($"no floor at {x}, {z}");
        }

        private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float u, out float v)
        {
            float d = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            u = ((p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y)) / d;
            v = ((b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y)) / d;
            return u >= -1e-5f && v >= -1e-5f && u + v <= 1f + 1e-5f;
        }

        public byte[][] Light() => batches.Select(b => b.material!.lightMap!.rgba).ToArray();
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
        // The light lives in the map: the floor is still the four corners of its top.
        Assert.All(room.batches, b => Assert.Equal(b.mesh!.vertexCount, b.mesh.uv2.Length));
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
        Assert.All(room.Light(), map => Assert.All(map.Where((_, i) => i % 4 != 3), b => Assert.Equal(0, b)));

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
    public void The_layout_gives_each_plane_its_own_place_on_the_map_and_samples_on_the_surface()
    {
        // A floor and a table standing on it: the table top, its sides and the floor are separate charts.
        var floor = Mesh.Box(new Vector3(6f, 0.2f, 4f));
        var layout = new LightMapper(floor, 0.25f);
        var m = layout.Mesh;
        Assert.Equal(floor.vertexCount, m.vertexCount); // a box's faces share no corners: nothing split
        Assert.Equal(floor.triangles.Length, m.triangles.Length);
        Assert.All(m.uv2, uv => Assert.True(uv.X > 0f && uv.X < 1f && uv.Y > 0f && uv.Y < 1f, $"{uv}"));
        // The top face: 6 x 4 m at a quarter metre, one texel of padding round it.
        int top = layout.Texels.Count(t => t.normal.Y > 0.9f);
        Assert.Equal((24 + 1 + 2) * (16 + 1 + 2), top);
        // No two texels share a place, and every sample lies on the box's surface.
        Assert.Equal(layout.Texels.Count, layout.Texels.Select(t => t.index).Distinct().Count());
        Assert.All(layout.Texels, t => Assert.True(t.index < layout.Width * layout.Height));
        var half = new Vector3(3f, 0.1f, 2f);
        Assert.All(layout.Texels, t => Assert.True(Vector3.Abs(t.position).X <= half.X + 1e-4f && Vector3.Abs(t.position).Y <= half.Y + 1e-4f
            && Vector3.Abs(t.position).Z <= half.Z + 1e-4f && (Near(Vector3.Abs(t.position).X, half.X) || Near(Vector3.Abs(t.position).Y, half.Y) || Near(Vector3.Abs(t.position).Z, half.Z))));
        // A corner's three faces read three different texels.
        var corner = Enumerable.Range(0, m.vertexCount).Where(i => Vector3.Distance(m.vertices[i], half) < 1e-4f).Select(i => m.uv2[i]).ToList();
        Assert.Equal(3, corner.Distinct().Count());

        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
    }
}
