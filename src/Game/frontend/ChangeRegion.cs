using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Changes the region later on; remembered, but the first-launch choice stays unmade if it was.</summary>
public class ChangeRegion : MonoBehaviour
{
    public ServerSettings? serverSettings;

    public void ChangeTheRegion(string region)
    {
        if (serverSettings != null) serverSettings.FixedRegion = region;
        Prefs.SetString("recentRegion", region);
    }
}
