using EntryTeam.Game.Content;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The loadout screen's 3D views: a lit turntable with its own camera, far under the menu's backdrop where no
/// light of the building reaches, one for the weapons and one for the gear figure.
/// </summary>
internal static class LoadoutStage
{
    public static readonly Vector3 WeaponSpot = new(0f, -800f, 0f);
    public static readonly Vector3 FigureSpot = new(30f, -800f, 0f);
    private static readonly Color Backdrop = new(0.2f, 0.23f, 0.28f);
    /// <summary>Every preview weapon fills this length, a pistol as a rifle.</summary>
    private const float ShownLength = 0.78f;

    public sealed record Stage(GameObject root, Camera view, Transform turntable);

    public static Stage Build(string name, Vector3 spot, Vector3 eye, Vector3 lookAt, float fov)
    {
        var root = new GameObject(name);
        root.transform.position = spot;
        var cam = root.CreateChild("View", eye, Quat.LookRotation(lookAt - eye));
        var view = cam.AddComponent<Camera>();
        view.fieldOfView = fov;
        view.nearClipPlane = 0.05f;
        view.farClipPlane = 20f;
        view.depth = 2f;
        view.backgroundColor = Backdrop;
        view.postProcessLayers = 0;
        Lamp(root, "Key", new Vector3(0.9f, 1.2f, -1.4f) + lookAt, new Color(1f, 0.95f, 0.88f), 2.4f);
        Lamp(root, "Fill", new Vector3(-1.3f, 0.4f, -0.8f) + lookAt, new Color(0.65f, 0.75f, 0.95f), 1.2f);
        Lamp(root, "Rim", new Vector3(0f, 1.5f, 1.6f) + lookAt, new Color(1f, 0.8f, 0.55f), 1.4f);
        var table = root.CreateChild("Turntable", lookAt with { Y = 0f });
        table.AddComponent<Turntable>();
        return new Stage(root, view, table.transform);
    }

    // the template's layer is the first-person view's; the preview camera draws the default layer
    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    private static void Lamp(GameObject root, string name, Vector3 at, Color color, float intensity)
    {
        var l = root.CreateChild(name, at).AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = 6f;
    }

    /// <summary>
    /// A weapon's model as the loadout shows it: no hands, no third-person copy, still, side on and centred, scaled
    /// so every weapon fills the view alike, wearing what the record gives it.
    /// </summary>
    public static LoadoutWeapon Weapon(WeaponDef def, StartUpInventory record, Transform table)
    {
        var go = EngineObject.Instantiate(WeaponContent.Prefix + def.name);
        go.name = "Preview " + def.name;
        // the third-person copy rides along in the template
        if (go.transform.Find(def.name + "Tps") is { } tps) EngineObject.Destroy(tps.gameObject);
        foreach (var a in go.GetComponentsInChildren<Animator>(true)) a.enabled = false;
        var rig = go.transform.Find("Rig");
        foreach (var hand in new[] { PlayerAnimations.HandR, PlayerAnimations.HandL }) rig?.Find(hand)?.gameObject.SetActive(false);
        var s = def.shape;
        float front = s.receiverLength * 0.5f + s.barrelLength, back = s.receiverLength * 0.5f + s.stockLength;
        float scale = ShownLength / Math.Max(0.1f, front + back);
        go.transform.SetParent(table, false);
        go.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        go.transform.localScale = new Vector3(scale);
        // the middle of the weapon from muzzle to stock on the turntable's axis
        go.transform.localPosition = go.transform.localRotation.Rotate(new Vector3(0f, 0f, -(front - back) * 0.5f * scale));
        SetLayer(go, 0);
        var entry = new LoadoutWeapon { def = def, weapon = go, customizations = go.GetComponent<WeaponCustomizations>(), gun = go.GetComponent<Gun>() };
        entry.Dress(record);
        go.SetActive(false);
        return entry;
    }
}
