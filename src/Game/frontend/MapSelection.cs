using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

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
