namespace EntryTeam.Game.Players;

// Night vision, the flashlight, the inventory panel and the mission's end checks.
public partial class Player
{
    public bool isNvActive;
    public bool canActivateNV = true;
    public float nvBattery = 100f;
    public float nvDepletion = 2f;
    public Image? nvImage;
    public GameObject? inventoryHolder, playButtons;
    public bool invActivated;
    public GameObject? endMissionPanel, missionFailPanel;
    public Text? hostilesArrestedCount, hostilesKilledCount, weaponsSecuredCount, unAuthorizedForceCount;
    public Text? missionText, rating;

    /// <summary>Night-vision battery drain (pending: personal gear).</summary>
    public void NightVisionDrain()
    {
    }

    /// <summary>All players down, all suspects down, every vote in (pending: mission end).</summary>
    public void EndMissionChecks()
    {
    }
}
