using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Offline play: the service's local mode with a room of one, so the mission runs unchanged.</summary>
public class OfflineCheck : NetBehaviour
{
    public const string OfflineRoomName = "OfflineRoom";

    public GameObject? loadingPanel;

    // The local service has welcomed this client: asking for the room before that is refused.
    private bool localUp;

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

    public override void OnConnectedToMaster() { if (Net.OfflineMode) localUp = true; }

    private System.Collections.IEnumerator PlayOfflineRoutine(Action load)
    {
        ActivateLoadingPanel();
        if (Net.InRoom && !Net.OfflineMode) Net.LeaveRoom();
        if (!Net.OfflineMode) localUp = false;
        ConnectOffline();
        // The local service takes a frame or two to welcome this client; the room is asked for once it has.
        float give = 5f;
        bool asked = false;
        while (!Net.InRoom && give > 0f)
        {
            if (!asked && localUp) asked = Net.CreateRoom(OfflineRoomName);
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
