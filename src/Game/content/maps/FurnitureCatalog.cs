/*
 * Holds a fixed table of furniture pieces, each a nominal footprint, two default materials and a
 * list of boxes, and looks them up by name. LevelGeometry.AddFurniture asks Has for the name on a
 * map line, then Get for the piece, and turns each Part into one LevelBox: scaled, turned in
 * quarter steps, then moved to its point on the storey's floor. The table is built once, when the
 * class is first used, and the name index is made from it. Callers receive the shared entries
 * themselves, so a change to a Parts array would show in all later expansions.
 */
using System.Numerics;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// Furniture as boxes. Each piece faces +z at rot=0 (its back toward -z), centred on its point; "main" parts take the
/// line's mat=, "accent" parts its accent=, the rest keep fixed materials.
/// </summary>
public static class FurnitureCatalog
{
    /// <summary>One box of a piece, in the piece's frame (x across, y up, z toward its front) before scaling.</summary>
    public readonly record struct Part(Vector3 Min, Vector3 Max, string Role, bool Solid = true);

    /// <summary>
    /// Size is the nominal footprint, x across and y for depth, and serves as the divisor when a
    /// map line gives its own size. A table is 1.6 by 0.9, so a size of 3.2 by 0.9 gives the scale
    /// (2, 1, 1): its leg at x 0.68 to 0.75 moves to 1.36 to 1.5 and becomes twice as wide, while
    /// the height stays the same. A scalable kind therefore needs a Size above zero on both axes
    /// that matches its parts. When Scalable is false, a size on the line is ignored. Main and
    /// Accent apply only where the line names no material.
    /// </summary>
    public sealed record Kind(string Name, Vector2 Size, string Main, string Accent, bool Scalable, Part[] Parts);

