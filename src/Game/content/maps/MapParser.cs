/*
 * Turns map text into a MapDocument line by line, adding a MapFault to the caller's list for each
 * mistake it finds. Parse splits a line with Tokenize and wraps the tokens in a Line; ParseLine
 * then picks a case by keyword and reads values through the Line's typed readers. A reader that
 * meets a bad value records the fault and throws LineFault, which Parse catches before going on to
 * the next line. Order matters: a storey line sets the storey for the placements below it, and a
 * material must be known before a line names it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using EntryTeam.Engine;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// Reads the line format of maps/README.md into a <see cref="MapDocument"/>. Every fault is collected with its line,
/// and parsing goes on after one, so a designer sees all of them at once.
/// </summary>
public static class MapParser
{
    /// <summary>
    /// Bounds each coordinate to -2000..2000 m, and also the numbers of pair settings such as y= on
    /// a box or size= on furniture.
    /// </summary>
    private const float MaxCoordinate = 2000f;
    /// <summary>What a window line gets without glass= and frame=.</summary>
    public const string DefaultGlass = "pane", DefaultWindowFrame = "white";

    /// <summary>
    /// The document returned may be partial: faulty lines are left out, and only the fault list
    /// tells. MapLoader.Parse therefore throws when the list is not empty. The path supplies the
    /// document's FilePath and the file name in faults; nothing is read from it here.
    /// </summary>
    public static MapDocument Parse(string text, string filePath, List<MapFault> faults)
    {
        var doc = new MapDocument { FilePath = filePath };
        // Runs before the first line is read, because CheckMaterial accepts only names already in
        // the document, and defaults such as "plaster" go through it too.
        BuiltInMaterials.AddTo(doc.Materials);
        var file = Path.GetFileName(filePath);
        var seenKeys = new Dictionary<string, int>(StringComparer.Ordinal);
        // -1 means no storey line has been accepted yet; ParseLine refuses placements while it is
        // negative.
        int storey = -1;
        int lineNo = 0;
        using var reader = new StringReader(text);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            // Counted before any skip, so blank, comment and faulty lines count too and a fault's
            // number matches the line in an editor, starting at 1.
            lineNo++;
            var tokens = Tokenize(raw, out var tokenFault);
            if (tokenFault != null) { faults.Add(new MapFault(file, lineNo, tokenFault)); continue; }
            // Blank and comment-only lines end here. Line needs at least one token, since the
            // first becomes its keyword.
            if (tokens.Count == 0) continue;
            var line = new Line(file, lineNo, tokens, faults);
            try
            {
                // Placement cases read and check their values before adding to the document, so a
                // line that throws LineFault leaves no half-made placement behind.
                ParseLine(doc, line, seenKeys, ref storey);
            }
            catch (LineFault)
            {
                // Already recorded; the rest of the line is skipped.
            }
        }
        return doc;
    }

    /// <summary>
    /// Works in two stages. The first switch handles map-wide settings, materials and storeys,
    /// which may stand before any storey; the second handles placements, which need one. The storey
    /// is passed by reference because it carries over from one line to the next.
    /// </summary>
    private static void ParseLine(MapDocument doc, Line l, Dictionary<string, int> seenKeys, ref int storey)
    {
        string keyword = l.Keyword;
        switch (keyword)
        {
            case "scene": Once(l, seenKeys); doc.SceneName = l.Text(1, "scene name"); l.End(); return;
            case "description": Once(l, seenKeys); doc.Description = l.Text(1, "description"); l.End(); return;
            case "ratingKey": Once(l, seenKeys); doc.RatingKey = l.Text(1, "rating key"); l.End(); return;
            case "noOfEnemies": Once(l, seenKeys); doc.NoOfEnemies = l.Int(1, "suspect count", 0); l.End(); return;
            case "noOfEnemiesToDisable": Once(l, seenKeys); doc.NoOfEnemiesToDisable = l.Int(1, "count", 0); l.End(); return;
            case "bombMode": Once(l, seenKeys); doc.BombMode = l.Bool(1); l.End(); return;
            case "hasTraps": Once(l, seenKeys); doc.HasTraps = l.Bool(1); l.End(); return;
            case "noOfTraps": Once(l, seenKeys); doc.NoOfTraps = l.Int(1, "count", 0); l.End(); return;
            case "reportGreenColor": Once(l, seenKeys); doc.ReportGreenColor = l.Colour(1); l.End(); return;
            case "reportRedColor": Once(l, seenKeys); doc.ReportRedColor = l.Colour(1); l.End(); return;
            case "playerTemplate": Once(l, seenKeys); doc.PlayerTemplate = l.Text(1, "template name"); l.End(); return;
            case "bombTime": Once(l, seenKeys); doc.BombTime = l.Float(1, "seconds", 0f, 5999f); l.End(); return;
            case "bombTemplate": Once(l, seenKeys); doc.BombTemplate = l.Text(1, "template name"); l.End(); return;
            case "ambient":
                Once(l, seenKeys);
                doc.Ambient = l.Colour(1);
                // Count includes the keyword, so more than 2 means an intensity follows the
                // colour. Without one the document keeps the value it already has.
                doc.AmbientIntensity = l.Count > 2 ? l.Float(2, "intensity", 0f, 4f) : doc.AmbientIntensity;
                l.End();
                return;
            case "sky": Once(l, seenKeys); doc.Sky = l.Colour(1); l.End(); return;
            case "sun":
                Once(l, seenKeys);
                doc.Sun = new SunDef(l.Number, l.FloatKey("yaw", 30f, -360f, 360f), l.FloatKey("pitch", 50f, -90f, 90f),
                    l.ColourKey("color", Color.white), l.FloatKey("intensity", 0.8f, 0f, 8f));
                l.End();
                return;
            case "overview":
            {
                Once(l, seenKeys);
                var p = l.Point3(1);
                doc.Overview = (p, l.FloatKey("yaw", 0f, -360f, 360f), l.FloatKey("pitch", 30f, -90f, 90f));
                l.End();
                return;
            }
            case "material":
            {
                var name = l.Name(1, "material name");
                var surface = l.Key("surface") switch
                {
                    null or "none" => SurfaceKind.None,
                    "wood" => SurfaceKind.Wood,
                    "concrete" => SurfaceKind.Concrete,
                    "metal" => SurfaceKind.Metal,
                    var other => l.Fail<SurfaceKind>($"surface '{other}' is not one of none, wood, concrete, metal"),
                };
                // Assigned by name, so a later material line replaces an earlier or built-in one
                // of the same name. Colour has no default here: a line without color= is refused.
                doc.Materials[name] = new MapMaterial(name, l.ColourKey("color", null), surface, l.FloatKey("emission", 0f, 0f, 4f), l.Number);
                l.End();
                return;
            }
            case "storey":
            {
                int index = l.Int(1, "storey number", 0);
                // Storeys must be numbered 0, 1, 2 and so on without gaps, so that a storey's
                // number is also its position in doc.Storeys. The lookup of index - 1 below relies
                // on this.
                if (index != doc.Storeys.Count) l.Fail($"storey {index} out of order: expected storey {doc.Storeys.Count}");
                // Only storey 0 has a default floor height. For the others NaN stands for a
                // missing y=; it cannot come from the file, because ParseFloat refuses numbers
                // that are not finite.
                float y = l.FloatKey("y", index == 0 ? 0f : float.NaN, -100f, 500f);
                if (float.IsNaN(y)) l.Fail("storey needs y=<floor height>");
                float height = l.FloatKey("height", 2.8f, 1.8f, 30f);
                // Measures floor to floor, whatever height= says: above a storey at y=0, a floor
                // at y=1.7 is refused and one at y=2.8 passes.
                if (index > 0 && y < doc.Storeys[index - 1].Y + 1.8f) l.Fail($"storey {index} floor y={Fmt(y)} is too close above storey {index - 1} (y={Fmt(doc.Storeys[index - 1].Y)})");
                doc.Storeys.Add(new Storey(index, y, height, l.Number));
                // Set only once the storey is accepted. After a refused storey line, placements
                // still go to the storey before it, or are refused themselves when there is none,
                // so one bad storey line can bring further faults below it.
                storey = index;
                l.End();
                return;
            }
        }

        // Tested before the storey check, so a misspelt keyword above the first storey is reported
        // as unknown and not as misplaced.
        if (!IsStoreyKeyword(keyword))
        {
            l.Fail($"unknown keyword '{keyword}'");
            return;
        }
        if (storey < 0) l.Fail($"'{keyword}' comes before the first 'storey' line");
        int s = storey;
        switch (keyword)
        {
            case "room":
            {
                var name = l.Name(1, "room name");
                var area = l.Area(2);
                // The word "none" gives a null ceiling and skips the material check; a missing
                // setting means plaster. A missing height likewise stays null, which keeps "not
                // given" apart from an explicit 2.8.
                var ceiling = l.Key("ceiling") ?? "plaster";
                doc.Rooms.Add(new RoomDef(l.Number, s, name, area, l.MaterialKey(doc, "floor", "wood"), ceiling == "none" ? null : l.CheckMaterial(doc, ceiling),
                    l.Has("height") ? l.FloatKey("height", 2.8f, 1.8f, 30f) : null));
                l.End();
                return;
            }
            case "wall":
            {
                var from = l.Point(1);
                var to = l.Point(2);
                // Vector2.Y holds the map's z. The comparison is exact: 0,0 to 4,0 passes, while
                // 0,0 to 4,0.01 is refused. Two equal points pass this test, hence the separate
                // one for zero length.
                if (from.X != to.X && from.Y != to.Y) l.Fail($"wall {Fmt(from)} to {Fmt(to)} runs neither along x nor along z");
                if (from == to) l.Fail("wall has zero length");
                var mat = l.Key("mat") ?? "plaster";
                string? other = null;
                int slash = mat.IndexOf('/');
                // The part after the slash is cut out first, because mat is then shortened:
                // mat=plaster/wood gives mat "plaster" and other "wood". Both must be known
                // materials.
                if (slash >= 0) { other = l.CheckMaterial(doc, mat[(slash + 1)..]); mat = mat[..slash]; }
                doc.Walls.Add(new WallDef(l.Number, s, from, to, l.FloatKey("t", 0.15f, 0.02f, 2f), l.CheckMaterial(doc, mat), other,
                    l.Has("h") ? l.FloatKey("h", 2.8f, 0.1f, 30f) : null));
                l.End();
                return;
            }
            case "window":
            {
                var at = l.Point(1);
                float sill = l.FloatKey("sill", 0.9f, 0f, 10f), top = l.FloatKey("top", 2.1f, 0.2f, 30f);
                // Both values can be within their own ranges and still clash: sill=2.5 without
                // top= meets the default top of 2.1 and is refused.
                if (top <= sill) l.Fail($"window top={Fmt(top)} is not above its sill={Fmt(sill)}");
                // Glazed and trimmed unless told otherwise, so a window never passes for a doorway.
                string? glass = l.Key("glass") is "none" ? null : l.OptionalMaterialKey(doc, "glass") ?? DefaultGlass;
                doc.Openings.Add(new OpeningDef(l.Number, s, OpeningKind.Window, $"window at {Fmt(at)}", at, l.FloatKey("width", 1.2f, 0.2f, 20f), sill, top,
                    l.OptionalMaterialKey(doc, "frame") ?? DefaultWindowFrame, glass));
                l.End();
                return;
            }
            case "passage":
            {
                var at = l.Point(1);
                // A passage starts at the floor, with a bottom of 0, and its frame stays null
                // unless frame= is given, where windows and doors fall back to a default.
                doc.Openings.Add(new OpeningDef(l.Number, s, OpeningKind.Passage, $"passage at {Fmt(at)}", at, l.FloatKey("width", 1.2f, 0.3f, 30f), 0f,
                    l.FloatKey("top", 2.2f, 1.8f, 30f), l.OptionalMaterialKey(doc, "frame")));
                l.End();
                return;
            }
            case "door":
            {
                var name = l.Name(1, "door name");
                var at = l.Point(2);
                float width = l.FloatKey("width", 0.9f, 0.5f, 3f), height = l.FloatKey("height", 2.05f, 1.8f, 4f);
                bool hingeMax = (l.Key("hinge") ?? "min") switch
                {
                    "min" => false,
                    "max" => true,
                    var h => l.Fail<bool>($"hinge '{h}' is not min or max"),
                };
                var state = (l.Key("state") ?? "closed") switch
                {
                    "closed" => DoorState.Closed,
                    "half" => DoorState.Half,
                    "open" => DoorState.Open,
                    var st => l.Fail<DoorState>($"state '{st}' is not closed, half or open"),
                };
                var axis = (l.Key("axis") ?? "z") switch
                {
                    "x" => DoorAxis.x,
                    "y" => DoorAxis.y,
                    "z" => DoorAxis.z,
                    var a => l.Fail<DoorAxis>($"axis '{a}' is not x, y or z"),
                };
                bool locked = l.BoolKey("locked", false);
                // Needs both settings, so it comes after state= and locked= are read. Leaving out
                // state= means closed, so locked=true alone is accepted.
                if (locked && state != DoorState.Closed) l.Fail("a locked door must start closed");
                var template = l.Key("template") ?? DoorTemplate.Name;
                var material = l.MaterialKey(doc, "mat", "wood");
                // A door line makes two records, the opening in the wall and the door itself. The
                // opening is slightly larger than the door: the default 0.9 x 2.05 gives 0.94 x
                // 2.08. The door's own material is checked before this, so a bad one cannot leave
                // an opening without its door.
                doc.Openings.Add(new OpeningDef(l.Number, s, OpeningKind.Door, $"door '{name}'", at, width + 0.04f, 0f, height + 0.03f, l.OptionalMaterialKey(doc, "frame") ?? "wood-dark"));
                // DesignerValues must come after every read of a known key, since it returns
                // whatever has not been read. Lines that end this way do not call End, because
                // leftover keys are settings for the placed object and not mistakes.
                doc.Doors.Add(new DoorDef(l.Number, s, name, at, width, height, hingeMax, state, locked, axis, template, material, l.DesignerValues()));
                return;
            }
            case "box":
            {
                var area = l.Area(1);
                var ys = l.PairKey("y", new Vector2(0f, 1f));
                // The pair is bottom,top and is not sorted, unlike the corners of an area: y=1,0
                // is refused.
                if (ys.Y <= ys.X) l.Fail($"box y={Fmt(ys)}: the top must be above the bottom");
                doc.Boxes.Add(new BoxDef(l.Number, s, area, ys.X, ys.Y, l.MaterialKey(doc, "mat", "plaster"), l.BoolKey("solid", true)));
                l.End();
                return;
            }
            case "furniture":
            {
                var kind = l.Name(1, "furniture kind");
                if (!FurnitureCatalog.Has(kind)) l.Fail($"unknown furniture '{kind}' (known: {string.Join(", ", FurnitureCatalog.Kinds)})");
                var at = l.Point(2);
                int rot = l.IntKey("rot", 0);
                if (rot % 90 != 0) l.Fail($"rot={rot}: furniture turns in steps of 90 degrees");
                Vector2? size = l.Has("size") ? l.PairKey("size", Vector2.One) : null;
                if (size is { } sz && (sz.X <= 0.05f || sz.Y <= 0.05f)) l.Fail($"size={Fmt(sz)} is too small");
                // Brings the turn into 0..270. C# keeps the sign of a remainder, so rot=-90 gives
                // -90, then 270 after adding 360; rot=450 gives 90.
                doc.Furniture.Add(new FurnitureDef(l.Number, s, kind, at, ((rot % 360) + 360) % 360, size, l.OptionalMaterialKey(doc, "mat"), l.OptionalMaterialKey(doc, "accent"),
                    l.FloatKey("y", 0f, -5f, 30f)));
                l.End();
                return;
            }
            case "stairs":
            {
                var area = l.Area(1);
                // There is no default direction: a missing up= becomes an empty text and fails
                // like any other unknown value.
                var up = (l.Key("up") ?? "") switch
                {
                    "+x" => Vector2.UnitX,
                    "-x" => -Vector2.UnitX,
                    "+z" => Vector2.UnitY,
                    "-z" => -Vector2.UnitY,
                    var u => l.Fail<Vector2>($"up='{u}' is not +x, -x, +z or -z"),
                };
                float rise = l.FloatKey("rise", float.NaN, 0.1f, 30f);
                if (float.IsNaN(rise)) l.Fail("stairs need rise=<height climbed>");
                // The default keeps each step at about 0.18 m or lower, with at least two steps: a
                // rise of 2.8 gives 15.56, rounded up to 16 steps of 0.175 m.
                int steps = l.IntKey("steps", Math.Max(2, (int)MathF.Ceiling(rise / 0.18f)));
                // Must precede the divisions below, which would otherwise meet steps=0.
                if (steps < 2 || steps > 200) l.Fail($"steps={steps} is not between 2 and 200");
                // Depth of one step along the climb: the area's x extent for +x and -x, its z
                // extent otherwise. With 16 steps, an area 3 m long gives 0.1875 m and is refused
                // below; a rise of 2.8 in 10 steps gives 0.28 m each and is refused as too high.
                float run = (up.X != 0 ? area.Width : area.Depth) / steps;
                if (rise / steps > 0.25f) l.Fail($"each step rises {Fmt(rise / steps)} m; players climb at most 0.25 m");
                if (run < 0.2f) l.Fail($"each step is only {Fmt(run)} m deep");
                doc.Stairs.Add(new StairsDef(l.Number, s, area, up, rise, steps, l.MaterialKey(doc, "mat", "wood")));
                l.End();
                return;
            }
            case "void":
                doc.Voids.Add(new VoidDef(l.Number, s, l.Area(1)));
                l.End();
                return;
            case "light":
            {
                var kind = l.Text(1, "light kind") switch
                {
                    "point" => MapLightKind.Point,
                    "spot" => MapLightKind.Spot,
                    var k => l.Fail<MapLightKind>($"light kind '{k}' is not point or spot"),
                };
                var at = l.Point(2);
                float y = l.FloatKey("y", 2.4f, -5f, 30f);
                // The light's position is worked out through doc.World at once, where the other
                // placements keep their map point and storey number.
                doc.Lights.Add(new LightDef(l.Number, s, kind, doc.World(s, at, y), l.ColourKey("color", Color.FromBytes(0xFF, 0xF0, 0xD8)),
                    l.FloatKey("intensity", 1f, 0f, 20f), l.FloatKey("range", 8f, 0.5f, 200f), l.FloatKey("angle", 60f, 1f, 179f),
                    l.FloatKey("yaw", 0f, -360f, 360f), l.FloatKey("pitch", 90f, -90f, 90f), l.BoolKey("flicker", false)));
                l.End();
                return;
            }
            case "spawn":
                doc.Spawns.Add(new SpawnDef(l.Number, s, l.Int(1, "slot", 0), l.Point(2), l.FloatKey("yaw", 0f, -360f, 360f)));
                l.End();
                return;
            case "cover":
            {
                var name = l.Name(1, "cover name");
                var at = l.Point(2);
                float yaw = l.FloatKey("yaw", 0f, -360f, 360f);
                // Has comes first because AreaKey needs the key to be present; null means the line
                // gave no volume.
                Rect2? volume = l.Has("volume") ? l.AreaKey("volume") : null;
                var template = l.Key("template") ?? MissionTemplates.CoverPoint;
                doc.Covers.Add(new CoverDef(l.Number, s, name, at, yaw, volume, template, l.DesignerValues()));
                return;
            }
            case "suspect":
            {
                var name = l.Name(1, "suspect name");
                var at = l.Point(2);
                float yaw = l.FloatKey("yaw", 0f, -360f, 360f);
                var template = l.Key("template") ?? MissionTemplates.Suspect;
                var cover = l.Key("cover");
                // Splits at commas, trims the names and drops empty ones: doors="front, back,"
                // gives front and back. The cover and door names are not looked up here, so they
                // may belong to lines further down.
                var doors = l.Key("doors") is { } d ? d.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : Array.Empty<string>();
                doc.Suspects.Add(new SuspectDef(l.Number, s, name, at, yaw, template, cover, doors, l.DesignerValues()));
                return;
            }
            case "hostage":
            {
                var name = l.Name(1, "hostage name");
                var at = l.Point(2);
                float yaw = l.FloatKey("yaw", 0f, -360f, 360f);
                var template = l.Key("template") ?? MissionTemplates.Hostage;
                doc.Hostages.Add(new HostageDef(l.Number, s, name, at, yaw, template, l.DesignerValues()));
                return;
            }
            case "bomb":
                doc.Bombs.Add(new BombDef(l.Number, s, l.Point(1), l.FloatKey("y", 0f, -5f, 30f), l.FloatKey("yaw", 0f, -360f, 360f)));
                l.End();
                return;
            case "trap":
            {
                var name = l.Name(1, "trap name");
                var from = l.Point(2);
                var to = l.Point(3);
                // Also catches a wire whose two ends are the same point.
                if (Vector2.Distance(from, to) < 0.2f) l.Fail("a tripwire must be at least 0.2 m long");
                float y = l.FloatKey("y", 0.15f, 0.02f, 3f);
                var template = l.Key("template") ?? MissionTemplates.Tripwire;
                doc.Traps.Add(new TrapDef(l.Number, s, name, from, to, y, template, l.DesignerValues()));
                return;
            }
            case "laptop":
            {
                // The document holds one laptop, so a second would overwrite the first. The first
                // is kept, and the fault stands at the second line.
                if (doc.Laptop != null) l.Fail($"a second laptop (the first is on line {doc.Laptop.Line})");
                var at = l.Point(1);
                float y = l.FloatKey("y", 0.76f, -5f, 30f), yaw = l.FloatKey("yaw", 0f, -360f, 360f);
                var template = l.Key("template") ?? MissionTemplates.Laptop;
                doc.Laptop = new LaptopDef(l.Number, s, at, y, yaw, template, l.DesignerValues());
                return;
            }
        }
    }

    /// <summary>
    /// Must list the same words as the placement switch in ParseLine. A word with a case but
    /// missing here is refused as unknown; one listed here without a case would pass and place
    /// nothing, with no fault.
    /// </summary>
    private static bool IsStoreyKeyword(string k) => k is "room" or "wall" or "window" or "passage" or "door" or "box" or "furniture" or "stairs" or "void"
        or "light" or "spawn" or "cover" or "suspect" or "hostage" or "bomb" or "trap" or "laptop";

    private static void Once(Line l, Dictionary<string, int> seen)
    {
        if (seen.TryGetValue(l.Keyword, out var first)) l.Fail($"'{l.Keyword}' given twice (first on line {first})");
        // Recorded before the caller reads the value, so a repeat is refused even if the first
        // line turns out to hold a bad value.
        seen[l.Keyword] = l.Number;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point everywhere, so 1.5,2 in a message
    /// reads like the map file. At most three decimals are shown.
    /// </summary>
    internal static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    internal static string Fmt(Vector2 v) => $"{Fmt(v.X)},{Fmt(v.Y)}";

    /// <summary>Splits on white space; "double quotes" keep spaces; # starts a comment outside quotes.</summary>
    internal static List<string> Tokenize(string line, out string? fault)
    {
        fault = null;
        var tokens = new List<string>();
        var sb = new StringBuilder();
        // The flag any says that a token has begun, even while it has no characters: "" yields an
        // empty token instead of nothing, which Text can then report as empty.
        bool inQuotes = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                // A quote only switches the mode and is not kept, and it may open inside a token:
                // key="two words" becomes the single token key=two words. There is no escape for a
                // quote within quotes.
                if (c == '"') inQuotes = false; else sb.Append(c);
                continue;
            }
            // A comment is '#' opening the line or followed by a space; "#RRGGBB" is a colour.
            if (c == '#' && !any && (tokens.Count == 0 || i + 1 == line.Length || char.IsWhiteSpace(line[i + 1]))) break;
            if (c == '"') { inQuotes = true; any = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (any) { tokens.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            // Follows the white space test, so a tab separates tokens and is not reported as a
            // control character.
            if (char.IsControl(c)) { fault = $"control character U+{(int)c:X4} in the line"; return tokens; }
            sb.Append(c);
            any = true;
        }
        if (inQuotes) { fault = "a quoted text is not closed"; return tokens; }
        if (any) tokens.Add(sb.ToString());
        return tokens;
    }

    /// <summary>
    /// Carries no message, because Fail records the fault before throwing. Thrown any other way, it
    /// would drop a line without a word to the designer.
    /// </summary>
    private sealed class LineFault : Exception { }

    /// <summary>One line's tokens: positional arguments first, then key=value pairs in any order.</summary>
    private sealed class Line
    {
        private readonly string file;
        private readonly List<MapFault> faults;
        private readonly List<string> positional = new();
        private readonly List<(string key, string value)> named = new();
        /// <summary>
        /// Keys that Key has handed out. End and DesignerValues treat the remaining ones as
        /// leftovers, so reading a key is also what marks it as known.
        /// </summary>
        private readonly HashSet<string> used = new(StringComparer.Ordinal);

        public int Number { get; }
        public string Keyword => positional[0];
        /// <summary>
        /// Includes the keyword at index 0, so the line's first argument has index 1.
        /// </summary>
        public int Count => positional.Count;

        public Line(string file, int number, List<string> tokens, List<MapFault> faults)
        {
            this.file = file;
            this.faults = faults;
            Number = number;
            foreach (var t in tokens)
            {
                int eq = t.IndexOf('=');
                // The first '=' splits the token, so k=a=b gives the value a=b. The first token of
                // a line is never split, as it has to serve as the keyword.
                if (eq > 0 && positional.Count > 0) named.Add((t[..eq], t[(eq + 1)..]));
                else positional.Add(t);
            }
            if (positional.Count == 0) positional.Add(tokens[0]);
            var dupes = named.GroupBy(n => n.key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            // Reported without throwing, so the rest of the line is still checked and can show
            // more faults.
            foreach (var d in dupes) Report($"'{d}=' given twice");
        }

        public void Report(string message) => faults.Add(new MapFault(file, Number, message));
        /// <summary>
        /// Never returns, and callers count on it: code after a failed check uses the value without
        /// testing again. Use Report for a fault that should not end the line.
        /// </summary>
        public void Fail(string message) { Report(message); throw new LineFault(); }
        /// <summary>
        /// Gives Fail a result type, so it can stand as an arm of a switch or conditional
        /// expression; the return is never reached.
        /// </summary>
        public T Fail<T>(string message) { Fail(message); return default!; }

        /// <summary>
        /// Does not mark the key as used. A key that is only tested here would still be reported by
        /// End.
        /// </summary>
        public bool Has(string key) => named.Any(n => n.key == key);

        public string? Key(string key)
        {
            foreach (var (k, v) in named)
                if (k == key) { used.Add(k); return v; }
            return null;
        }

        private string Arg(int i, string what)
        {
            if (i >= positional.Count) Fail($"'{Keyword}' needs {what} as argument {i}");
            return positional[i];
        }

        public string Text(int i, string what)
        {
            var s = Arg(i, what);
            if (s.Length == 0) Fail($"{what} is empty");
            return s;
        }

        /// <summary>A name other lines can refer to: letters, digits, '-', '_' and '.'.</summary>
        public string Name(int i, string what)
        {
            var s = Text(i, what);
            // Leaving out the comma matters to doors=, which separates names with it. Letters and
            // digits of any alphabet pass.
            foreach (var c in s)
                if (!char.IsLetterOrDigit(c) && c is not ('-' or '_' or '.')) Fail($"{what} '{s}' may hold only letters, digits, '-', '_' and '.'");
            return s;
        }

        public int Int(int i, string what, int min)
        {
            var s = Arg(i, what);
            // A number too large for an int fails to parse as well and gets the same message.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) Fail($"{what} '{s}' is not a whole number");
            if (v < min) Fail($"{what} {v} is below {min}");
            return v;
        }

        public float Float(int i, string what, float min, float max) => ParseFloat(Arg(i, what), what, min, max);

        public bool Bool(int i) => ParseBool(Arg(i, "true or false"), Keyword);

        public Color Colour(int i) => ParseColour(Arg(i, "a colour #RRGGBB"), Keyword);

        public Vector2 Point(int i) => ParsePair(Arg(i, "a point x,z"), "point", MaxCoordinate);

        public Vector3 Point3(int i)
        {
            var s = Arg(i, "a point x,y,z");
            var parts = s.Split(',');
            if (parts.Length != 3) Fail($"'{s}' is not a point x,y,z");
            return new Vector3(ParseFloat(parts[0], "x", -MaxCoordinate, MaxCoordinate), ParseFloat(parts[1], "y", -MaxCoordinate, MaxCoordinate),
                ParseFloat(parts[2], "z", -MaxCoordinate, MaxCoordinate));
        }

        /// <summary>Two corners x0,z0 x1,z1 at arguments i and i+1, in either order.</summary>
        public Rect2 Area(int i)
        {
            var a = Point(i);
            var b = Point(i + 1);
            var r = Rect2.FromCorners(a, b);
            if (r.Width <= 0f || r.Depth <= 0f) Fail($"area {Fmt(a)} {Fmt(b)} is flat");
            return r;
        }

        public Rect2 AreaKey(string key)
        {
            // The key must be present, which the caller checks with Has; a missing one would give
            // null here.
            var s = Key(key)!;
            var parts = s.Split(',');
            if (parts.Length != 4) Fail($"{key}='{s}' is not x0,z0,x1,z1");
            var r = Rect2.FromCorners(
                new Vector2(ParseFloat(parts[0], key, -MaxCoordinate, MaxCoordinate), ParseFloat(parts[1], key, -MaxCoordinate, MaxCoordinate)),
                new Vector2(ParseFloat(parts[2], key, -MaxCoordinate, MaxCoordinate), ParseFloat(parts[3], key, -MaxCoordinate, MaxCoordinate)));
            if (r.Width <= 0f || r.Depth <= 0f) Fail($"{key}='{s}' is flat");
            return r;
        }

        /// <summary>
        /// The default is returned without a range check, which lets callers pass NaN to detect a
        /// missing setting.
        /// </summary>
        public float FloatKey(string key, float def, float min, float max) => Key(key) is { } s ? ParseFloat(s, key, min, max) : def;

        public int IntKey(string key, int def)
        {
            // Takes no range, so callers test the value themselves, as rot= and steps= do.
            if (Key(key) is not { } s) return def;
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) Fail($"{key}='{s}' is not a whole number");
            return v;
        }

        public bool BoolKey(string key, bool def) => Key(key) is { } s ? ParseBool(s, key) : def;

        public Color ColourKey(string key, Color? def)
        {
            if (Key(key) is { } s) return ParseColour(s, key);
            // A null default makes the setting compulsory.
            if (def is { } d) return d;
            return Fail<Color>($"'{Keyword}' needs {key}=#RRGGBB");
        }

        public Vector2 PairKey(string key, Vector2 def) => Key(key) is { } s ? ParsePair(s, key, MaxCoordinate) : def;

        public string MaterialKey(MapDocument doc, string key, string def) => CheckMaterial(doc, Key(key) ?? def);

        public string? OptionalMaterialKey(MapDocument doc, string key) => Key(key) is { } s ? CheckMaterial(doc, s) : null;

        public string CheckMaterial(MapDocument doc, string name)
        {
            // Knows only built-in materials and those declared further up, so a material line must
            // precede its first use.
            if (!doc.Materials.ContainsKey(name)) Fail($"unknown material '{name}'");
            return name;
        }

        /// <summary>Ends a line whose every key is known: anything left over is a mistake.</summary>
        public void End()
        {
            // Call it after every key has been read, or valid ones are reported. It does not
            // throw, so each unknown key is listed and the definition already added stays.
            foreach (var (k, _) in named)
                if (!used.Contains(k)) Report($"'{Keyword}' has no setting '{k}'");
        }

        /// <summary>The keys the line did not use: designer values for the placed object's components.</summary>
        public IReadOnlyDictionary<string, string> DesignerValues()
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            // Values stay as raw text. A key given twice keeps its last value here, but the
            // constructor has already reported it.
            foreach (var (k, v) in named)
                if (!used.Contains(k)) d[k] = v;
            return d;
        }

        private float ParseFloat(string s, string what, float min, float max)
        {
            // TryParse can accept NaN and infinity, so finiteness is tested apart: NaN would slip
            // through the range test below, where both comparisons are false.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) Fail($"{what} '{s}' is not a number");
            if (v < min || v > max) Fail($"{what} {Fmt(v)} is outside {Fmt(min)} to {Fmt(max)}");
            return v;
        }

        private Vector2 ParsePair(string s, string what, float limit)
        {
            var parts = s.Split(',');
            if (parts.Length != 2) Fail($"{what} '{s}' is not two numbers a,b");
            return new Vector2(ParseFloat(parts[0], what, -limit, limit), ParseFloat(parts[1], what, -limit, limit));
        }

        /// <summary>
        /// Only the lower-case words count; True, yes and 1 are refused.
        /// </summary>
        private bool ParseBool(string s, string what) => s switch
        {
            "true" => true,
            "false" => false,
            _ => Fail<bool>($"{what} '{s}' is not true or false"),
        };

        /// <summary>
        /// The '#' is tested separately, so a bare FF0000 is refused before TryParseHex sees it.
        /// </summary>
        private Color ParseColour(string s, string what) =>
            s.StartsWith('#') && Color.TryParseHex(s, out var c) ? c : Fail<Color>($"{what} '{s}' is not a colour #RRGGBB");
    }
}
