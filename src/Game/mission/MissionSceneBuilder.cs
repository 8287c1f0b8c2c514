using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Mission;

/// <summary>
/// Builds a mission scene from a map: merged level geometry and colliders (layer 0, wood marked), lights, the
/// navigation bake, the placed objects from their templates, and the mission's own objects (the manager, the
/// spawner, the match manager, the looks, the weapon holder, the under-door camera). Runs inside the scene
/// load's build scope, so every designer value is set before any Awake.
/// </summary>
public static class MissionSceneBuilder
{
    /// <summary>What was built, for the tests, the benchmarks and the window tools.</summary>
    public sealed class Built
    {
        public MapDocument Map = null!;
        public GameObject Level = null!;
        public StaticGeometry Geometry = null!;
        public int Boxes;
        public int SolidBoxes;
        public List<MeshRenderer> Batches = new();
        public GameManager Manager = null!;
        public PlayerSpawner Spawner = null!;
        public SpawnManager SpawnManager = null!;
        public MatchManager Match = null!;
        public Camera Overview = null!;
        /// <summary>The navigation bake, made as the scene's build scope ends.</summary>
        public NavMeshGrid? NavGrid;
        public int NavWalkableCells;
        public TimeSpan NavBakeTime;
        public readonly Dictionary<string, GameObject> Doors = new(StringComparer.Ordinal);
        public readonly List<string> Warnings = new();
    }

    /// <summary>Builds the whole mission scene into the current world.</summary>
    public static Built Build(MapDocument map)
    {
        var w = World.Current;
        var b = new Built { Map = map };
        w.SetService(b);
        using (w.Building())
        {
            BuildEnvironment(map, b);
            BuildLevel(map, b);
            BuildLights(map);
            BuildMission(map, b);
            new GameObject("Navigation").AddComponent<MissionNavigationBaker>();
        }
        foreach (var warning in b.Warnings) w.Log.Write(LogLevel.Warning, warning);
        return b;
    }

    /// <summary>Only the building, its lights and a camera on it: the backdrop behind the menu.</summary>
    public static Built BuildBackdrop(MapDocument map)
    {
        var b = new Built { Map = map };
        using (World.Current.Building())
        {
            BuildEnvironment(map, b);
            BuildLevel(map, b);
            BuildLights(map);
        }
        return b;
    }

    // ---------------------------------------------------------------- environment and level

    private static void BuildEnvironment(MapDocument map, Built b)
    {
        RenderSettings.ambientLight = map.Ambient * map.AmbientIntensity;
        RenderSettings.fog = false;
        var (pos, yaw, pitch) = map.Overview ?? (OverviewFallback(map), 30f, 35f);
        var cam = new GameObject("OverviewCamera");
        cam.transform.SetPositionAndRotation(pos, Quat.Euler(pitch, yaw, 0));
        b.Overview = cam.AddComponent<Camera>();
        b.Overview.fieldOfView = 60f;
        b.Overview.depth = -10f;
        b.Overview.farClipPlane = 400f;
        b.Overview.backgroundColor = map.Sky ?? (map.Sun != null ? map.Sun.Color * 0.35f + map.Ambient * 0.5f : map.Ambient);
        MissionSky.Of(World.Current).color = b.Overview.backgroundColor;
        cam.AddComponent<OverviewCamera>();
    }

    private static Vector3 OverviewFallback(MapDocument map)
    {
        var c = map.Rooms.Count > 0 ? map.Rooms[0].Area.Center : Vector2.Zero;
        return new Vector3(c.X - 15f, 20f, c.Y - 25f);
    }

