using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Rendering;

/// <summary>
/// The room flood on three rooms in a row along +x (A, B, C, each 4 m square and 3 m high): a door from A to B in
/// the middle of their wall, a narrow one from B to C near its north end, and a window from A to the outside in
/// A's south wall.
/// </summary>
public class VisibilityTests
{
    private const int A = 1, B = 2, C = 3;

    private sealed class Rooms
    {
        public readonly World world = new("rooms");
        public readonly CellVisibility vis = new();
        public readonly Camera cam;
        public bool doorOpen = true;

        public Rooms()
        {
            using var _ = world.Enter();
            for (int i = 0; i < 3; i++) vis.AddCell(((char)('A' + i)).ToString(), Box(new Vector3(4 * i, 0, 0), new Vector3(4 * i + 4, 3, 4)));
            vis.AddPortal(A, B, new(4, 0, 1.5f), new(4, 2, 1.5f), new(4, 2, 2.5f), new(4, 0, 2.5f), () => doorOpen);
            vis.AddPortal(B, C, new(8, 0, 3.5f), new(8, 2, 3.5f), new(8, 2, 3.9f), new(8, 0, 3.9f));
            vis.AddPortal(A, CellVisibility.Outside, new(1, 1, 0), new(2, 1, 0), new(2, 2, 0), new(1, 2, 0));
            cam = new GameObject("eye").AddComponent<Camera>();
        }

        public string Seen(Vector3 eye, float yaw)
        {
            using var _ = world.Enter();
            cam.transform.SetPositionAndRotation(eye, Quat.Euler(0f, yaw, 0f));
            Assert.True(vis.Begin(cam));
            return string.Concat(Enumerable.Range(0, vis.CellCount).Where(vis.IsCellVisible).Select(c => c == 0 ? "o" : vis.CellName(c)));
        }

        public MeshRenderer Thing(Vector3 min, Vector3 max)
        {
            using var _ = world.Enter();
            var b = Box(min, max);
            var go = new GameObject("thing");
            go.transform.position = b.center;
            return go.Add(new MeshRenderer(Mesh.Box(b.size), new Material(Color.white, "thing")));
        }
    }

    private static Bounds Box(Vector3 min, Vector3 max)
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    [Theory]
    // facing the open door from A's middle: B through it, C's door lies outside what the first door shows
    [InlineData(1f, 2f, 90f, true, "AB")]
    // from A's south side the line through both doors opens
    [InlineData(1f, 1.2f, 90f, true, "ABC")]
    [InlineData(1f, 2f, 90f, false, "A")]
    // the door behind the eye shows nothing
    [InlineData(1f, 2f, 270f, true, "A")]
    // facing the window: the outside
    [InlineData(1.5f, 2f, 180f, true, "oA")]
    // standing in the shut doorway the near plane reaches past the leaf: all B's portals are in view
    [InlineData(3.95f, 2f, 90f, false, "ABC")]
    public void The_flood_passes_only_the_portals_the_view_shows(float x, float z, float yaw, bool open, string seen)
    {
        var rooms = new Rooms { doorOpen = open };
        Assert.Equal(seen, rooms.Seen(new Vector3(x, 1f, z), yaw));
    }

    [Fact]
    public void A_camera_in_no_room_floods_from_the_outside_or_when_told_not_to_culls_nothing()
    {
        var rooms = new Rooms();
        var inC = rooms.Thing(new(9, 0, 1), new(10, 1, 2));
        var outdoors = rooms.Thing(new(1, 0, -3), new(2, 1, -2));
        // in front of A's window, looking in
        Assert.Equal("oA", rooms.Seen(new Vector3(1.5f, 1.5f, -3f), 0f));
        Assert.Equal(-1, rooms.vis.CameraCell);
        Assert.False(rooms.vis.IsVisible(inC, inC.bounds));
        Assert.True(rooms.vis.IsVisible(outdoors, outdoors.bounds));

        rooms.vis.FromOutside = false;
        using var _ = rooms.world.Enter();
        Assert.False(rooms.vis.Begin(rooms.cam));
        Assert.True(rooms.vis.IsVisible(inC, inC.bounds));
    }

