using EntryTeam.Net;

namespace EntryTeam.Game.Players;

// Night vision, the flashlight, the chem light, the syringe and the inventory panel (PersonalGear).
public partial class Player
{
    public bool isNvActive;
    public bool canActivateNV = true;
    /// <summary>
    /// The goggles' charge: 100 lasts 75 s of use at <see cref="nvDepletion"/> and never recharges, about a tenth of a
    /// mission, so night vision is for the dark rooms that need it.
    /// </summary>
    public float nvBattery = 100f;
    public float nvDepletion = 100f / 75f;
    public Image? nvImage;
    /// <summary>The charge left, in whole percent, beside the gauge.</summary>
    public Text? nvText;
    public GameObject? inventoryHolder, playButtons;
    public bool invActivated;
    /// <summary>The chem light a drop copies, and whether one may be dropped now (one every <see cref="camLightInterval"/>).</summary>
    public GameObject? camLight;
    public bool canDropCamLight = true;
    public float camLightInterval = 0.5f;

    private PersonalGear? gearPart;
    internal PersonalGear gear => Own(ref gearPart, static p => new PersonalGear(p));

    /// <summary>Flashlight button: the weapon light toggles on every client, if the weapon in hand has one mounted.</summary>
    public void ToggleFlashLight() => gear.ToggleFlashLight();

    public void FlashLightRPC() => netView?.RPC(nameof(FlashLightNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Owner)]
    public void FlashLightNetwork() => gear.FlashLightNetwork();

    /// <summary>Night-vision button: on while the battery has charge, otherwise off.</summary>
    public void NightVision() => gear.NightVision();

    /// <summary>Night-vision battery drain.</summary>
    public void NightVisionDrain() => gear.NightVisionDrain();

    /// <summary>Chem light button: a light dropped at the feet, seen by this client.</summary>
    public void ChemLightDrop() => gear.ChemLightDrop();

    public void CamLightTrue() => canDropCamLight = true;

    /// <summary>Inventory button: the item panel in place of the play controls, or back.</summary>
    public void InventoryActive() => gear.InventoryActive();

    public void SyringrAnimFalse() => currentGun?.SetBool("use", false);

    /// <summary>The syringe is used up: back to the item held before it.</summary>
    public void ChangeHeal()
    {
        if (IsMine) ChangeWeapon(lastIndex);
    }
}
