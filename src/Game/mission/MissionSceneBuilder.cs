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
        /// <summary>The map's boxes as the level was built from them (the rooms' portals are cut from them).</summary>
        public IReadOnlyList<LevelBox> LevelBoxes = [];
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
        /// <summary>The fixed lights baked into the level's batches, once a drawn world started it (null until then and where nothing is drawn).</summary>
        public StaticLightBake.Result? LightBake;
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
        b.LevelBoxes = boxes;
        b.Geometry = level.AddComponent<StaticGeometry>();
        var looks = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material Look(string name)
        {
            if (looks.TryGetValue(name, out var m)) return m;
            var mm = map.Material(name);
            // A see-through colour (window glass) stays out of the merged opaque batches.
            m = new Material(mm.Color, mm.Name) { transparent = mm.Color.a < 0.999f };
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
            if (box.BodiesOnly)
            {
                // Window glass: bodies bump into it, rays (sight, shots) pass; the pane beside it is what is drawn.
                b.Geometry.AddBox(box.Center, size, Quaternion.Identity, GameLayers.IgnoreRaycast, null, box.Material);
                continue;
            }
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
            l.baked = true;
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
            // A flickering tube changes every frame: it stays a per-pixel light.
            l.baked = !def.Flicker;
            if (def.Flicker)
            {
                // a failing tube: down to six tenths of the map's brightness and back
                var f = go.AddComponent<Frontend.LightFlicker>();
                f.MaxLightIntensity = def.Intensity;
                f.MinLightIntensity = def.Intensity * 0.6f;
            }
        }
    }

    // ---------------------------------------------------------------- mission objects

    private static void BuildMission(MapDocument map, Built b)
    {
        var w = World.Current;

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

        var bombRoot = new GameObject("BombPositions");
        gm.bombTransforms = map.Bombs.Select((bd, i) =>
            bombRoot.CreateChild($"Bomb{i}", map.World(bd.Storey, bd.At, bd.Y), Quat.Euler(0, bd.Yaw, 0)).transform).ToArray();

        new MapObjectPlacer(map, b, gm, MapTemplates.Of(w)).PlaceAll();

        gm.weaponHolder = new GameObject("WeaponHolder").transform;
        EffectContent.BuildPools();

        // the view every door's camera looks through, hung from the mount the doors move to their gaps
        gm.udcCameraObject = UnderDoorView.Build().view;

        var looks = new GameObject("PostEffects");
        gm.postEffects = MissionLooks.Normal(looks.transform);
        gm.postEffectsFlash = MissionLooks.Flash(looks.transform);
        gm.postEffectsGas = MissionLooks.Gas(looks.transform);
        gm.postEffectsNVG = MissionLooks.NightVision(looks.transform);
    }
}