    [Fact]
    public void Moving_renderers_count_as_seen_from_every_room_their_bounds_reach_and_from_outside_when_no_room_holds_them()
    {
        var rooms = new Rooms();
        var inC = rooms.Thing(new(9, 0, 1), new(10, 1, 2));
        var acrossTheDoor = rooms.Thing(new(3.8f, 0, 1.8f), new(4.2f, 1, 2.2f));
        var outdoors = rooms.Thing(new(1, 0, -3), new(2, 1, -2));
        var throughTheWindow = rooms.Thing(new(1.2f, 1, -0.2f), new(1.4f, 1.2f, 0.2f));

        Assert.Equal("AB", rooms.Seen(new Vector3(1f, 1f, 2f), 90f));
        Assert.False(rooms.vis.IsVisible(inC, inC.bounds));
        Assert.True(rooms.vis.IsVisible(acrossTheDoor, acrossTheDoor.bounds));
        Assert.False(rooms.vis.IsVisible(outdoors, outdoors.bounds));

        Assert.Equal("oA", rooms.Seen(new Vector3(1.5f, 1f, 2f), 180f));
        Assert.True(rooms.vis.IsVisible(outdoors, outdoors.bounds));
        Assert.True(rooms.vis.IsVisible(throughTheWindow, throughTheWindow.bounds));
        Assert.False(rooms.vis.IsVisible(inC, inC.bounds));

        // assigned a group, a renderer goes by it, not by where its bounds are
        rooms.vis.Assign(inC, rooms.vis.GroupFor(Box(new(1, 0, 1), new(2, 1, 2))));
        Assert.Equal("oA", rooms.Seen(new Vector3(1.5f, 1f, 2f), 180f));
        Assert.True(rooms.vis.IsVisible(inC, inC.bounds));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 2f, 1f, 2f, "A")]
    // a wall on the boundary between two rooms is seen from both
    [InlineData(3.9f, 0f, 0f, 4.1f, 3f, 4f, "A,B")]
    // touching a room is not reaching into it
    [InlineData(3.9f, 0f, 0f, 4f, 3f, 4f, "A")]
    // part of it outside every room: the outside sees it too
    [InlineData(0f, 0f, -0.1f, 4f, 3f, 0.1f, "outside,A")]
    // lying on the stretch of A's roof left bare: seen from A and from outside
    [InlineData(0.5f, 3f, 0.5f, 1.5f, 3.1f, 1.5f, "outside,A")]
    public void A_fixed_box_is_grouped_with_the_rooms_it_is_seen_from(float x0, float y0, float z0, float x1, float y1, float z1, string cells)
    {
        var rooms = new Rooms();
        rooms.vis.AddExposure(1, 3f, new Vector2(0f, 0f), new Vector2(4f, 2f), A, CellVisibility.Outside);
        int g = rooms.vis.GroupFor(Box(new(x0, y0, z0), new(x1, y1, z1)));
        Assert.Equal(cells, string.Join(",", rooms.vis.GroupCells(g).Select(rooms.vis.CellName)));
        Assert.Equal(g, rooms.vis.GroupFor(Box(new(x0, y0, z0), new(x1, y1, z1))));
    }

    [Fact]
    public void The_static_merge_keeps_each_group_in_meshes_of_its_own()
    {
        var w = new World("batch");
        using var _ = w.Enter();
        var root = new GameObject("Level");
        var unit = Mesh.Box(Vector3.One);
        var look = new Material(Color.gray);
        // in one 6 m cell: a floor across the line x = 2 that splits the groups (it goes by its middle), boxes either side
        root.CreateChild("Floor", new Vector3(1.8f, -0.5f, 2f)).Add(new MeshRenderer(Mesh.Box(new Vector3(3.6f, 1f, 4f)), look) { isStatic = true });
        for (int i = 0; i < 4; i++) root.CreateChild("Box", new Vector3(0.5f + i, 0.5f, 1f)).Add(new MeshRenderer(unit, look) { isStatic = true });
        var groups = new List<int>();

        var batches = StaticBatching.Combine(root, b => b.center.X < 2f ? 0 : 1, groups);

        Assert.Equal([0, 1], groups);
        Assert.Equal(3 * 24, batches[0].mesh!.vertexCount);
        Assert.Equal(2 * 24, batches[1].mesh!.vertexCount);
        Assert.Equal(2f, batches[1].bounds.min.X, 4);
    }

    [Fact]
    public void A_frame_of_flooding_and_lookups_allocates_nothing()
    {
        var rooms = new Rooms();
        var things = new[] { rooms.Thing(new(9, 0, 1), new(10, 1, 2)), rooms.Thing(new(1, 0, -3), new(2, 1, -2)) };
        rooms.vis.Assign(things[0], rooms.vis.GroupFor(things[0].bounds));
        using var _ = rooms.world.Enter();
        rooms.cam.transform.SetPositionAndRotation(new Vector3(1f, 1f, 1f), Quat.Euler(0f, 90f, 0f));
        long before = 0;
        int seen = 0;
        for (int frame = 0; frame < 50; frame++)
        {
            if (frame == 10) before = GC.GetAllocatedBytesForCurrentThread();
            rooms.vis.Begin(rooms.cam);
            foreach (var t in things) if (rooms.vis.IsVisible(t, t.bounds)) seen++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen > 0);
    }
}
