/*
 * Shows and hides the start screen's panels, one toggle per panel, and passes over a panel that is
 * not assigned.
 */
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Start-screen panels and plain scene loads by index.</summary>
public class SceneSelector : MonoBehaviour
{
    public GameObject? offlineMapSelectPanel;
    /// <summary>
    /// The toggle trusts this flag, not the panel's activeSelf, so the two must agree from the
    /// start.
    /// </summary>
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
        // Reopening the canvas turns the buttons on again, even if they were hidden before it
        // closed.
        if (menuButtons) menuButtons!.SetActive(true);
    }
}
