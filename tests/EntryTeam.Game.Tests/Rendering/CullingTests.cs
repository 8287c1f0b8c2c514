using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.AI;
using EntryTeam.Game.Tests.Mission;
using Xunit.Abstractions;

namespace EntryTeam.Game.Tests.Rendering;

/// <summary>
/// Room culling never hides what the camera can see: object-id frames of the culled and the unculled draw, from
/// cameras in every room and both sides of every doorway, with the doors as the map sets them, all shut and all open.
/// </summary>
[Collection(CullingFramesCollection.Name)]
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
        private readonly Quaternion mapped;

        public DoorGap(MapDocument map, DoorDef d, Transform hinge)
        {
            this.hinge = hinge;
            mapped = hinge.localRotation;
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
        /// <summary>The leaf stands otherwise than the map set it.</summary>
        public bool Changed => MathF.Abs(Quaternion.Dot(hinge.localRotation, mapped)) < 0.99999f;

        /// <summary>Whether the camera sees the opening or anywhere the leaf swings to.</summary>
        public bool InView(Camera cam)
        {
            Span<Plane> planes = stackalloc Plane[6];
            cam.GetFrustumPlanes(planes);
            var reach = new Bounds();
            reach.SetMinMax(min, max);
            reach.Expand(2f * (max - min).Length());
            return Camera.TestPlanesAABB(planes, reach);
        }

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
        var shut = built.Map.Doors.Select(d => new DoorGap(built.Map, d, built.Doors[d.Name].GetComponent<DoorMain>()!.door!)).ToList();
        int frames = 0, missing = 0, throughGaps = 0, hiddenCells = 0;
        long kept = 0, drawable = 0;
        var worst = new List<string>();
        foreach (var doors in Enum.GetValues<Doors>())
        {
            foreach (var (hinge, start) in mapped)
                hinge.localRotation = doors switch { Doors.Shut => Quaternion.Identity, Doors.Open => Quat.Euler(0f, -90f, 0f), _ => start };
            foreach (var (pos, yaw, pitch, what) in views)
            {
                cam.transform.SetPositionAndRotation(pos, Quat.Euler(pitch, yaw, 0f));
                Assert.True(rooms.Begin(cam));
                // a frame no door that changed can reach into is the frame already checked with the doors as mapped
                if (doors != Doors.AsMapped && !shut.Any(d => d.Changed && d.InView(cam))) continue;
                var image = frame.Shoot(rw, cam);
                int bad = 0;
                var lost = new Dictionary<string, Vector3>();
                for (int i = 0; i < image.Length; i++)
                    foreach (var r in image[i])
                    {
                        if (rooms.IsVisible(r, r.bounds)) continue;
                        if (shut.Any(d => d.Shut && d.Crosses(frame.Rays[i], frame.Depth[i]))) { throughGaps++; break; }
                        bad++;
                        lost.TryAdd(r.gameObject.name, frame.Rays[i].GetPoint(frame.Depth[i]));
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
                if (bad > 0) worst.Add($"{doors} {what} yaw {yaw} pitch {pitch}: {bad} px of {string.Join(", ", lost.Select(l => $"{l.Key} at {l.Value}"))}");
            }
        }
        output.WriteLine($"{scene}: {frames} frames of {W}x{H}, {missing} pixels missing, {throughGaps} seen through the gaps round a shut leaf; {hiddenCells / (float)frames:0.0} of {rooms.CellCount} cells hidden and {kept * 100.0 / drawable:0}% of the renderers kept on average");
        Assert.True(missing == 0, $"{scene}: {missing} pixels lost by culling:\n" + string.Join("\n", worst.Take(20)));
        Assert.True(throughGaps <= frames * W * H * GapShare, $"{scene}: {throughGaps} pixels seen through shut doors' gaps and culled");
        // culling that hides nothing would pass the above too
        Assert.True(kept < drawable * 0.7, $"{scene}: culling kept {kept} of {drawable} renderers over the walk");
    }

    [Fact]
    public void A_room_behind_a_shut_door_is_culled_and_shown_again_once_the_door_opens()
    {
        // two rooms split by a wall with a shut door, a crate and a suspect in the east one
        var world = MissionWorld.Create("culling", SuspectFixture.Directory());
        using var _ = world.Enter();
        world.Scenes.LoadNow(world.Scenes.IndexOf(SuspectFixture.Scene));
        var built = world.RequireService<MissionSceneBuilder.Built>();
        var rw = RenderWorld.Of(world);
        var rooms = rw.Visibility!;
        int west = Enumerable.Range(0, rooms.CellCount).Single(c => rooms.CellName(c) == "west");
        int east = Enumerable.Range(0, rooms.CellCount).Single(c => rooms.CellName(c) == "east");
        var cam = new GameObject("CullingCamera").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(4f, 1.6f, 5f), Quat.Euler(0f, 90f, 0f));
        var hinge = built.Doors["mid"].GetComponent<DoorMain>()!.door!;
        // the merged meshes of the crate (and the floor under it): seen from the east room alone
        var crate = built.Batches.Where(b => b.bounds.Contains(new Vector3(18f, 0.5f, 5f)) && rooms.GroupOf(b) is int g && rooms.GroupCells(g).SequenceEqual([east])).ToList();
        Assert.NotEmpty(crate);
        var frame = new CullingFrame(W, H);

        Assert.True(rooms.Begin(cam));
        Assert.Equal(west, rooms.CameraCell);
        Assert.False(rooms.IsCellVisible(east));
        Assert.All(crate, b => Assert.False(rooms.IsVisible(b, b.bounds)));
        Assert.Empty(frame.Shoot(rw, cam).SelectMany(p => p).Intersect(crate));

        foreach (float yaw in new[] { -15f, -90f })
        {
            hinge.localRotation = Quat.Euler(0f, yaw, 0f);
            Assert.True(rooms.Begin(cam));
            Assert.True(rooms.IsCellVisible(east), $"a door open {-yaw} degrees hides the room behind it");
            Assert.All(crate, b => Assert.True(rooms.IsVisible(b, b.bounds)));
        }
        Assert.NotEmpty(frame.Shoot(rw, cam).SelectMany(p => p).Intersect(crate));

        // turned away from the open door, the east room is out of sight again
        cam.transform.rotation = Quat.Euler(0f, 270f, 0f);
        Assert.True(rooms.Begin(cam));
        Assert.False(rooms.IsCellVisible(east));
        hinge.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Eye-height views: each room from its middle (and its quarters when long) four ways, the spawn points four ways,
    /// each doorway from both sides and from within; and the overview.
    /// </summary>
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
        // where the players start, and the overview high over the lot
        foreach (var s in map.Spawns)
            for (int yaw = 0; yaw < 360; yaw += 90) views.Add((map.World(s.Storey, s.At, Eye), yaw, 0f, $"spawn {s.Slot}"));
        if (map.Overview is var (at0, yaw0, pitch0)) views.Add((at0, yaw0, pitch0, "overview"));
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
    private static float[] Stops(float a, float b) => b - a > 14f ? [a + (b - a) * 0.25f, (a + b) * 0.5f, a + (b - a) * 0.75f] : [(a + b) * 0.5f];
}

/// <summary>The id frames keep every core busy for a while: they run on their own, not beside tests that watch the clock.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CullingFramesCollection
{
    public const string Name = "culling frames";
}