    private static void BuildLevel(MapDocument map, Built b)
    {
        var boxes = LevelGeometry.Expand(map);
        var level = new GameObject("Level");
        b.Level = level;
        b.Geometry = level.AddComponent<StaticGeometry>();
        var looks = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material Look(string name)
        {
            if (looks.TryGetValue(name, out var m)) return m;
            var mm = map.Material(name);
            m = new Material(mm.Color, mm.Name);
            if (mm.Emission > 0f) m.emission = mm.Color * mm.Emission;
            looks[name] = m;
            return m;
        }
        var decor = level.CreateChild("Decor");
        foreach (var box in boxes)
        {
            var size = box.Size;
            if (size.X <= 0.0005f || size.Y <= 0.0005f || size.Z <= 0.0005f) continue;
            GameObject go;
            var surface = map.Material(box.Material).Surface;
            if (box.Solid)
            {
                var collider = b.Geometry.AddBox(box.Center, size, Quaternion.Identity, GameLayers.Default, null, box.Material);
                go = collider.gameObject;
                if (surface != SurfaceKind.None)
                {
                    var marker = go.AddComponent<ImpactSelector>();
                    marker.wood = surface == SurfaceKind.Wood;
                    marker.concrete = surface == SurfaceKind.Concrete;
                    marker.metal = surface == SurfaceKind.Metal;
                }
                b.SolidBoxes++;
            }
            else
            {
                go = decor.CreateChild(box.Material, box.Center);
            }
            var r = go.Add(new MeshRenderer(Mesh.Box(size), Look(box.Material)));
            r.isStatic = true;
            b.Boxes++;
        }
        // Renderers switch on as the build scope ends, and only switched-on ones merge: the finisher batches them then.
        level.AddComponent<LevelFinisher>().built = b;
    }

    private static void BuildLights(MapDocument map)
    {
        var root = new GameObject("Lights");
        if (map.Sun is { } sun)
        {
            var go = root.CreateChild("Sun", default, Quat.Euler(sun.Pitch, sun.Yaw, 0));
            var l = go.AddComponent<Light>();
            l.type = LightType.Directional;
            l.color = sun.Color;
            l.intensity = sun.Intensity;
        }
        int i = 0;
        foreach (var def in map.Lights)
        {
            var go = root.CreateChild($"Light{i++}", def.Position, Quat.Euler(def.Pitch, def.Yaw, 0));
            var l = go.AddComponent<Light>();
            l.type = def.Kind == MapLightKind.Spot ? LightType.Spot : LightType.Point;
            l.color = def.Color;
            l.intensity = def.Intensity;
            l.range = def.Range;
            l.spotAngle = def.SpotAngle;
        }
    }

    // ---------------------------------------------------------------- mission objects

