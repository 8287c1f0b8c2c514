using EntryTeam.Net;

namespace EntryTeam.Game;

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
        if (serverSettings != null) serverSettings.FixedRegion = name;
        Prefs.SetString("recentRegion", name);
        if (regionPanel) regionPanel!.SetActive(false);
    }
}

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

/// <summary>Offline play: the service's local mode with a room of one, so the mission runs unchanged.</summary>
public class OfflineCheck : MonoBehaviour
{
    public const string OfflineRoomName = "OfflineRoom";

    public GameObject? loadingPanel;

    private static NetClient Net => NetSession.ClientOf(World.Current);

    public void ConnectOffline() => Net.OfflineMode = true;
    public void ConnectOnline() => Net.OfflineMode = false;
    public void CreateRoomQuick() => Net.CreateRoom(OfflineRoomName);

    public void OfflineLeaveRoom()
    {
        if (Net.InRoom) Net.LeaveRoom();
    }

    public void LoadSceneByName(string levelName) => Net.LoadLevel(levelName);

    public void ActivateLoadingPanel() { if (loadingPanel) loadingPanel!.SetActive(true); }

    /// <summary>The offline panel's map choice, played by <see cref="PlaySelectedMap"/>.</summary>
    public MapSelection? mapSelection;

    /// <summary>
    /// The whole offline start for one button: offline mode, the local room, the loading panel, then the
    /// mission once the room exists (the local service answers within a frame or two).
    /// </summary>
    public void PlayOffline(string levelName) => StartCoroutine(PlayOfflineRoutine(() => LoadSceneByName(levelName)));

    /// <summary>As <see cref="PlayOffline"/> with the map selection's scene.</summary>
    public void PlaySelectedMap()
    {
        var ms = mapSelection;
        if (ms == null) return;
        StartCoroutine(PlayOfflineRoutine(ms.Play));
    }

    private System.Collections.IEnumerator PlayOfflineRoutine(Action load)
    {
        ActivateLoadingPanel();
        if (Net.InRoom && !Net.OfflineMode) Net.LeaveRoom();
        ConnectOffline();
        // The local service takes a frame or two to accept; ask until it takes the request.
        float give = 5f;
        bool asked = false;
        while (!Net.InRoom && give > 0f)
        {
            if (!asked) asked = Net.CreateRoom(OfflineRoomName);
            give -= Time.unscaledDeltaTime;
            yield return null;
        }
        if (!Net.InRoom)
        {
            Debug.LogError("offline play: the local room did not open");
            if (loadingPanel) loadingPanel!.SetActive(false);
            yield break;
        }
        load();
    }
}

/// <summary>Put in a scene meant for offline play: switches the service to offline mode.</summary>
public class MakeOffline : MonoBehaviour
{
    protected override void Start() => NetSession.ClientOf(World.Current).OfflineMode = true;
}

/// <summary>Start-screen panels and plain scene loads by index.</summary>
public class SceneSelector : MonoBehaviour
{
    public GameObject? offlineMapSelectPanel;
    public bool offlinePanelOpened;
    public GameObject? startPanel;
    public GameObject? menuCanvas;
    public GameObject? menuButtons;

    public void ChangeScene(int sceneId) => SceneManager.LoadScene(sceneId);

    public void ToggleOfflinePanel()
    {
        if (offlineMapSelectPanel) offlineMapSelectPanel!.SetActive(!offlinePanelOpened);
        offlinePanelOpened = !offlinePanelOpened;
    }

    public void ToggleStartPanel()
    {
        if (startPanel) startPanel!.SetActive(!startPanel.activeSelf);
    }

    public void ToggleMenuCanvas()
    {
        if (!menuCanvas) return;
        if (menuCanvas!.activeSelf) { menuCanvas.SetActive(false); return; }
        menuCanvas.SetActive(true);
        if (menuButtons) menuButtons!.SetActive(true);
    }
}

/// <summary>The map panel: which scene index to play, the chosen map's label, and the outbound links.</summary>
public class MapSelection : MonoBehaviour
{
    public bool opened;
    public GameObject? mapSelection;
    public int sceneId = 2;
    public Text? subText;
    public Text? school1Text;
    public Text? school2Text;
    public Text? hotelText;
    public Text? rust1Text;
    public Text? rust2Text;
    public Text? extraText;
    public bool subBool;
    public bool schoolBool;

    /// <summary>Addresses of the outbound links (from the menu settings file).</summary>
    public string youtubeUrl = "";
    public string discordUrl = "";

    public void OpenMapSelection()
    {
        if (mapSelection) mapSelection!.SetActive(!opened);
        opened = !opened;
    }

    public void ChangeScene(int id) => sceneId = id;

    public void Play() => SceneManager.LoadScene(sceneId);

    public void OnLevelSelect(string? name)
    {
        if (!extraText) return;
        if (string.IsNullOrEmpty(name)) { extraText!.enabled = false; return; }
        extraText!.text = name;
        extraText.enabled = true;
    }

    public void YoutubeLink() { if (youtubeUrl.Length > 0) Application.OpenURL(youtubeUrl); }
    public void DiscordLink() { if (discordUrl.Length > 0) Application.OpenURL(discordUrl); }
}

/// <summary>A lockable level entry; maps are not locked in this game, so it only holds its values.</summary>
public class LevelUnlock : MonoBehaviour
{
    public int levelInt;
    public GameObject? unlockButton;
    public Button? button;
}
