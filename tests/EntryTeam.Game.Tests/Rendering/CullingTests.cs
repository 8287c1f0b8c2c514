using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.Mission;
using Xunit.Abstractions;

namespace EntryTeam.Game.Tests.Rendering;

/// <summary>
/// Room culling never hides what the camera can see: object-id frames of the culled and the unculled draw, from
/// cameras in every room and both sides of every doorway, with the doors as the map sets them, all shut and all open.
/// </summary>
public class CullingTests(ITestOutputHelper output)
{
    private const int W = 160, H = 90;
    /// <summary>
    /// No pixel of the walk may lose its renderer to culling, except through the one-centimetre slits round a shut
    /// leaf (a shut door closes its portal by design): those may be at most this share of all pixels.
    /// </summary>
    private const double GapShare = 0.001;

    /// <summary>A door's opening in its wall, and whether its leaf stands shut.</summary>
    private sealed class DoorGap
    {
        private readonly int axis;
        private readonly float plane;
        private readonly Vector3 min, max;
        private readonly Transform hinge;

        public DoorGap(MapDocument map, DoorDef d, Transform hinge)
        {
            this.hinge = hinge;
            var o = map.Openings.First(x => x.Kind == OpeningKind.Door && x.Storey == d.Storey && x.At == d.At);
            var w = LevelGeometry.WallAt(map, d.Storey, d.At)!;
            axis = w.AlongX ? 2 : 0;
            plane = w.Across;
            var c = map.World(d.Storey, d.At);
            var half = w.AlongX ? new Vector3(o.Width * 0.5f, 0f, 0f) : new Vector3(0f, 0f, o.Width * 0.5f);
            min = c - half;
            max = c + half + new Vector3(0f, o.Top, 0f);
        }

        public bool Shut => MathF.Abs(hinge.localRotation.W) >= 0.99999f;

        public bool Crosses(Ray ray, float depth)
        {
            float d = ray.direction[axis];
            if (MathF.Abs(d) < 1e-6f) return false;
            float t = (plane - ray.origin[axis]) / d;
            if (t < 0f || t > depth + 0.01f) return false;
            var p = ray.GetPoint(t);
            for (int a = 0; a < 3; a++) if (a != axis && (p[a] < min[a] - 0.01f || p[a] > max[a] + 0.01f)) return false;
            return true;
        }
    }

    public enum Doors { AsMapped, Shut, Open }

    [Theory]
    [InlineData(GameScenes.SuburbanHouse)]
    [InlineData(GameScenes.RiversideSchool)]
    public void The_culled_frame_shows_every_renderer_the_unculled_frame_shows(string scene)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var world = MissionWorld.Create("culling");
        using var _ = world.Enter();
        world.Scenes.LoadNow(world.Scenes.IndexOf(scene));
        var built = world.RequireService<MissionSceneBuilder.Built>();
        var rw = RenderWorld.Of(world);
        var rooms = rw.Visibility ?? throw new Xunit.Sdk.XunitException($"{scene} registered no rooms");
        var cam = new GameObject("CullingCamera").AddComponent<Camera>();
        var frame = new CullingFrame(W, H);
        var views = Walk(built.Map, rooms);
        var mapped = built.Doors.Values.Select(d => d.GetComponent<DoorMain>()!.door!).Select(h => (h, h.localRotation)).ToList();