    private static void BuildMission(MapDocument map, Built b)
    {
        var w = World.Current;
        string file = map.FileName;

        // The manager first: its view gets the first scene id on every client.
        var gmObject = new GameObject("GameManager");
        gmObject.AddComponent<NetView>();
        var gm = b.Manager = gmObject.AddComponent<GameManager>();
        gm.ratingKey = map.RatingKey;
        gm.bombMode = map.BombMode;
        gm.hasTraps = map.HasTraps;
        gm.noOfTraps = map.NoOfTraps;
        gm.noOfEnemiesToDisable = map.NoOfEnemiesToDisable;
        gm.noOfEnemies = map.NoOfEnemies ?? map.ExpectedNoOfEnemies;
        gm.reportGreenColor = map.ReportGreenColor;
        gm.reportRedColor = map.ReportRedColor;

        var spawnerObject = new GameObject("PlayerSpawner");
        spawnerObject.AddComponent<NetView>();
        var spawner = b.Spawner = spawnerObject.AddComponent<PlayerSpawner>();
        spawner.playerTemplate = map.PlayerTemplate;
        var spawnManagerObject = new GameObject("SpawnManager");
        spawnManagerObject.AddComponent<NetView>();
        b.SpawnManager = spawnManagerObject.AddComponent<SpawnManager>();
        b.Match = new GameObject("MatchManager").AddComponent<MatchManager>();

        var spawnRoot = new GameObject("SpawnPoints");
        var spawns = map.Spawns.OrderBy(s => s.Slot)
            .Select(s => spawnRoot.CreateChild($"Spawn{s.Slot}", map.World(s.Storey, s.At), Quat.Euler(0, s.Yaw, 0)).transform).ToArray();
        spawner.spawnPoints = spawns;
        b.SpawnManager.spawnPoints = spawns;

        // Doors before the characters, so suspects can be handed the doors near them.
        var doorRoot = new GameObject("Doors");
        foreach (var d in map.Doors)
        {
            var wall = LevelGeometry.WallAt(map, d.Storey, d.At);
            bool alongX = wall?.AlongX ?? true;
            // The door's forward is the wall's normal toward +z (walls along x) or +x (walls along z).
            var rot = Quat.Euler(0, alongX ? 0f : 90f, 0);
            var across = wall?.Across ?? (alongX ? d.At.Y : d.At.X);
            var at = alongX ? new Vector2(d.At.X, across) : new Vector2(across, d.At.Y);
            var go = Place(w, d.Template, map.World(d.Storey, at), rot, doorRoot.transform, b, file, d.Line, $"door '{d.Name}'");
            if (go == null) continue;
            go.name = d.Name;
            // Local +x is world +x for a door in an x wall and world -z in a z wall, so "max" means opposite sides.
            bool hingeRight = alongX ? d.HingeAtMax : !d.HingeAtMax;
            MissionTemplates.Fit(go, d.Width, d.Height, hingeRight);
            var leaf = go.transform.Find(MissionTemplates.DoorNodes.Hinge)?.Find(MissionTemplates.DoorNodes.Leaf);
            var look = map.Material(d.Material);
            if (leaf?.GetComponent<MeshRenderer>() is { } lr) lr.material = new Material(look.Color, look.Name);
            if (leaf?.GetComponent<ImpactSelector>() is { } marker) marker.wood = look.Surface == SurfaceKind.Wood;
            if (d.State != DoorState.Closed && go.transform.Find(MissionTemplates.DoorNodes.Hinge) is { } hinge)
                hinge.localRotation = Quat.Euler(0, (d.State == DoorState.Open ? 90f : 35f) * (hingeRight ? -1f : 1f), 0);
            var generated = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["closed"] = d.State == DoorState.Closed ? "true" : "false",
                ["halfOpened"] = d.State == DoorState.Half ? "true" : "false",
                ["opened"] = d.State == DoorState.Open ? "true" : "false",
                ["isLocked"] = d.Locked ? "true" : "false",
                ["doorAxis"] = d.Axis.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            DesignerValues.Apply(go, generated, reportMissing: false);
            Designer(go, d.Values, b, file, d.Line, $"door '{d.Name}'");
            Record(go, "door", d.Name, file, d.Line, d.Values);
            b.Doors[d.Name] = go;
        }

        var coverRoot = new GameObject("Covers");
        var covers = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var c in map.Covers)
        {
            var point = coverRoot.CreateChild(c.Name, map.World(c.Storey, c.At), Quat.Euler(0, c.Yaw, 0));
            point.layer = GameLayers.Trigger;
            var trigger = point.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.center = new Vector3(0, 0.9f, 0);
            trigger.size = new Vector3(0.8f, 1.8f, 0.8f);
            Designer(point, c.Values, b, file, c.Line, $"cover '{c.Name}'");
            Record(point, "cover", c.Name, file, c.Line, c.Values);
            covers[c.Name] = point.transform;
            if (c.Volume is { } v)
            {
                float y = map.FloorY(c.Storey);
                var vol = coverRoot.CreateChild($"{c.Name}.volume", new Vector3(v.Center.X, y + 1f, v.Center.Y));
                vol.tag = "getCover";
                vol.layer = GameLayers.Trigger;
                var box = vol.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(v.Width, 2f, v.Depth);
                Record(vol, "coverVolume", c.Name, file, c.Line, new Dictionary<string, string>());
            }
        }

        var suspectRoot = new GameObject("Suspects");
        var enemies = new List<GameObject>();
        foreach (var s in map.Suspects)
        {
            var go = Place(w, s.Template, map.World(s.Storey, s.At), Quat.Euler(0, s.Yaw, 0), suspectRoot.transform, b, file, s.Line, $"suspect '{s.Name}'");
            if (go == null) continue;
            go.name = s.Name;
            Designer(go, s.Values, b, file, s.Line, $"suspect '{s.Name}'");
            var rec = Record(go, "suspect", s.Name, file, s.Line, s.Values);
            rec.cover = s.Cover != null && covers.TryGetValue(s.Cover, out var ct) ? ct : null;
            rec.doors = s.Doors.Where(b.Doors.ContainsKey).Select(n => b.Doors[n]).ToArray();
            enemies.Add(go);
        }
        gm.enemies = enemies.ToArray();

