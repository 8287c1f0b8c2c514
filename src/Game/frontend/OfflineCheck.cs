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
    public void PlayOffline(string levelName) => StartCoroutine(Team is { } t ? PlayWithBotsRoutine(t, () => LoadSceneByName(levelName)) : PlayOfflineRoutine(() => LoadSceneByName(levelName)));

    /// <summary>As <see cref="PlayOffline"/> with the map selection's scene.</summary>
    public void PlaySelectedMap()
    {
        var ms = mapSelection;
        if (ms == null) return;
        StartCoroutine(Team is { } t ? PlayWithBotsRoutine(t, () => Net.LoadLevel(ms.sceneId)) : PlayOfflineRoutine(ms.Play));
    }

    /// <summary>The offline panel's "fill with bots", on or off: on, the next offline start brings a full team.</summary>
    public void ToggleBots()
    {
        var team = Bots.BotTeam.Of(World);
        team.Fill(team.Waiting > 0 ? 0 : Bots.BotTeam.MaxBots);
    }

    // Bots asked for (the command line's --bots, or the offline panel's toggle) make the offline start a team's.
    private Bots.BotTeam? Team => World.GetService<Bots.BotTeam>() is { Waiting: > 0 } t ? t : null;

    public override void OnConnectedToMaster() { if (Net.OfflineMode) localUp = true; }

    /// <summary>
    /// Offline with bots: a room on the team's own in-process server instead of offline mode's room of one, the
    /// bots seated in it, then the mission for the whole room.
    /// </summary>
    private System.Collections.IEnumerator PlayWithBotsRoutine(Bots.BotTeam team, Action load)
    {
        ActivateLoadingPanel();
        int bots = team.Waiting;
        if (Net.IsConnected) { Net.Disconnect(); yield return null; }
        if (!team.StartOffline(out var error)) { Abandon($"offline play with bots: {error}"); yield break; }
        float give = 5f;
        bool asked = false;
        while (!Net.InRoom && give > 0f)
        {
            if (!asked && Net.InLobby) asked = Net.CreateRoom(OfflineRoomName, new RoomOptions { MaxPlayers = 1 + bots });
            give -= Time.unscaledDeltaTime;
            yield return null;
        }
        if (!Net.InRoom) { team.Disband(); Abandon("offline play with bots: the team's room did not open"); yield break; }
        give = Bots.BotTeam.SeatWaitSeconds;
        while ((team.Waiting > 0 || team.Members.Any(m => !m.Seat.Joined)) && give > 0f)
        {
            give -= Time.unscaledDeltaTime;
            yield return null;
        }
        // Whoever made it in plays; the limit keeps the room to them.
        if (Net.CurrentRoom is { } room) room.MaxPlayers = room.PlayerCount;
        load();
    }

    private void Abandon(string message)
    {
        Debug.LogError(message);
        if (loadingPanel) loadingPanel!.SetActive(false);
    }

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