        output.WriteLine($"load {sw.ElapsedMilliseconds} ms, {views.Count} views");
        var shut = built.Map.Doors.Select(d => new DoorGap(built.Map, d, built.Doors[d.Name].GetComponent<DoorMain>()!.door!)).ToList();
        int throughGaps = 0;
        var shootTime = new System.Diagnostics.Stopwatch();
        int frames = 0, missing = 0, hiddenCells = 0;
        long shown = 0, kept = 0, drawable = 0;
        var worst = new List<string>();
        foreach (var doors in Enum.GetValues<Doors>())
        {
            foreach (var (hinge, start) in mapped)
                hinge.localRotation = doors switch { Doors.Shut => Quaternion.Identity, Doors.Open => Quat.Euler(0f, -90f, 0f), _ => start };
            foreach (var (pos, yaw, pitch, what) in views)
            {
                cam.transform.SetPositionAndRotation(pos, Quat.Euler(pitch, yaw, 0f));
                // outdoors nothing is culled
                if (!rooms.Begin(cam)) continue;
                shootTime.Start();
                var image = frame.Shoot(rw, cam);
                shootTime.Stop();
                int bad = 0;
                var lost = new HashSet<string>();
                for (int i = 0; i < image.Length; i++)
                    foreach (var r in image[i])
                    {
                        shown++;
                        if (rooms.IsVisible(r, r.bounds)) continue;
                        if (shut.Any(d => d.Shut && d.Crosses(frame.Rays[i], frame.Depth[i]))) { throughGaps++; break; }
                        bad++;
                        lost.Add(r.gameObject.name);
                        if (Environment.GetEnvironmentVariable("CULLDEBUG") != null) output.WriteLine($"  px {i % W},{i / W} hits {frame.Rays[i].GetPoint(frame.Depth[i])} {r.gameObject.name}");
                    }
                frames++;
                missing += bad;
                for (int c = 0; c < rooms.CellCount; c++) if (!rooms.IsCellVisible(c)) hiddenCells++;
                foreach (var r in rw.Renderers)
                {
                    if (r.isBatched || r.material == null || r.SharedMesh == null) continue;
                    drawable++;
                    if (rooms.IsVisible(r, r.bounds)) kept++;
                }
                if (bad > 0 && Environment.GetEnvironmentVariable("CULLDEBUG") != null)
                {
                    var vis = string.Join(",", Enumerable.Range(0, rooms.CellCount).Where(rooms.IsCellVisible).Select(rooms.CellName));
                    output.WriteLine($"{doors} {what} {pos} yaw {yaw}: cam in {rooms.CellName(rooms.CameraCell)}; visible {vis}");
                    foreach (var px in image) foreach (var r in px) if (!rooms.IsVisible(r, r.bounds) && lost.Remove(r.gameObject.name))
                        output.WriteLine($"   {r.gameObject.name} {r.bounds.min} {r.bounds.max} " + string.Join(",", rooms.GroupOf(r) is int g ? rooms.GroupCells(g).Select(rooms.CellName) : []));
                }
                if (bad > 0) worst.Add($"{doors} {what} yaw {yaw} pitch {pitch}: {bad} px of {string.Join(", ", lost)}");
            }
        }
        output.WriteLine($"{sw.ElapsedMilliseconds} ms, shooting {shootTime.ElapsedMilliseconds} ms");
        output.WriteLine($"{scene}: {frames} frames of {W}x{H}, {missing} pixels missing, {throughGaps} seen through the gaps round a shut leaf; {hiddenCells / (float)frames:0.0} of {rooms.CellCount} cells hidden and {kept * 100.0 / drawable:0}% of the renderers kept on average");
        Assert.True(missing == 0, $"{scene}: {missing} pixels lost by culling:\n" + string.Join("\n", worst.Take(20)));
        Assert.True(throughGaps <= frames * W * H * GapShare, $"{scene}: {throughGaps} pixels seen through shut doors' gaps and culled");
        // culling that hides nothing would pass the above too
        Assert.True(kept < drawable * 0.7, $"{scene}: culling kept {kept} of {drawable} renderers over the walk");
    }

    /// <summary>Eye-height views: each room from its middle (and its quarters when long) four ways, each doorway from both sides and from within.</summary>
    internal static List<(Vector3 pos, float yaw, float pitch, string what)> Walk(MapDocument map, CellVisibility rooms)
    {
        const float Eye = 1.6f;
        var views = new List<(Vector3, float, float, string)>();
        for (int c = 1; c < rooms.CellCount; c++)
        {
            var b = rooms.CellBounds(c);
            float floor = b.min.Y + LevelGeometry.FloorThickness;
            var xs = Stops(b.min.X, b.max.X);
            var zs = Stops(b.min.Z, b.max.Z);
            foreach (float x in xs)
                foreach (float z in zs)
                    for (int yaw = 0; yaw < 360; yaw += 90)
                        views.Add((new Vector3(x, floor + Eye, z), yaw, yaw == 90 ? 20f : 0f, $"room {rooms.CellName(c)} {x:0.#},{z:0.#}"));
        }
        foreach (var o in map.Openings)
        {
            if (o.Kind == OpeningKind.Window || LevelGeometry.WallAt(map, o.Storey, o.At) is not { } w) continue;
            var normal = w.AlongX ? Vector3.UnitZ : Vector3.UnitX;
            float facing = w.AlongX ? 0f : 90f;
            var at = map.World(o.Storey, o.At, Eye);
            // from each side looking through it, straight and askew, from beside it looking away, and from within it both ways
            foreach (var (off, turn) in new[] { (-0.8f, 0f), (-0.8f, 35f), (0.8f, 180f), (0.8f, 215f), (0.8f, 0f), (0f, 0f), (0f, 180f) })
                views.Add((at + normal * off, facing + turn, 0f, $"{o.Label} {off:+0.0;-0.0;0}"));
        }
        return views;
    }

    // The middle of a span, and its quarters when it is long enough to hide a corner.
    private static float[] Stops(float a, float b) => b - a > 9f ? [a + (b - a) * 0.25f, (a + b) * 0.5f, a + (b - a) * 0.75f] : [(a + b) * 0.5f];
}
