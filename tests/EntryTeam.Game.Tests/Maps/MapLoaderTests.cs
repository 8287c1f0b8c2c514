/*
 * Tests map loading from both ends: the shipped maps must work as missions, and damaged maps must
 * be refused with a precise fault. ShippedMapTests loads map scenes into a mission world and
 * queries the built result through navigation, physics and a player moved by scripted keys.
 * BrokenMapTests derives its cases from one small valid text, changes it by string replacement,
 * and compares the faults carried by the MapLoadException. Its last tests load a directory of such
 * texts as a mission world, to compare the map with what is built or listed.
 */
using EntryTeam.Game.Tests.Mission;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Tests.Frontend;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Maps;

/// <summary>
/// Works on the maps in the loader's default directory, so editing a shipped map can fail these
/// tests. Names, counts and a few coordinates of the suburban house are written into them.
/// </summary>
public class ShippedMapTests
{
    private static string MapsDir => MapLoader.MapsDirectory();

    [Fact]
    public void Both_shipped_maps_load_validate_and_bake_a_navigation_mesh()
    {
        var world = MissionWorld.Create("maps");
        // The static calls below, such as GameObject.Find, NavMesh and Physics, work on the world
        // that is entered, so the scope has to last for the whole test.
        using var scope = world.Enter();
        var maps = GameScenes.CatalogOf(world).Maps;
        Assert.Empty(GameScenes.CatalogOf(world).Faults);
        Assert.Equal([GameScenes.SuburbanHouse, GameScenes.RiversideSchool], maps.Select(m => m.SceneName));
        // The extra scene is the menu, which comes before the maps.
        Assert.Equal(maps.Count + 1, world.Scenes.Count);

        foreach (var map in maps)
        {
            world.Scenes.LoadNow(world.Scenes.IndexOf(map.SceneName));
            // Fetched again after each load, so that the values belong to the map just built.
            var built = world.RequireService<MissionSceneBuilder.Built>();
            Assert.Empty(built.Warnings);
            // The level is drawn as merged meshes (one per look, 6 m cell and set of rooms it is seen from), not a renderer per box.
            Assert.InRange(built.Batches.Count, 1, built.Boxes / 2);
            Assert.True(built.NavWalkableCells > 1000, $"{map.SceneName}: navigation has {built.NavWalkableCells} walkable cells");
            // Every spawn point and every suspect stands on the baked mesh.
            foreach (var t in built.Spawner.spawnPoints.Concat(built.Manager.enemies.Select(e => e.transform)))
                Assert.True(NavMesh.SamplePosition(t.position, out _, 0.6f, NavMesh.AllAreas), $"{map.SceneName}: {t.name} is off the navigation mesh");
            // With every door open, a player can walk from the street to every suspect, hostage and objective.
            foreach (var o in EngineObject.FindObjectsOfType<NavMeshObstacle>()) o.enabled = false;
            // Closed doors carve the mesh through their obstacles, so the mesh is baked again once
            // these are disabled. The checks above ran on the mesh as the mission starts with it.
            NavMesh.Bake(MissionNavigation.Settings());
            var targets = built.Manager.enemies.Select(e => e.transform)
                .Concat(GameObject.Find("Hostages")!.GetComponentsInChildren<MapPlacement>().Select(h => h.transform))
                .Concat(built.Manager.bombTransforms).Append(GameObject.Find(MissionTemplates.Laptop)!.transform);
            // One path object serves all targets; each CalculatePath call replaces its content.
            var path = new NavMeshPath();
            foreach (var t in targets)
            {
                // Objectives sit on furniture: ask from the floor beneath them.
                float floor = map.Storeys.Where(st => st.Y <= t.position.Y + 0.01f).Max(st => st.Y);
                // The floor is the highest storey at or below the target. With storeys at 0 and 3,
                // an objective at 3.8 is looked up at 3; the 0.01 margin keeps one that stands at
                // 2.995 from falling to the storey below.
                var foot = new Vector3(t.position.X, floor, t.position.Z);
                // The nearest walkable point may lie up to 1.5 m away, and the path is then asked
                // for to that point, not to the target itself.
                Assert.True(NavMesh.SamplePosition(foot, out var at, 1.5f, NavMesh.AllAreas), $"{map.SceneName}: nothing walkable near {t.name}");
                NavMesh.CalculatePath(built.Spawner.spawnPoints[0].position, at.position, NavMesh.AllAreas, path);
                // The status is what counts: CalculatePath can also succeed with a partial path,
                // which ends at the closest point it could reach.
                Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{map.SceneName}: no way from the spawn to {t.name} ({path.status})");
            }
            // Level geometry answers rays: straight down from a spawn point lands on the floor.
            var spawn = built.Spawner.spawnPoints[0].position;
            // The ray starts 1 m above the spawn point and is 3 m long, so it can end up to 2 m
            // below it. The next line then demands the floor at the spawn's own height, to two
            // decimals.
            Assert.True(Physics.Raycast(spawn + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f));
            Assert.Equal(spawn.Y, hit.point.Y, 2);
        }
    }

