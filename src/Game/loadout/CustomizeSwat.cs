using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The appearances a shop could sell and the weapons it could lock: designer data only. No operation of the game
/// applies an appearance, locks or unlocks, or spends; the figure's looks come from the loadout record.
/// </summary>
public sealed class CustomizeSwat : MonoBehaviour
{
    public GameObject? uiToDisable, swatToDisable, swatCustomizable, uiToEnable;
    public SkinnedMeshRenderer? skinnedMesh, skinnedMesh2;
    public Mesh?[] swatMesh = [];
    public Material?[] swatMaterial = [];
    public int index;
    public StartUpInventory? startUpInventory;
    public GameObject?[] buyObjects = [];
    public bool[] isLockedBools = [];
    public GameObject? buyButton;
    public GameObject? watchAddPanel;
    public int cost;
    public Currency? currency;
    public Text? currencyText;
    public WeaponsCustomization[] weaponsCustomization = [];
}
