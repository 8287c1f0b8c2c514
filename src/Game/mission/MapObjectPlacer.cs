using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Mission;

/// <summary>
/// Places every object a map's lines name, in one loop: each from its template, named, recorded, given the line's
/// settings on its front and then its kind's typed record on every component that takes it. What differs by kind is
/// only where the object stands, the record it gets and where the mission keeps it.
/// </summary>
internal sealed class MapObjectPlacer
{
    /// <summary>Where a line's object stands, what it is handed once built, and where the mission keeps it.</summary>
    private readonly record struct Spot(Vector3 At, Quaternion Rotation, Transform? Parent, Action<GameObject> Place);

    private readonly MapDocument map;
    private readonly MissionSceneBuilder.Built built;
    private readonly GameManager gm;
    private readonly MapTemplates templates;
    private readonly Transform doors, covers, suspects, hostages, traps;
    private readonly Dictionary<string, Transform> coverPoints = new(StringComparer.Ordinal);
    private readonly List<GameObject> enemies = new();

    public MapObjectPlacer(MapDocument map, MissionSceneBuilder.Built built, GameManager gm, MapTemplates templates)
    {
        this.map = map;
        this.built = built;
        this.gm = gm;
        this.templates = templates;
        doors = new GameObject("Doors").transform;
        covers = new GameObject("Covers").transform;
        suspects = new GameObject("Suspects").transform;
        hostages = new GameObject("Hostages").transform;
        traps = new GameObject("Traps").transform;
    }

    public void PlaceAll()
    {
        foreach (var line in map.ObjectLines())
        {
            var spot = line.Def switch
            {
                DoorDef d => Door(d),
                CoverDef c => Cover(c),
                SuspectDef s => Suspect(s),
                HostageDef h => Hostage(h),
                TrapDef t => Trap(t),
                BombDef bd => Bomb(bd),
                LaptopDef l => Laptop(l),
                var other => throw new InvalidOperationException($"no placement for a '{line.Keyword}' line ({other.GetType().Name})"),
            };
            if (Build(line, spot) is { } go) spot.Place(go);
        }
        gm.enemies = enemies.ToArray();
    }

    /// <summary>The steps every kind shares; null (with a warning) when the template or a setting does not resolve in this world.</summary>
    private GameObject? Build(MapObjectLine line, Spot spot)
    {
        string where = $"{map.FileName}:{line.Line}: {line.What}";
        var template = templates.Find(line.Template);
        if (template == null || template.Placement != line.Placement)
        {
            built.Warnings.Add($"{where}: template '{line.Template}' is not one this line places; not placed");
            return null;
        }
        var settings = MapSettings.Resolve(template, line.Settings, fault => built.Warnings.Add($"{where}: {fault}"));
        var go = EngineObject.Instantiate(line.Template, spot.At, spot.Rotation, spot.Parent);
        if (line.Name != null) go.name = line.Name;
        go.AddComponent<MapPlacement>().kind = line.Keyword;
        if (settings.Count > 0)
        {
            var front = go.GetComponentsInChildren<Component>(includeInactive: true).FirstOrDefault(template.Front!.IsInstanceOfType)
                ?? throw new InvalidOperationException($"template '{template.Name}' built no {template.Front!.Name} for its settings");
            foreach (var s in settings) s.ApplyTo(front);
        }
        return go;
    }

    /// <summary>Hands the record to every component of the object that takes it (the front, the <see cref="MapPlacement"/>, any other).</summary>
    private static void Hand<T>(GameObject go, T placement) where T : MapObjectPlacement
    {
        foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is IMapPlaced<T> taker) taker.Place(placement);
    }

    private Spot Door(DoorDef d)
    {
        var wall = LevelGeometry.WallAt(map, d.Storey, d.At);
        bool alongX = wall?.AlongX ?? true;
        // The door's forward is the wall's normal toward +z (walls along x) or +x (walls along z).
        var rot = Quat.Euler(0, alongX ? 0f : 90f, 0);
        var across = wall?.Across ?? (alongX ? d.At.Y : d.At.X);
        var at = alongX ? new Vector2(d.At.X, across) : new Vector2(across, d.At.Y);
        // Local +x is world +x for a door in an x wall and world -z in a z wall, so "max" means opposite sides.
        bool hingeRight = alongX ? d.HingeAtMax : !d.HingeAtMax;
        return new Spot(map.World(d.Storey, at), rot, doors, go =>
        {
            Hand(go, new DoorPlacement(d.Name, map.FileName, d.Line, d.Width, d.Height, hingeRight, d.State, d.Locked, d.Axis, map.Material(d.Material)));
            built.Doors[d.Name] = go;
        });
    }

    private Spot Cover(CoverDef c)
    {
        Bounds? volume = c.Volume is { } v
            ? new Bounds(new Vector3(v.Center.X, map.FloorY(c.Storey) + 1f, v.Center.Y), new Vector3(v.Width, 2f, v.Depth))
            : null;
        return new Spot(map.World(c.Storey, c.At), Quat.Euler(0, c.Yaw, 0), covers, go =>
        {
            Hand(go, new CoverPlacement(c.Name, map.FileName, c.Line, volume));
            coverPoints[c.Name] = go.transform;
        });
    }

    private Spot Suspect(SuspectDef s) => new(map.World(s.Storey, s.At), Quat.Euler(0, s.Yaw, 0), suspects, go =>
    {
        var cover = s.Cover != null ? coverPoints.GetValueOrDefault(s.Cover) : null;
        var near = s.Doors.Where(built.Doors.ContainsKey).Select(n => built.Doors[n]).ToArray();
        Hand(go, new HostilePlacement(s.Name, map.FileName, s.Line, cover, near));
        enemies.Add(go);
    });

    private Spot Hostage(HostageDef h) => new(map.World(h.Storey, h.At), Quat.Euler(0, h.Yaw, 0), hostages,
        go => Hand(go, new HostagePlacement(h.Name, map.FileName, h.Line)));

    private Spot Trap(TrapDef t)
    {
        var from = map.World(t.Storey, t.From, t.Y);
        var to = map.World(t.Storey, t.To, t.Y);
        var dir = to - from;
        // The wire runs along the trap's local x.
        float yaw = MathF.Atan2(-dir.Z, dir.X) * 180f / MathF.PI;
        return new Spot((from + to) * 0.5f, Quat.Euler(0, yaw, 0), traps, go =>
        {
            Hand(go, new TrapPlacement(t.Name, map.FileName, t.Line, dir.Length()));
            // Candidates wait inactive until the mission arms some.
            go.SetActive(false);
            gm.traps.Add(go);
        });
    }

    private Spot Bomb(BombDef first)
    {
        var spot = gm.bombTransforms[0];
        return new Spot(spot.position, spot.rotation, null, go =>
        {
            Hand(go, new BombPlacement("bomb", map.FileName, first.Line, gm.bombTransforms, map.BombTime));
            gm.c4 = go;
        });
    }

    private Spot Laptop(LaptopDef l) => new(map.World(l.Storey, l.At, l.Y), Quat.Euler(0, l.Yaw, 0), null,
        go => Hand(go, new LaptopPlacement("laptop", map.FileName, l.Line)));
}