    [Fact]
    public void No_tripwire_of_the_shipped_maps_starts_inside_a_door_so_none_goes_off_as_it_is_armed()
    {
        var world = MissionWorld.Create("wires");
        using var scope = world.Enter();
        foreach (var map in GameScenes.CatalogOf(world).Maps)
        {
            world.Scenes.LoadNow(world.Scenes.IndexOf(map.SceneName));
            // Makes the physics scene take over the transforms just placed, so that the overlap
            // queries see doors and wires where they stand.
            Physics.SyncTransforms();
            // Inactive wires are included so that each trap line of the map is checked, whichever
            // ones are in use in this run.
            var wires = GameObject.Find("Traps")!.GetComponentsInChildren<EntryTeam.Game.Interaction.Wire>(includeInactive: true);
            Assert.Equal(map.Traps.Count, wires.Length);
            foreach (var w in wires)
            {
                var c = w.capsuleCollider!;
                // A capsule query takes the centres of the two end spheres, while height includes
                // the round ends. With height 2 and radius 0.1 they lie 0.9 to either side of the
                // wire's position, along its local right axis.
                var half = w.transform.right * (c.height * 0.5f - c.radius);
                // Triggers and all layers are included so that a door cannot be missed because of
                // how its collider is set up; the tag alone picks the doors out of the hits.
                var inside = Physics.OverlapCapsule(w.transform.position - half, w.transform.position + half, c.radius, Physics.AllLayers, QueryTriggerInteraction.Collide);
                Assert.False(inside.Any(o => o.CompareTag(EntryTeam.Game.Interaction.Wire.DoorTag)), $"{map.SceneName}: trap {w.name} starts inside a door");
            }
        }
    }

