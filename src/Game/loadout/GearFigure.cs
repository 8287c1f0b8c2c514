/*
 * Stacks plain coloured boxes into a standing body under the turntable's transform, with its feet
 * at height 0. Two empty anchors, chest and neck, carry the upper body, and
 * PlayerContent.BuildGear gets them last to hang the wearable pieces on. The looks it returns are
 * what the loadout screen switches.
 */
using EntryTeam.Game.Content;

namespace EntryTeam.Game.Loadout;

/// <summary>The gear view's officer: a standing figure wearing the same vests, jackets and face gear as the players.</summary>
internal static class GearFigure
{
    private static readonly Color Cloth = Color.FromBytes(58, 68, 82);
    private static readonly Color Face = Color.FromBytes(196, 160, 130);
    private static readonly Color Kit = Color.FromBytes(40, 43, 48);

    public static PlayerContent.GearLooks Build(Transform table)
    {
        var figure = table.gameObject.CreateChild("Figure");
        // Heights are centres, so the boxes must meet: the boots span 0 to 0.1, and the legs, 0.82
        // tall around 0.51, run from 0.1 to 0.92.
        Part(figure, "Boots", new Vector3(0.36f, 0.1f, 0.28f), new Vector3(0f, 0.05f, 0.03f), Kit);
        Part(figure, "Legs", new Vector3(0.34f, 0.82f, 0.2f), new Vector3(0f, 0.51f, 0f), Cloth);
        var chest = figure.CreateChild("Chest", new Vector3(0f, 1.3f, 0f));
        var neck = figure.CreateChild("Neck", new Vector3(0f, 1.58f, 0f));
        Part(chest, "Waist", new Vector3(0.36f, 0.22f, 0.22f), new Vector3(0f, -0.3f, 0f), Cloth);
        Part(neck, "Head", new Vector3(0.2f, 0.24f, 0.22f), new Vector3(0f, 0.1f, 0f), Face);
        Part(neck, "Helmet", new Vector3(0.25f, 0.11f, 0.27f), new Vector3(0f, 0.25f, 0f), Kit);
        foreach (float side in new[] { -1f, 1f })
        {
            // Side mirrors both offset and tilt: -1 gives x -0.26 and -8 degrees. Arm and glove
            // are children, so they tilt along.
            var shoulder = chest.CreateChild("Shoulder", new Vector3(0.26f * side, 0.18f, 0f), Quat.Euler(0f, 0f, 8f * side));
            Part(shoulder, "Arm", new Vector3(0.1f, 0.56f, 0.11f), new Vector3(0f, -0.28f, 0f), Cloth);
            Part(shoulder, "Glove", new Vector3(0.09f, 0.1f, 0.1f), new Vector3(0f, -0.6f, 0f), Kit);
        }
        return PlayerContent.BuildGear(chest, neck);
    }

    private static void Part(GameObject parent, string name, Vector3 size, Vector3 at, Color color) =>
        parent.CreateChild(name, at).AddComponent<MeshRenderer>().Init(Mesh.Box(size), new Material(color, name));

    private static MeshRenderer Init(this MeshRenderer r, Mesh mesh, Material m) { r.mesh = mesh; r.material = m; return r; }
}
