using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Content.Maps;

/// <summary>What a collider made of this material is, for impact effects.</summary>
public enum SurfaceKind { None, Wood, Concrete, Metal }

public sealed record MapMaterial(string Name, Color Color, SurfaceKind Surface, float Emission, int Line);

/// <summary>One floor of the building: its floor height and the default ceiling height above it.</summary>
public sealed record Storey(int Index, float Y, float Height, int Line);

/// <summary>Anything a map line made: the line it came from and the storey it belongs to.</summary>
public abstract record MapItem(int Line, int Storey);

/// <summary>Axis-aligned rectangle on the ground plane (x across, z along); Min is the smaller corner.</summary>
public readonly record struct Rect2(float X0, float Z0, float X1, float Z1)
{
    public static Rect2 FromCorners(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public Vector2 Center => new((X0 + X1) * 0.5f, (Z0 + Z1) * 0.5f);
    public bool Contains(Vector2 p, float margin = 0f) => p.X >= X0 - margin && p.X <= X1 + margin && p.Y >= Z0 - margin && p.Y <= Z1 + margin;
    public bool Overlaps(Rect2 o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
    public override string ToString() => FormattableString.Invariant($"{X0:0.##},{Z0:0.##} {X1:0.##},{Z1:0.##}");
}

public sealed record RoomDef(int Line, int Storey, string Name, Rect2 Area, string FloorMaterial, string? CeilingMaterial, float? Height) : MapItem(Line, Storey);

/// <summary>A wall along x or along z. A material pair paints its two faces differently (first: the side with the smaller coordinate).</summary>
public sealed record WallDef(int Line, int Storey, Vector2 From, Vector2 To, float Thickness, string Material, string? OtherSideMaterial, float? Height) : MapItem(Line, Storey)
{
    public bool AlongX => From.Y == To.Y;
    /// <summary>Coordinate of the centre line across the wall (z for a wall along x).</summary>
    public float Across => AlongX ? From.Y : From.X;
    public float AlongMin => AlongX ? MathF.Min(From.X, To.X) : MathF.Min(From.Y, To.Y);
    public float AlongMax => AlongX ? MathF.Max(From.X, To.X) : MathF.Max(From.Y, To.Y);
}

public enum OpeningKind { Door, Window, Passage }

/// <summary>A hole in a wall: doors and passages reach the floor, windows have a sill and (unless Glass is null) a pane.</summary>
public sealed record OpeningDef(int Line, int Storey, OpeningKind Kind, string Label, Vector2 At, float Width, float Bottom, float Top, string? FrameMaterial,
    string? Glass = null) : MapItem(Line, Storey);

public enum DoorState { Closed, Half, Open }

public sealed record DoorDef(int Line, int Storey, string Name, Vector2 At, float Width, float Height, bool HingeAtMax, DoorState State, bool Locked, DoorAxis Axis, string Template, string Material,
    IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

/// <summary>A free box; Y0 and Y1 are heights above the storey's floor.</summary>
public sealed record BoxDef(int Line, int Storey, Rect2 Area, float Y0, float Y1, string Material, bool Solid) : MapItem(Line, Storey);

public sealed record FurnitureDef(int Line, int Storey, string Kind, Vector2 At, int Rotation, Vector2? Size, string? Material, string? Accent, float Y) : MapItem(Line, Storey);

/// <summary>A flight of steps filling Area and climbing by Rise toward Up (+x, -x, +z or -z).</summary>
public sealed record StairsDef(int Line, int Storey, Rect2 Area, Vector2 Up, float Rise, int Steps, string Material) : MapItem(Line, Storey);

/// <summary>A hole through this storey's floor and the ceiling below it (stairwells).</summary>
public sealed record VoidDef(int Line, int Storey, Rect2 Area) : MapItem(Line, Storey);

public enum MapLightKind { Point, Spot }

public sealed record LightDef(int Line, int Storey, MapLightKind Kind, Vector3 Position, Color Color, float Intensity, float Range, float SpotAngle, float Yaw, float Pitch, bool Flicker = false) : MapItem(Line, Storey);

public sealed record SunDef(int Line, float Yaw, float Pitch, Color Color, float Intensity);

public sealed record SpawnDef(int Line, int Storey, int Slot, Vector2 At, float Yaw) : MapItem(Line, Storey);

public sealed record CoverDef(int Line, int Storey, string Name, Vector2 At, float Yaw, Rect2? Volume, string Template, IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

public sealed record SuspectDef(int Line, int Storey, string Name, Vector2 At, float Yaw, string Template, string? Cover, IReadOnlyList<string> Doors,
    IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

public sealed record HostageDef(int Line, int Storey, string Name, Vector2 At, float Yaw, string Template, IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

public sealed record BombDef(int Line, int Storey, Vector2 At, float Y, float Yaw) : MapItem(Line, Storey);

public sealed record TrapDef(int Line, int Storey, string Name, Vector2 From, Vector2 To, float Y, string Template, IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

public sealed record LaptopDef(int Line, int Storey, Vector2 At, float Y, float Yaw, string Template, IReadOnlyDictionary<string, string> Values) : MapItem(Line, Storey);

/// <summary>
/// A mission map as read from its file: the building, what stands in it and the mission's designer values.
/// Build a scene from it with <see cref="MissionSceneBuilder"/>; read one with <see cref="MapLoader"/>.
/// </summary>
public sealed class MapDocument
{
    /// <summary>Players a room holds; a map needs a spawn point for each.</summary>
    public const int RoomLimit = 4;

    public string FilePath { get; init; } = "";
    public string FileName => Path.GetFileName(FilePath);

    // Mission designer values.
    public string SceneName = "";
    public string Description = "";
    public string RatingKey = "";
    public int? NoOfEnemies;
    public int NoOfEnemiesToDisable;
    public bool BombMode;
    /// <summary>Seconds the bomb counts down from; null keeps the bomb template's own.</summary>
    public float? BombTime;
    public bool HasTraps;
    public int NoOfTraps;
    public Color ReportGreenColor = Color.FromBytes(0x3C, 0xC8, 0x5A);
    public Color ReportRedColor = Color.FromBytes(0xDC, 0x3C, 0x3C);
    public string PlayerTemplate = PlayerContent.TemplateName;
    public string BombTemplate = MissionTemplates.Bomb;
    public Color Ambient = Color.FromBytes(0x50, 0x56, 0x66);
    public float AmbientIntensity = 0.35f;
    public SunDef? Sun;
    /// <summary>Colour behind everything (the sky); null picks one from the sun and the ambient light.</summary>
    public Color? Sky;
    /// <summary>The menu backdrop camera: where it stands and looks (yaw, pitch), when the map gives one.</summary>
    public (Vector3 position, float yaw, float pitch)? Overview;

    public readonly Dictionary<string, MapMaterial> Materials = new(StringComparer.Ordinal);
    public readonly List<Storey> Storeys = new();
    public readonly List<RoomDef> Rooms = new();
    public readonly List<WallDef> Walls = new();
    public readonly List<OpeningDef> Openings = new();
    public readonly List<DoorDef> Doors = new();
    public readonly List<BoxDef> Boxes = new();
    public readonly List<FurnitureDef> Furniture = new();
    public readonly List<StairsDef> Stairs = new();
    public readonly List<VoidDef> Voids = new();
    public readonly List<LightDef> Lights = new();
    public readonly List<SpawnDef> Spawns = new();
    public readonly List<CoverDef> Covers = new();
    public readonly List<SuspectDef> Suspects = new();
    public readonly List<HostageDef> Hostages = new();
    public readonly List<BombDef> Bombs = new();
    public readonly List<TrapDef> Traps = new();
    public LaptopDef? Laptop;

    /// <summary>The suspects still to deal with at the start: those that stay after the random removal, plus the laptop.</summary>
    public int ExpectedNoOfEnemies => Suspects.Count - NoOfEnemiesToDisable + (Laptop != null ? 1 : 0);

    /// <summary>
    /// Every line that places an object from a template, in the order the scene builds them: doors and cover points
    /// before the suspects that are handed them. The bomb is one object, standing at the first of its positions.
    /// </summary>
    public IEnumerable<MapObjectLine> ObjectLines()
    {
        foreach (var d in Doors) yield return new(d, "door", d.Name, d.Template, typeof(DoorPlacement), d.Values);
        foreach (var c in Covers) yield return new(c, "cover", c.Name, c.Template, typeof(CoverPlacement), c.Values);
        foreach (var s in Suspects) yield return new(s, "suspect", s.Name, s.Template, typeof(HostilePlacement), s.Values);
        foreach (var h in Hostages) yield return new(h, "hostage", h.Name, h.Template, typeof(HostagePlacement), h.Values);
        foreach (var t in Traps) yield return new(t, "trap", t.Name, t.Template, typeof(TrapPlacement), t.Values);
        if (Bombs.Count > 0) yield return new(Bombs[0], "bomb", null, BombTemplate, typeof(BombPlacement), NoValues);
        if (Laptop is { } l) yield return new(l, "laptop", null, l.Template, typeof(LaptopPlacement), l.Values);
    }

    private static readonly IReadOnlyDictionary<string, string> NoValues = System.Collections.Immutable.ImmutableDictionary<string, string>.Empty;

    public Storey? StoreyAt(int index) => index >= 0 && index < Storeys.Count ? Storeys[index] : null;
    public float FloorY(int storey) => StoreyAt(storey)?.Y ?? 0f;

    /// <summary>World position of a ground-plane point on a storey, raised by <paramref name="up"/>.</summary>
    public Vector3 World(int storey, Vector2 at, float up = 0f) => new(at.X, FloorY(storey) + up, at.Y);

    public MapMaterial Material(string name) =>
        Materials.TryGetValue(name, out var m) ? m : BuiltInMaterials.Fallback;
}