    [Fact]
    public void The_house_can_be_entered_with_its_doors_as_they_start_and_its_windows_let_sight_through()
    {
        var world = MissionWorld.Create("house");
        using var scope = world.Enter();
        world.Scenes.LoadNow(world.Scenes.IndexOf(GameScenes.SuburbanHouse));
        var built = world.RequireService<MissionSceneBuilder.Built>();
        // From the street into the kitchen without opening a door (closed ones carve the navigation mesh): the
        // back door stands open.
        var path = new NavMeshPath();
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 0f, 9f), out var kitchen, 1f, NavMesh.AllAreas));
        // Unlike the first test, the door obstacles stay enabled and the mesh is not baked again,
        // so a complete path proves a way in that needs no door opened.
        NavMesh.CalculatePath(built.Spawner.spawnPoints[0].position, kitchen.position, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        // Sight and shots pass the glass: a ray from the porch reaches the foyer behind it.
        Assert.True(Physics.Raycast(new Vector3(8.6f, 1.2f, -1f), Vector3.UnitZ, out var hit, 10f));
        // The ray starts at z -1 and the front wall lies around z 0, so a hit beyond 0.5 must have
        // come through the window; one stopped by the glass would end near 0.
        Assert.True(hit.point.Z > 0.5f, $"the ray stopped at z {hit.point.Z}");
    }

    [Fact]
    public void A_player_who_walks_and_jumps_into_the_narrow_window_by_the_front_door_stays_out_and_walks_away()
    {
        // The launch options name the map, so the client goes into the offline mission without a
        // menu click.
        var c = new MenuClient("window", """{ "regions": { "local": "local" } }""", new LaunchOptions { Offline = true, Map = GameScenes.SuburbanHouse }, content: TestContent.RegisterGame);
        // At the frame rate of software rendering: long steps are what pushed a player into the opening.
        var host = new HeadlessHost(1f / 15f);
        host.Add(c.World);
        try
        {
            // Installed before the host's first step, so that the keys pressed later come from the
            // script.
            var input = c.In(() => ScriptedInputDevice.Install(c.World));
            Assert.True(host.StepUntil(() => c.In(() => EngineObject.FindObjectOfType<Player>()) != null, 600), "no player in the offline mission");
            var p = c.In(() => EngineObject.FindObjectOfType<Player>()!);
            c.In(() =>
            {
                // The scripted keys are keyboard keys, so the player is put into desktop mode
                // before they are used.
                p.desktop?.SetMode(InputMode.Desktop);
                p.transform.SetPositionAndRotation(new Vector3(8.6f, 0.12f, -1.2f), Quaternion.Identity); // on the porch, facing it
            });
            // Two seconds at 15 frames a second, for the player to settle after being moved.
            host.Step(30);
            float Z() => c.In(() => p.transform.position.Z);

            input.Press(KeyCode.W);
            // W stays down throughout. Each of the six tries holds the jump key for 3 steps and
            // leaves it for 12, one second in all, and the position is checked after every try.
            for (int i = 0; i < 6; i++)
            {
                input.Press(KeyCode.Space);
                host.Step(3);
                input.Release(KeyCode.Space);
                host.Step(12);
                // The wall's face is at z -0.125 and the player's radius 0.3: past -0.4 it is in the opening.
                Assert.True(Z() < -0.4f, $"the player got into the window, to z {Z():0.000}");
            }
            input.Release(KeyCode.W);
            input.Press(KeyCode.S);
            host.Step(30);
            input.Release(KeyCode.S);
            // Two seconds of walking back must take the player at least to the starting line at z
            // -1.2; one who is stuck would still be close to the wall.
            Assert.True(Z() < -1.2f, $"the window holds the player at z {Z():0.00}");
        }
        finally
        {
            // The host is shut down first, so that the client no longer runs when its directory is
            // deleted.
            host.Shutdown();
            Directory.Delete(c.Dir, true);
        }
    }

    [Fact]
    public void The_house_has_what_the_mission_asks_for_and_the_school_is_larger()
    {
        // Only the map document is needed here, so no world is built.
        var house = MapLoader.Load(Path.Combine(MapsDir, "01_suburban_house.map"));
        // A room without a ceiling material is an open area such as a yard and is not counted as a
        // room of the house.
        int rooms = house.Rooms.Count(r => r.CeilingMaterial != null);
        Assert.InRange(rooms, 8, 12);
        Assert.InRange(house.Doors.Count, 6, 10);
        Assert.Equal(2, house.Storeys.Count);
        Assert.Contains(house.Rooms, r => r.Name == "garage");
        Assert.Equal((6, 2, 2, 3), (house.Suspects.Count, house.Hostages.Count, house.Bombs.Count, house.Traps.Count));
        Assert.NotNull(house.Laptop);
        // With as many traps in use as there are trap lines, each mission would have the same
        // ones.
        Assert.True(house.NoOfTraps < house.Traps.Count && house.NoOfEnemiesToDisable > 0, "the random draws must have a choice to make");

        var school = MapLoader.Load(Path.Combine(MapsDir, "02_riverside_school.map"));
        // Adds up the rectangles of the roofed rooms on all storeys, so a large yard cannot make a
        // map count as larger.
        static float Floor(MapDocument m) => m.Rooms.Where(r => r.CeilingMaterial != null).Sum(r => r.Area.Width * r.Area.Depth);
        Assert.True(Floor(school) > 2 * Floor(house), $"school {Floor(school)} m² vs house {Floor(house)} m²");
        Assert.True(school.Doors.Count > house.Doors.Count && school.Suspects.Count > house.Suspects.Count);
    }
}

/// <summary>
/// Every refusal here starts from the Valid text, so its line order and coordinates are part of the
/// expected messages: moving a line changes numbers such as broken.map:23. A new line belongs at
/// the end, or the numbers below have to be adapted.
/// </summary>
public class BrokenMapTests
{
    // A small valid map; each case below breaks one thing in it.
    internal const string Valid = """
        scene "TEST BOX"
        ratingKey TestBox
        noOfEnemiesToDisable 1
        bombMode true
        hasTraps true
        noOfTraps 1
        storey 0 y=0 height=2.8
        room hall 0,0 10,6 floor=wood
        room yard 0,-6 10,0 floor=grass ceiling=none
        wall 0,0 10,0 t=0.25
        wall 0,6 10,6 t=0.25
        wall 0,0 0,6 t=0.25
        wall 10,0 10,6 t=0.25
        wall 5,0 5,6
        door front 2.5,0 width=0.9
        door inner 5,3 width=0.9
        spawn 0 1,-3 yaw=0
        spawn 1 2,-3 yaw=0
        spawn 2 3,-3 yaw=0
        spawn 3 4,-3 yaw=0
        cover crate 8,4 yaw=90
        suspect a 7,2 yaw=180 cover=crate doors=inner
        suspect b 3,4 yaw=90
        hostage h 8,5
        bomb 9,1
        trap t1 4.6,2.6 4.6,3.4
        trap t2 2.1,0.3 2.9,0.3
        laptop 7,5
        """;