    /// <summary>
    /// Keeps the table short: two corners in metres, then the role. Only the exact strings "main"
    /// and "accent" are replaced later; other text goes into the box as a material name, as with
    /// the "white" pillow of the bed. A part with solid false gives a box that is not solid, used
    /// for thin details such as the fridge handle, which stands 0.03 past the nominal front.
    /// Turning can swap which corner is smaller, so AddFurniture sorts them again: at 90 degrees
    /// the chair's back, z -0.23 to -0.18, comes to lie at x -0.23 to -0.18, and the chair faces
    /// +x.
    /// </summary>
    private static Part P(float x0, float y0, float z0, float x1, float y1, float z1, string role = "main", bool solid = true) =>
        new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), role, solid);

    // Sizes are in metres; parts span -w/2..w/2 and -d/2..d/2 of the nominal size and scale with size= when allowed.
    private static readonly Kind[] kinds =
    {
        new("bed", new(1.6f, 2.1f), "wood-dark", "white", false, new[]
        {
            P(-0.8f, 0, -1.05f, 0.8f, 0.4f, 1.05f), P(-0.78f, 0.4f, -0.95f, 0.78f, 0.58f, 1.03f, "accent"),
            P(-0.8f, 0, -1.05f, 0.8f, 1.05f, -0.97f), P(-0.7f, 0.58f, -0.92f, 0.7f, 0.68f, -0.55f, "white"),
        }),
        new("single-bed", new(0.95f, 2.05f), "wood", "fabric", false, new[]
        {
            P(-0.475f, 0, -1.025f, 0.475f, 0.38f, 1.025f), P(-0.46f, 0.38f, -0.95f, 0.46f, 0.55f, 1.0f, "accent"),
            P(-0.475f, 0, -1.025f, 0.475f, 0.9f, -0.96f), P(-0.35f, 0.55f, -0.92f, 0.35f, 0.64f, -0.6f, "white"),
        }),
        new("sofa", new(2.1f, 0.9f), "fabric", "fabric", false, new[]
        {
            P(-1.05f, 0, -0.45f, 1.05f, 0.42f, 0.45f), P(-1.05f, 0, -0.45f, 1.05f, 0.85f, -0.22f),
            P(-1.05f, 0, -0.45f, -0.85f, 0.62f, 0.45f, "accent"), P(0.85f, 0, -0.45f, 1.05f, 0.62f, 0.45f, "accent"),
        }),
        new("armchair", new(0.9f, 0.85f), "fabric", "fabric", false, new[]
        {
            P(-0.45f, 0, -0.425f, 0.45f, 0.42f, 0.425f), P(-0.45f, 0, -0.425f, 0.45f, 0.9f, -0.22f),
            P(-0.45f, 0, -0.425f, -0.32f, 0.62f, 0.425f, "accent"), P(0.32f, 0, -0.425f, 0.45f, 0.62f, 0.425f, "accent"),
        }),
        new("table", new(1.6f, 0.9f), "wood", "wood-dark", true, new[]
        {
            P(-0.8f, 0.72f, -0.45f, 0.8f, 0.77f, 0.45f),
            P(-0.75f, 0, -0.4f, -0.68f, 0.72f, -0.33f, "accent"), P(0.68f, 0, -0.4f, 0.75f, 0.72f, -0.33f, "accent"),
            P(-0.75f, 0, 0.33f, -0.68f, 0.72f, 0.4f, "accent"), P(0.68f, 0, 0.33f, 0.75f, 0.72f, 0.4f, "accent"),
        }),
        new("chair", new(0.46f, 0.46f), "wood", "wood", false, new[]
        {
            P(-0.23f, 0.0f, -0.23f, 0.23f, 0.46f, 0.23f), P(-0.23f, 0.46f, -0.23f, 0.23f, 0.92f, -0.18f, "accent"),
        }),
        new("desk", new(1.4f, 0.7f), "wood-light", "metal-dark", true, new[]
        {
            P(-0.7f, 0.71f, -0.35f, 0.7f, 0.75f, 0.35f), P(-0.68f, 0, -0.33f, -0.62f, 0.71f, 0.33f, "accent"),
            P(0.62f, 0, -0.33f, 0.68f, 0.71f, 0.33f, "accent"), P(-0.62f, 0.35f, -0.33f, 0.62f, 0.71f, -0.3f, "accent"),
        }),
        new("counter", new(2.0f, 0.62f), "white", "wood-light", true, new[]
        {
            P(-1.0f, 0, -0.31f, 1.0f, 0.86f, 0.28f), P(-1.0f, 0.86f, -0.31f, 1.0f, 0.92f, 0.31f, "accent"),
        }),
        new("fridge", new(0.8f, 0.72f), "white", "metal", false, new[]
        {
            P(-0.4f, 0, -0.36f, 0.4f, 1.85f, 0.36f), P(0.28f, 0.9f, 0.36f, 0.32f, 1.5f, 0.39f, "accent", false),
        }),
        new("stove", new(0.6f, 0.62f), "metal", "black", false, new[]
        {
            P(-0.3f, 0, -0.31f, 0.3f, 0.88f, 0.31f), P(-0.28f, 0.88f, -0.29f, 0.28f, 0.92f, 0.29f, "accent"),
        }),
        new("bookcase", new(1.0f, 0.35f), "wood-dark", "wood-light", true, new[]
        {
            P(-0.5f, 0, -0.175f, 0.5f, 2.0f, -0.14f), P(-0.5f, 0, -0.175f, -0.47f, 2.0f, 0.175f), P(0.47f, 0, -0.175f, 0.5f, 2.0f, 0.175f),
            P(-0.47f, 0, -0.14f, 0.47f, 0.05f, 0.175f), P(-0.47f, 0.5f, -0.14f, 0.47f, 0.53f, 0.175f), P(-0.47f, 1.0f, -0.14f, 0.47f, 1.03f, 0.175f),
            P(-0.47f, 1.5f, -0.14f, 0.47f, 1.53f, 0.175f), P(-0.47f, 1.97f, -0.14f, 0.47f, 2.0f, 0.175f),
            P(-0.45f, 0.05f, -0.12f, 0.2f, 0.38f, 0.12f, "accent"), P(-0.3f, 0.53f, -0.12f, 0.44f, 0.85f, 0.12f, "accent"),
            P(-0.44f, 1.03f, -0.12f, 0.1f, 1.33f, 0.12f, "accent"), P(0.0f, 1.53f, -0.12f, 0.44f, 1.8f, 0.12f, "accent"),
        }),
        new("wardrobe", new(1.2f, 0.6f), "wood-light", "metal", false, new[]
        {
            P(-0.6f, 0, -0.3f, 0.6f, 2.1f, 0.3f), P(-0.04f, 0.9f, 0.3f, 0.04f, 1.2f, 0.33f, "accent", false),
        }),
        new("dresser", new(1.0f, 0.5f), "wood", "wood-dark", false, new[]
        {
            P(-0.5f, 0, -0.25f, 0.5f, 0.85f, 0.25f), P(-0.5f, 0.85f, -0.25f, 0.5f, 0.88f, 0.25f, "accent"),
        }),
        new("tv", new(1.6f, 0.45f), "wood-dark", "black", false, new[]
        {
            P(-0.8f, 0, -0.225f, 0.8f, 0.5f, 0.225f), P(-0.6f, 0.55f, -0.05f, 0.6f, 1.25f, 0.0f, "accent"), P(-0.1f, 0.5f, -0.1f, 0.1f, 0.55f, 0.05f, "accent"),
        }),
        new("bathtub", new(0.8f, 1.7f), "white", "metal", false, new[]
        {
            P(-0.4f, 0, -0.85f, 0.4f, 0.55f, 0.85f),
        }),
        new("toilet", new(0.42f, 0.7f), "white", "white", false, new[]
        {
            P(-0.2f, 0, -0.1f, 0.2f, 0.42f, 0.35f), P(-0.21f, 0, -0.35f, 0.21f, 0.8f, -0.12f),
        }),
        new("sink", new(0.6f, 0.48f), "white", "metal", false, new[]
        {
            P(-0.3f, 0, -0.24f, 0.3f, 0.86f, 0.24f), P(-0.03f, 0.86f, -0.22f, 0.03f, 1.0f, -0.15f, "accent", false),
        }),
        new("washer", new(0.6f, 0.62f), "white", "metal-dark", false, new[]
        {
            P(-0.3f, 0, -0.31f, 0.3f, 0.86f, 0.31f), P(-0.18f, 0.3f, 0.31f, 0.18f, 0.66f, 0.33f, "accent", false),
        }),
        new("car", new(1.85f, 4.5f), "metal", "glass", false, new[]
        {
            P(-0.92f, 0.25f, -2.25f, 0.92f, 0.95f, 2.25f), P(-0.8f, 0.95f, -1.2f, 0.8f, 1.45f, 1.0f, "accent"),
            P(-0.95f, 0, -1.75f, -0.7f, 0.55f, -1.1f, "black"), P(0.7f, 0, -1.75f, 0.95f, 0.55f, -1.1f, "black"),
            P(-0.95f, 0, 1.1f, -0.7f, 0.55f, 1.75f, "black"), P(0.7f, 0, 1.1f, 0.95f, 0.55f, 1.75f, "black"),
        }),
        new("workbench", new(2.0f, 0.7f), "wood", "metal-dark", true, new[]
        {
            P(-1.0f, 0.82f, -0.35f, 1.0f, 0.9f, 0.35f), P(-0.95f, 0, -0.3f, -0.85f, 0.82f, 0.3f, "accent"), P(0.85f, 0, -0.3f, 0.95f, 0.82f, 0.3f, "accent"),
            P(-0.85f, 0.15f, -0.3f, 0.85f, 0.2f, 0.3f), P(-1.0f, 0.9f, -0.35f, 1.0f, 1.6f, -0.32f, "accent"),
        }),
        new("crate", new(1.0f, 1.0f), "wood-light", "wood-dark", true, new[]
        {
            P(-0.5f, 0, -0.5f, 0.5f, 1.0f, 0.5f), P(-0.5f, 0.45f, -0.52f, 0.5f, 0.55f, 0.52f, "accent", false),
        }),
        new("lockers", new(2.4f, 0.5f), "metal", "metal-dark", true, new[]
        {
            P(-1.2f, 0, -0.25f, 1.2f, 1.9f, 0.25f), P(-1.2f, 0.0f, 0.25f, 1.2f, 0.12f, 0.27f, "accent", false),
        }),
        new("rug", new(2.0f, 1.4f), "fabric", "fabric", true, new[]
        {
            P(-1.0f, 0, -0.7f, 1.0f, 0.012f, 0.7f, "main", false),
        }),
        new("plant", new(0.5f, 0.5f), "foliage", "brick", false, new[]
        {
            P(-0.2f, 0, -0.2f, 0.2f, 0.4f, 0.2f, "accent"), P(-0.25f, 0.4f, -0.25f, 0.25f, 1.2f, 0.25f, "main", false),
        }),
        new("student-desk", new(0.7f, 1.0f), "wood-light", "metal-dark", false, new[]
        {
            P(-0.35f, 0.68f, 0.05f, 0.35f, 0.72f, 0.5f), P(-0.33f, 0, 0.1f, -0.29f, 0.68f, 0.45f, "accent"), P(0.29f, 0, 0.1f, 0.33f, 0.68f, 0.45f, "accent"),
            P(-0.22f, 0, -0.45f, 0.22f, 0.44f, -0.05f, "accent"), P(-0.22f, 0.44f, -0.5f, 0.22f, 0.85f, -0.45f, "accent"),
        }),
        new("whiteboard", new(3.0f, 0.06f), "white", "metal", true, new[]
        {
            P(-1.5f, 0.9f, -0.03f, 1.5f, 2.1f, 0.03f), P(-1.5f, 0.85f, -0.03f, 1.5f, 0.9f, 0.09f, "accent"),
        }),
        new("bleachers", new(6.0f, 2.4f), "wood-light", "metal-dark", true, new[]
        {
            P(-3.0f, 0, 0.4f, 3.0f, 0.4f, 1.2f), P(-3.0f, 0, -0.4f, 3.0f, 0.8f, 0.4f), P(-3.0f, 0, -1.2f, 3.0f, 1.2f, -0.4f),
        }),
        new("bench", new(2.0f, 0.35f), "wood-light", "metal-dark", true, new[]
        {
            P(-1.0f, 0.4f, -0.175f, 1.0f, 0.45f, 0.175f), P(-0.9f, 0, -0.1f, -0.8f, 0.4f, 0.1f, "accent"), P(0.8f, 0, -0.1f, 0.9f, 0.4f, 0.1f, "accent"),
        }),
        new("cabinet", new(0.9f, 0.5f), "metal", "metal-dark", false, new[]
        {
            P(-0.45f, 0, -0.25f, 0.45f, 1.35f, 0.25f), P(-0.45f, 1.35f, -0.25f, 0.45f, 1.38f, 0.25f, "accent"),
        }),
        new("column", new(0.5f, 0.5f), "concrete", "concrete", true, new[]
        {
            P(-0.25f, 0, -0.25f, 0.25f, 3.0f, 0.25f),
        }),
        new("boiler", new(1.2f, 1.2f), "metal", "metal-dark", false, new[]
        {
            P(-0.6f, 0, -0.6f, 0.6f, 1.9f, 0.6f), P(-0.1f, 1.9f, -0.1f, 0.1f, 2.6f, 0.1f, "accent"),
        }),
        new("shelf", new(1.8f, 0.5f), "metal-dark", "wood-light", true, new[]
        {
            P(-0.9f, 0, -0.25f, -0.85f, 1.9f, 0.25f), P(0.85f, 0, -0.25f, 0.9f, 1.9f, 0.25f),
            P(-0.9f, 0.1f, -0.25f, 0.9f, 0.14f, 0.25f), P(-0.9f, 0.7f, -0.25f, 0.9f, 0.74f, 0.25f), P(-0.9f, 1.3f, -0.25f, 0.9f, 1.34f, 0.25f),
            P(-0.8f, 0.14f, -0.2f, 0.1f, 0.5f, 0.2f, "accent"), P(0.0f, 0.74f, -0.2f, 0.8f, 1.05f, 0.2f, "accent"), P(-0.7f, 1.34f, -0.2f, 0.3f, 1.6f, 0.2f, "accent"),
        }),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this one must stay below
    /// kinds; above it, kinds would still be null and the first use of the class would fail.
    /// ToDictionary throws on a repeated key, so two pieces with the same name also stop the class
    /// from loading instead of one hiding the other. Ordinal comparison makes names case-sensitive:
    /// "Bed" does not find "bed".
    /// </summary>
    private static readonly Dictionary<string, Kind> byName = kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>
    /// Lets a caller test a name before Get, which throws on an unknown one. AddFurniture relies on
    /// this to skip a piece of unknown kind without adding a box or reporting a fault, so a
    /// misspelt kind leaves only a gap in the expanded level. A null name throws here instead of
    /// returning false.
    /// </summary>
    public static bool Has(string name) => byName.ContainsKey(name);
    /// <summary>
    /// Names come in table order, from "bed" to "shelf", because they are read from the array and
    /// not from the dictionary. The query runs anew on each enumeration.
    /// </summary>
    public static IEnumerable<string> Kinds => kinds.Select(k => k.Name);
    /// <summary>
    /// Throws KeyNotFoundException for a name that is not in the table, so check Has first when the
    /// name comes from a map. The result is the table's own entry and not a copy: treat its Parts
    /// as read-only.
    /// </summary>
    public static Kind Get(string name) => byName[name];
}
