using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>One entry of the lobby's room list.</summary>
public class RoomButton : MonoBehaviour
{
    public Text? buttonText;
    public RoomInfo? info;
    public GameObject? passwordPanel;
    public InputField? joinPassword;
    public GameObject? wrongPassword;
    public Text? currentNoPlayers;
    public Text? totalPlayers;
    public Text? mapText;
    /// <summary>Shown on private rooms.</summary>
    public GameObject? privateMark;

    public void SetButtonDetails(RoomInfo inputInfo)
    {
        info = inputInfo;
        if (buttonText) buttonText!.text = Nickname.Clean(info.Name, Launcher.RoomNameLength);
        if (totalPlayers) totalPlayers!.text = info.MaxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (mapText) mapText!.text = info.CustomProperties.TryGetValue(Launcher.MapKey, out var map) && map is string s ? Nickname.Clean(s, 32) : "";
        RefreshCount();
        if (privateMark) privateMark!.SetActive(IsPrivate);
    }

    private void RefreshCount()
    {
        if (currentNoPlayers && info != null)
            currentNoPlayers!.text = info.PlayerCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The lobby lists a private room's "password" key with no value: only that one is needed.</summary>
    public bool IsPrivate => info != null && (info.IsPrivate || info.CustomProperties.ContainsKey(Launcher.PasswordKey));

    public void OpenRoom()
    {
        if (info == null) return;
        if (IsPrivate)
        {
            if (passwordPanel) passwordPanel!.SetActive(true);
            return;
        }
        RefreshCount();
        if (wrongPassword) wrongPassword!.SetActive(false);
        Launcher.instance?.JoinRoom(info);
    }

    /// <summary>
    /// The typed password goes to the server, which alone knows the room's; a refusal comes back to the
    /// launcher, which shows <see cref="wrongPassword"/> on this entry.
    /// </summary>
    public void JoinRoomByPassword()
    {
        if (info == null) return;
        string typed = joinPassword ? joinPassword!.text : "";
        if (typed.Length == 0) { if (wrongPassword) wrongPassword!.SetActive(true); return; }
        RefreshCount();
        if (wrongPassword) wrongPassword!.SetActive(false);
        Launcher.instance?.JoinRoom(info, typed);
    }

    public void ClosePasswordPanel()
    {
        if (passwordPanel) passwordPanel!.SetActive(false);
        if (wrongPassword) wrongPassword!.SetActive(false);
    }

    internal void RestorePasswordPanel(string typed, bool wrongShown)
    {
        if (passwordPanel) passwordPanel!.SetActive(true);
        if (joinPassword) joinPassword!.SetTextWithoutNotify(typed);
        if (wrongPassword) wrongPassword!.SetActive(wrongShown);
    }
}
