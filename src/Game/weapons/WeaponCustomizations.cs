namespace EntryTeam.Game.Weapons;

/// <summary>On a weapon model of the menu's loadout preview: shows and hides its attachments as the buttons choose.</summary>
public sealed class WeaponCustomizations : MonoBehaviour
{
    public GameObject? flashLight, silencer;
    public GameObject?[] sights = [];
    public GameObject? defaultSight;
    public bool isFlashLightActive, isSilencerActive;

    // the flags start over each time the preview is shown; what the models show is left as it was
    protected override void OnEnable()
    {
        isFlashLightActive = false;
        isSilencerActive = false;
    }

    public void FlashLightActivation()
    {
        isFlashLightActive = !isFlashLightActive;
        flashLight?.SetActive(isFlashLightActive);
    }

    public void SilencerActivation()
    {
        isSilencerActive = !isSilencerActive;
        silencer?.SetActive(isSilencerActive);
    }

    public void SetAllSightsDeactive()
    {
        foreach (var s in sights) s?.SetActive(false);
    }

    /// <summary>Shows sight <paramref name="value"/>; an index the weapon has no sight for shows nothing.</summary>
    public void SetSightActive(int value)
    {
        if (value >= 0 && value < sights.Length) sights[value]?.SetActive(true);
    }

    public void DeactivateAllCustomization()
    {
        flashLight?.SetActive(false);
        silencer?.SetActive(false);
        SetAllSightsDeactive();
    }

    public void ActivateDefaultSight() => defaultSight?.SetActive(true);
}