    // The game's templates, read by every case and changed by none.
    private static readonly MapTemplates GameTemplates = Templates();

    /// <summary>
    /// Registers the game's content in a world of its own, because template names and their
    /// settings can be checked only against registered templates. The result sits in a static
    /// field, so this runs once for the class and not once per case.
    /// </summary>
    private static MapTemplates Templates()
    {
        var world = new World("templates", GameServices.Registry());
        GameContent.Register(world, GameContent.All);
        return MapTemplates.Of(world);
    }

    private static MapLoadException Refuse(string text)
    {
        var dir = Directory.CreateTempSubdirectory("entryteam-maps-").FullName;
        // The fixed name is what the expected texts begin with; the directory is new for each
        // call, so cases do not overwrite each other.
        var path = Path.Combine(dir, "broken.map");
        File.WriteAllText(path, text);
        return Assert.Throws<MapLoadException>(() => MapLoader.Load(path, GameTemplates));
    }

    [Fact]
    public void The_fixture_itself_is_valid()
    {
        // Parsed from the string, without a file. When this test fails, look here first: the cases
        // below would then report faults of the fixture besides their own.
        var map = MapLoader.Parse(Valid, "valid.map", GameTemplates);
        Assert.Equal(2, map.NoOfEnemies); // two suspects, one removed, plus the laptop
    }

