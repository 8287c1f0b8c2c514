/*
 * Maps layer numbers to names for one world and packs layers into 32-bit masks, one bit per layer.
 * LayerMask's static lookups go through the current world's table.
 */
namespace EntryTeam.Engine;

/// <summary>Names of the 32 physics and render layers of a world.</summary>
public sealed class LayerTable
{
    private readonly string[] names = new string[32];

    public LayerTable()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    public void Define(int layer, string name) => names[layer] = name;
    /// <summary>
    /// Undefined and out-of-range layers both give an empty string.
    /// </summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }
}

public struct LayerMask
{
    public int value;
    public LayerMask(int value) => this.value = value;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public static int NameToLayer(string name) => World.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => World.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        // Unknown names come back as -1 and are skipped, since shifting by -1 would set bit 31.
        // With the built-in names, "Water" and "UI" give 16 | 32 = 48.
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
}
