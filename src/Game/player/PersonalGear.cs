/*
 * Carries out the player's gear actions, keeping their state on the Player and its current gun. A
 * flashlight press only sends an RPC; the light changes when FlashLightNetwork runs on each
 * client. An empty battery ends night vision through the same toggle as the button.
 */
using EntryTeam.Engine;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

/// <summary>
/// The weapon light (its state on each weapon, toggled on every client), night vision and its battery, the chem
/// light and the inventory panel.
/// </summary>
internal sealed class PersonalGear : PlayerPart
{
    public PersonalGear(Player player) : base(player) { }

    public void ToggleFlashLight()
    {
        var p = player;
        if (!p.isAlive || !p.IsMine) return;
        if (p.currentGun?.flashLight is not { } light || !light.activeSelf) return;
        p.FlashLightRPC();
    }

    public void FlashLightNetwork()
    {
        var gun = player.currentGun;
        if (gun?.spotLight == null) return;
        // Reads the old lightActive, so the flag must flip after the beam.
        gun.spotLight.enabled = !gun.lightActive;
        gun.lightActive = !gun.lightActive;
    }

    public void NightVision()
    {
        var p = player;
        var gm = GameManager.instance;
        if (!p.isNvActive && p.canActivateNV) gm?.ActivateNVGPostEffects();
        else gm?.DisableNVGPostEffects();
        p.isNvActive = !p.isNvActive;
    }

    public void NightVisionDrain()
    {
        var p = player;
        if (!p.IsMine || !p.isAlive || !p.isNvActive) return;
        p.nvBattery -= Time.deltaTime * p.nvDepletion;
        if (p.nvImage != null) p.nvImage.fillAmount = Mathf.Clamp01(p.nvBattery / 100f);
        // Rounds up: 0.2 left reads 1, and 0 shows only once the charge is gone.
        Hud.ShowCount(p.nvText, (int)MathF.Ceiling(MathF.Max(0f, p.nvBattery)));
        if (p.nvBattery > 0f) return;
        // The guard above leaves isNvActive true, so this toggle can only switch off.
        NightVision();
        p.canActivateNV = false;
    }

    public void ChemLightDrop()
    {
        var p = player;
        if (!p.canDropCamLight || p.camLight == null) return;
        // Blocks further drops until the Invoke below runs CamLightTrue.
        p.canDropCamLight = false;
        var copy = EngineObject.Instantiate(p.camLight, p.transform.position, p.camLight.transform.rotation);
        copy.SetActive(true);
        p.Invoke(nameof(Player.CamLightTrue), p.camLightInterval);
    }

    public void InventoryActive()
    {
        var p = player;
        // Both panels read the old invActivated: from false, the inventory shows and the play
        // buttons hide.
        p.inventoryHolder?.SetActive(!p.invActivated);
        p.playButtons?.SetActive(p.invActivated);
        p.invActivated = !p.invActivated;
    }
}