    [Theory]
    [InlineData("suspect b 3,4 yaw=90", "suspect b 3,4 yaw=90 template=Ghost", "broken.map:23: suspect 'b': unknown template 'Ghost'")]
    [InlineData("spawn 3 4,-3 yaw=0", "", "broken.map: 3 spawn points, fewer than the room limit of 4 players")]
    [InlineData("door inner 5,3 width=0.9", "door inner 6,3 width=0.9", "broken.map:16: door 'inner': no wall of storey 0 passes through 6,3")]
    [InlineData("noOfEnemiesToDisable 1", "noOfEnemiesToDisable 3", "noOfEnemiesToDisable 3 is more than the 2 suspects")]
    [InlineData("ratingKey TestBox", "ratingKey TestBox\nnoOfEnemies 4", "noOfEnemies 4 does not match the 2 suspects less 1 removed plus the laptop = 2")]
    [InlineData("suspect b 3,4 yaw=90", "suspect b 5,4 yaw=90", "broken.map:23: suspect 'b' at 5,4 stands inside the solid box of line 14")]
    [InlineData("cover=crate", "cover=barrel", "broken.map:22: suspect 'a': no cover named 'barrel'")]
    [InlineData("hostage h 8,5", "hostage h 18,5", "broken.map:24: hostage 'h' at 18,5 is not inside any room of storey 0")]
    [InlineData("noOfTraps 1", "noOfTraps 3", "noOfTraps 3 is more than the 2 'trap' lines")]
    [InlineData("bomb 9,1", "", "bombMode is true but no 'bomb' line gives a position")]
    [InlineData("wall 5,0 5,6", "wall 5,0 6,6", "broken.map:14: wall 5,0 to 6,6 runs neither along x nor along z")]
    [InlineData("room hall 0,0 10,6 floor=wood", "room hall 0,0 10,6 floor=marble", "broken.map:8: unknown material 'marble'")]
    [InlineData("wall 5,0 5,6", "wall 5,0 5,6\nwindow 5,1.5 glass=marble", "broken.map:15: unknown material 'marble'")]
    [InlineData("door front 2.5,0 width=0.9", "door front 2.5,0 width=0.9 hinge=left", "broken.map:15: hinge 'left' is not min or max")]
    [InlineData("laptop 7,5", "laptop 7,5\nspawner 1,1", "broken.map:29: unknown keyword 'spawner'")]
    [InlineData("storey 0 y=0 height=2.8", "storey 1 y=0 height=2.8", "broken.map:7: storey 1 out of order: expected storey 0")]
    [InlineData("scene \"TEST BOX\"", "scene \"TEST BOX", "broken.map:1: a quoted text is not closed")]
    // Free-form settings land on the template's front: a key it lacks or a value its member cannot take is a load error.
    [InlineData("door front 2.5,0 width=0.9", "door front 2.5,0 width=0.9 colour=red", "broken.map:15: door 'front': unknown setting 'colour' (template 'Door' takes doorAxis, halfOpenDuration, openDuration, closeDuration, aiOpenDuration, aiBreachDuration, shotGunOpenDuration, halfYRot, fullYRot, closed, halfOpened, opened, canInteractDoor, isLocked, vol)")]
    [InlineData("door inner 5,3 width=0.9", "door inner 5,3 width=0.9 fullYRot=wide", "broken.map:16: door 'inner': fullYRot 'wide' is not a number")]
    [InlineData("suspect b 3,4 yaw=90", "suspect b 3,4 yaw=90 armour=50", "broken.map:23: suspect 'b': unknown setting 'armour' (template 'Suspect' takes aiState, currentAIState, health")]
    [InlineData("suspect b 3,4 yaw=90", "suspect b 3,4 yaw=90 aiState=hiding", "broken.map:23: suspect 'b': aiState 'hiding' is not one of goToCover, cover, aim, shoot, reload, surrender, arrested, startState, idle, flashed")]
    [InlineData("hostage h 8,5", "hostage h 8,5 template=Door", "broken.map:24: hostage 'h': template 'Door' is not placed by a 'hostage' line")]
    [InlineData("laptop 7,5", "laptop 7,5 template=Player", "broken.map:28: laptop: template 'Player' is not one a map line places")]
    [InlineData("cover crate 8,4 yaw=90", "cover crate 8,4 yaw=90 template=Crate", "broken.map:21: cover 'crate': unknown template 'Crate'")]
    public void A_broken_map_is_refused_with_the_file_the_line_and_the_fault(string find, string replace, string expected)
    {
        // Replace returns the text unchanged when it finds nothing, so a find string that no
        // longer matches the fixture is caught here and not as a map that loads.
        Assert.Contains(find, Valid);
        var e = Refuse(Valid.Replace(find, replace));
        // One matching fault is enough, since a single change may cause several. The same text
        // must also appear in the exception's message.
        Assert.Contains(e.Faults, f => f.ToString().Contains(expected));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Returns the number, counted from 1, of the first line that begins with the given text,
    /// ignoring indentation. It throws when there is none.
    /// </summary>
    private static int LineOf(string text, string start) =>
        text.Split('\n').Select((l, i) => (l.Trim(), i + 1)).First(x => x.Item1.StartsWith(start, StringComparison.Ordinal)).Item2;

    [Fact]
    public void More_networked_objects_than_scene_ids_are_refused_at_the_first_one_past_the_last_id()
    {
        // 493 more suspects in the yard (each two objects: its body and its gun) make 1,000 networked objects with the
        // fixture's doors, suspects, hostage, traps, bomb, laptop and the mission's own; the last of them runs past the last id.
        var crowd = string.Join("\n", Enumerable.Range(0, 493).Select(i => FormattableString.Invariant($"suspect s{i} {0.5f + i % 45 * 0.2f},{-5.5f + i / 45 * 0.2f}")));
        // The crowd stands 0.2 m apart in rows of 45, all inside the yard, so that position faults
        // do not mix in: number 492 is in column 42 of row 10, at 8.9,-3.5. The 493 suspects give
        // 986 objects and the rest of the mission 14. Invariant formatting keeps the decimal point
        // in every culture.
        var text = Valid + "\n" + crowd;
        var e = Refuse(text);
        // The excess is one fault that states the total, not one for each object over the limit.
        var fault = Assert.Single(e.Faults);
        Assert.Equal(LineOf(text, "suspect s492 "), fault.Line);
        Assert.Contains("1000 networked objects", fault.Message);
        Assert.Contains($"at most {MapLimits.MaxSceneViews}", fault.Message);
    }

    /// <summary>
    /// The first row has one room that is too large by itself, from -2000 to 2000 and -1000 to 0.
    /// In the second each room is small, but together they reach from 0 to 2000 and from -6 to
    /// 2000, hence 2000 x 2006, and the far room is blamed.
    /// </summary>
    [Theory]
    [InlineData("room yard -2000,-1000 2000,0 floor=grass ceiling=none", "room yard", "room 'yard' is 4000 x 1000 m")]
    [InlineData("room yard 0,-6 10,0 floor=grass ceiling=none\nroom far 1990,1990 2000,2000 floor=grass ceiling=none", "room far", "the level spans 2000 x 2006 m out to room 'far'")]
    public void A_level_larger_than_the_navigation_bake_takes_is_refused_at_its_room(string yard, string faultLine, string expected)
    {
        var text = Valid.Replace("room yard 0,-6 10,0 floor=grass ceiling=none", yard);
        // The enlarged yard still holds the spawn points, so the size is the only fault.
        var fault = Assert.Single(Refuse(text).Faults);
        Assert.Equal(LineOf(text, faultLine), fault.Line);
        Assert.Contains(expected, fault.Message);
        Assert.Contains("navigation bake covers at most", fault.Message);
    }

    [Fact]
    public void The_counted_networked_objects_are_those_the_built_mission_has()
    {
        var dir = Directory.CreateTempSubdirectory("entryteam-maps-").FullName;
        File.WriteAllText(Path.Combine(dir, "valid.map"), Valid);
        var world = MissionWorld.Create("views", dir);
        using var _ = world.Enter();
        // Scene 0 is the menu, and the directory holds a single map, which is therefore scene 1.
        world.Scenes.LoadNow(1);
        var map = world.RequireService<MissionSceneBuilder.Built>().Map;
        // One count is worked out from the map document, the other taken from the built scene,
        // inactive objects included. Whoever adds a networked object to the mission must keep both
        // in step.
        Assert.Equal(MapLimits.SceneViews(map), EngineObject.FindObjectsOfType<EntryTeam.Net.NetView>(includeInactive: true).Length);
    }

    [Fact]
    public void Every_fault_is_reported_not_just_the_first()
    {
        var e = Refuse(Valid.Replace("template=", "x=").Replace("spawn 3 4,-3 yaw=0", "").Replace("floor=wood", "floor=marble")
            .Replace("suspect b 3,4 yaw=90", "suspect b 3,4 yaw=90 template=Ghost"));
        // The changes give three separate faults: too few spawn points, an unknown material and an
        // unknown template.
        Assert.True(e.Faults.Count >= 3, e.Message);
        Assert.All(e.Faults, f => Assert.Equal("broken.map", f.File));
    }

    [Fact]
    public void An_unreadable_file_is_a_fault_not_a_crash()
    {
        var e = Assert.Throws<MapLoadException>(() => MapLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "gone.map")));
        // The message names the file without its directory, and the failed read arrives as a
        // MapLoadException like any other fault.
        Assert.StartsWith("gone.map: cannot be read", e.Message);
        // A device would never end.
        if (OperatingSystem.IsLinux())
            Assert.Equal("zero: cannot be read: it is not a regular file", Assert.Throws<MapLoadException>(() => MapLoader.Load("/dev/zero")).Message);
    }

    [Fact]
    public void A_refused_map_is_left_out_of_the_scene_list_and_the_others_still_play()
    {
        var dir = Directory.CreateTempSubdirectory("entryteam-maps-").FullName;
        // The prefixes a, b and c put the good map before the one that repeats its scene name, and
        // the first keeps the name.
        File.WriteAllText(Path.Combine(dir, "a_good.map"), Valid);
        // Given a scene name of its own, so that the missing spawn point is its reason for refusal
        // and not a name already taken.
        File.WriteAllText(Path.Combine(dir, "b_bad.map"), Valid.Replace("TEST BOX", "OTHER").Replace("spawn 3 4,-3 yaw=0", ""));
        File.WriteAllText(Path.Combine(dir, "c_same_name.map"), Valid);
        var world = MissionWorld.Create("scenes", dir);
        var catalog = GameScenes.CatalogOf(world);
        // The exact list shows that neither refused map leaves a gap or an entry in the scene
        // numbering.
        Assert.Equal(["Menu", "TEST BOX"], Enumerable.Range(0, world.Scenes.Count).Select(world.Scenes.NameOf));
        Assert.Contains(catalog.Faults, f => f.File == "b_bad.map");
        Assert.Contains(catalog.Faults, f => f.ToString() == "c_same_name.map: scene name 'TEST BOX' is already taken by another map");
    }
}