        var hostageRoot = new GameObject("Hostages");
        foreach (var h in map.Hostages)
        {
            var go = Place(w, h.Template, map.World(h.Storey, h.At), Quat.Euler(0, h.Yaw, 0), hostageRoot.transform, b, file, h.Line, $"hostage '{h.Name}'");
            if (go == null) continue;
            go.name = h.Name;
            Designer(go, h.Values, b, file, h.Line, $"hostage '{h.Name}'");
            Record(go, "hostage", h.Name, file, h.Line, h.Values);
        }

        var trapRoot = new GameObject("Traps");
        foreach (var t in map.Traps)
        {
            var from = map.World(t.Storey, t.From, t.Y);
            var to = map.World(t.Storey, t.To, t.Y);
            var dir = to - from;
            // The wire runs along the trap's local x.
            float yaw = MathF.Atan2(-dir.Z, dir.X) * 180f / MathF.PI;
            var go = Place(w, t.Template, (from + to) * 0.5f, Quat.Euler(0, yaw, 0), trapRoot.transform, b, file, t.Line, $"trap '{t.Name}'");
            if (go == null) continue;
            go.name = t.Name;
            MissionTemplates.FitWire(go, dir.Length());
            Designer(go, t.Values, b, file, t.Line, $"trap '{t.Name}'");
            Record(go, "trap", t.Name, file, t.Line, t.Values);
            go.SetActive(false);
            gm.traps.Add(go);
        }

        var bombRoot = new GameObject("BombPositions");
        var spots = new List<Transform>();
        for (int i = 0; i < map.Bombs.Count; i++)
        {
            var bd = map.Bombs[i];
            spots.Add(bombRoot.CreateChild($"Bomb{i}", map.World(bd.Storey, bd.At, bd.Y), Quat.Euler(0, bd.Yaw, 0)).transform);
        }
        gm.bombTransforms = spots.ToArray();
        if (spots.Count > 0)
            gm.c4 = Place(w, map.BombTemplate, spots[0].position, spots[0].rotation, null, b, file, map.Bombs[0].Line, "bomb");

        if (map.Laptop is { } lt)
        {
            var go = Place(w, lt.Template, map.World(lt.Storey, lt.At, lt.Y), Quat.Euler(0, lt.Yaw, 0), null, b, file, lt.Line, "laptop");
            if (go != null)
            {
                Designer(go, lt.Values, b, file, lt.Line, "laptop");
                Record(go, "laptop", "laptop", file, lt.Line, lt.Values);
            }
        }

        gm.weaponHolder = new GameObject("WeaponHolder").transform;

        var udc = new GameObject("UnderDoorCamera");
        var udcCam = udc.AddComponent<Camera>();
        udcCam.fieldOfView = 100f;
        udcCam.nearClipPlane = 0.02f;
        udcCam.depth = 5f;
        udc.SetActive(false);
        gm.udcCameraObject = udc;

        var looks = new GameObject("PostEffects");
        gm.postEffects = MissionLooks.Normal(looks.transform);
        gm.postEffectsFlash = MissionLooks.Flash(looks.transform);
        gm.postEffectsGas = MissionLooks.Gas(looks.transform);
        gm.postEffectsNVG = MissionLooks.NightVision(looks.transform);
    }

    private static GameObject? Place(World w, string template, Vector3 at, Quaternion rot, Transform? parent, Built b, string file, int line, string what)
    {
        if (!w.Templates.Contains(template))
        {
            b.Warnings.Add($"{file}:{line}: {what}: unknown template '{template}'; not placed");
            return null;
        }
        return EngineObject.Instantiate(template, at, rot, parent);
    }

    private static void Designer(GameObject go, IReadOnlyDictionary<string, string> values, Built b, string file, int line, string what)
    {
        if (values.Count == 0) return;
        foreach (var p in DesignerValues.Apply(go, values)) b.Warnings.Add($"{file}:{line}: {what}: {p}");
    }

    private static MapPlacement Record(GameObject go, string kind, string name, string file, int line, IReadOnlyDictionary<string, string> values)
    {
        var rec = go.AddComponent<MapPlacement>();
        rec.kind = kind;
        rec.mapName = name;
        rec.file = file;
        rec.line = line;
        foreach (var (k, v) in values) rec.values[k] = v;
        return rec;
    }
}
