/*
 * Keeps the region choice in preferences: ChangeRegion stores the name with a flag, and Awake
 * shows the panel while that flag is 0, otherwise applies the stored name.
 */
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>The first-launch region chooser; later launches take the remembered region.</summary>
public class ServerSelection : MonoBehaviour
{
    public ServerSettings? serverSettings;
    public GameObject? regionPanel;

    protected override void Awake()
    {
        if (Prefs.GetInt("firstR", 0) == 0)
        {
            if (regionPanel) regionPanel!.SetActive(true);
        }
        else if (serverSettings != null)
        {
            serverSettings.FixedRegion = Prefs.GetString("recentRegion", "");
        }
    }

    public void ChangeRegion(string name)
    {
        Prefs.SetInt("firstR", 1);
        // Awake reads the stored region once per object, so the live settings are set here too.
        if (serverSettings != null) serverSettings.FixedRegion = name;
        Prefs.SetString("recentRegion", name);
        if (regionPanel) regionPanel!.SetActive(false);
    }
}
