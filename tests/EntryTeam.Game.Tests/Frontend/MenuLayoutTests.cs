/*
 * Lays out the menu at several window sizes and measures what would be drawn, without a server or
 * any pumped frames. The test fills in long sample texts, then shows the start screen's panels and
 * the lobby's panels one at a time and hands each to Check. Check walks the panel's visible
 * elements and compares their pixel rectangles and text lines with the window and the minimum
 * sizes. Hidden elements are skipped, so a panel must really be active, parents included, before
 * it is checked.
 */
namespace EntryTeam.Game.Tests.Frontend;

/// <summary>Every panel of the menu fits, and stays readable and tappable, on phone and desktop windows.</summary>
public class MenuLayoutTests
{
    private const string Regions = """{ "fixedRegion": "local", "regions": { "local": "local", "eu": "203.0.113.50:27015", "lan": "127.0.0.1:27015" } }""";

    [Theory]
    [InlineData(844, 390)]   // phone, landscape
    [InlineData(390, 844)]   // phone, portrait
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_panel_fits_the_window_with_readable_text_and_tappable_buttons(int width, int height)
    {
        var c = new MenuClient("layout", Regions);
        try
        {
            c.In(() =>
            {
                Screen.SetResolution(width, height, false);
                var r = c.Refs;
                var l = r.launcher;
                // A room entry and a player name, as the lists show them.
                l.theRoomButton!.buttonText!.text = "LONGEST ROOM NAME HERE";
                l.theRoomButton.mapText!.text = "RIVERSIDE SCHOOL";
                l.playerNameLabel!.text = "ABCDEFGHIJKLMNOPQRST";
                l.errortext!.text = "Failed to create roomA room with this name already exists";

                var startPanels = new[] { r.sceneSelector.startPanel!, r.sceneSelector.offlineMapSelectPanel!, r.regionPanel, r.regionChanger, r.offlineCheck.loadingPanel! };
                var menuPanels = new[] { l.loadingScreen!, l.menuButtons!, l.createRoomPanel!, l.roomScreen!, l.errorScreen!, l.roomBrowserScreen!, l.nameInputScreen!, l.passwordObject!, r.roomMaps.mapSelection! };
                // Clears the panels first, so that each is measured on its own.
                foreach (var p in startPanels) p.SetActive(false);
                foreach (var p in startPanels) { p.SetActive(true); Check(p, width, height); p.SetActive(false); }
                r.startCanvas.SetActive(false);
                r.menuCanvas.SetActive(true);
                l.CloseMenus();
                foreach (var p in menuPanels)
                {
                    // These two panels need the create-room panel to be active. Otherwise they
                    // would stay hidden, and Check would skip everything and pass.
                    if (p == l.passwordObject || p == r.roomMaps.mapSelection) l.createRoomPanel!.SetActive(true);
                    p.SetActive(true);
                    Check(p, width, height);
                    l.CloseMenus();
                }
            });
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    internal static void Check(GameObject panel, int width, int height)
    {
        var metrics = ApproximateFontMetrics.Instance;
        // One pixel of slack on each side: a window 844 wide accepts positions from -1 to 845.
        var screen = new Rect(-1, -1, width + 2, height + 2);
        foreach (var rt in panel.GetComponentsInChildren<RectTransform>())
        {
            var go = rt.gameObject;
            // Rows inside a scroll list may run past the window, so they are left out, while the
            // list's own rectangle is still checked.
            if (!go.activeInHierarchy || go.GetComponentInParent<ScrollList>() is { } list && list.gameObject != go) continue;
            var s = rt.screenRect;
            // Elements without an enabled graphic only arrange others and draw nothing themselves.
            bool drawn = go.GetComponent<Graphic>() is { } g && g.enabled;
            if (!drawn) continue;
            string where = $"{go.name} in {panel.name} at {width}x{height}";
            Assert.True(screen.Contains(s.position) && screen.Contains(s.position + s.size), $"{where} is off screen: {s}");
            if (go.GetComponent<Selectable>() != null)
                Assert.True(s.height >= 28f, $"{where} is {s.height:0} px tall");
            if (go.GetComponent<Text>() is { text.Length: > 0 } t)
            {
                // Text is laid out in screen pixels, so the canvas scale goes in and the font size
                // really used comes back in px.
                float scale = go.GetComponentInParent<Canvas>()!.scaleFactor;
                var lines = t.LayoutLines(metrics, s.width, s.height, scale, out float px);
                Assert.True(px >= 10f, $"{where}: text is {px:0.0} px");
                // Height needed is lines times font size times line factor: two lines at 10 px
                // need 20 times the factor, with one pixel of tolerance.
                Assert.True(lines.Count * px * Text.LineHeightFactor <= s.height + 1f, $"{where}: '{t.text}' needs {lines.Count} lines");
                foreach (var line in lines) Assert.True(metrics.Measure(line, px, t.font).X <= s.width + 1f, $"{where}: '{line}' is wider than its box");
            }
        }
    }
}
