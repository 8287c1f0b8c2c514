/*
 * Lays out the player's HUD at several window sizes and checks the screen rectangles for fit, size
 * and overlap. Each test builds a rig of the given size, shows what it wants to measure, and reads
 * rectangles and font sizes inside rig.In. Many minimum sizes are written as pixels on a screen
 * 1080 high and scaled by the real height, while text is measured as font size times the canvas
 * scale factor and held to fixed pixel limits.
 */
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Players;

/// <summary>The on-screen controls, the living player's and the dead one's, fit and stay apart on a phone and on desktop windows.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(2400, 1080)]  // phone, landscape
    [InlineData(1334, 750)]   // small phone
    [InlineData(1280, 720)]   // desktop window
    [InlineData(1920, 1080)]
    [InlineData(844, 390)]    // the smallest phone held sideways
    [InlineData(390, 844)]    // and upright
    public void Controls_fit_on_screen_without_overlapping(int width, int height)
    {
        using var rig = new PlayerRig(screenWidth: width, screenHeight: height);
        var p = rig.Local();
        var hud = p.GetComponentInChildren<PlayerHud>(true)!;
        var rects = rig.In(() =>
        {
            // Switched on first because the search below skips inactive objects, and whatever this
            // holds would then be left out of the checks.
            p.nvgIcon!.SetActive(true);
            var list = new List<(string name, Rect r)>();
            // Buttons are recorded as parent/name, while the three entries added afterwards have
            // no slash. The lookup by name further down relies on that.
            foreach (var b in hud.touchControls!.GetComponentsInChildren<TouchButton>())
                list.Add((b.transform.parent!.name + "/" + b.gameObject.name, b.rectTransform.screenRect));
            list.Add(("joystick", hud.joystick!.rectTransform.screenRect));
            list.Add(("status", p.healthText!.transform.parent!.GetComponent<Image>()!.rectTransform.screenRect));
            list.Add(("ammo", RectTransform.Of(p.ammoText1!.transform.parent!.gameObject).screenRect));
            return list;
        });
        // Guards the loops below, which would pass without checking anything if the list came back
        // empty.
        Assert.True(rects.Count > 15);
        foreach (var (name, r) in rects)
        {
            Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{name} {r} leaves the {width}x{height} screen");
            // On a screen 390 high this is about 14 px, and 40 px at 1080. For the buttons the 44
            // px limit below is stricter at all the listed sizes, so this one matters for the
            // joystick, status and ammo.
            Assert.True(r.width >= 40f * height / 1080f, $"{name} is too small to touch");
            // 44 px across, the usual least touch target, in a window 390 px tall
            if (name != "joystick" && name != "status" && name != "ammo")
                Assert.True(Math.Min(r.width, r.height) >= 44f, $"{name} is {r.width:0} px across at {width}x{height}");
        }
        // Matches the part after the slash. Single fails if two groups hold a button of the same
        // name.
        Rect Of(string n) => rects.Single(r => r.name.EndsWith("/" + n)).r;
        // using and running are left-thumb buttons: out of the right half, where a finger looks
        foreach (var n in new[] { "interact", "run" }) Assert.True(Of(n).x + Of(n).width <= width / 2f, $"{n} {Of(n)} is in the look area");
        // dropping a magazine is not a slip off aiming
        var aim = Of("aim"); var drop = Of("magDrop");
        // Treats both buttons as circles: the distance between centres less the two radii is the
        // free space between their edges.
        float gap = Vector2.Distance(aim.center, drop.center) - (aim.width + drop.width) / 2f;
        // The least gap is 20 px on a screen 390 high and grows with the height, to about 55 px at
        // 1080.
        Assert.True(gap >= 40f * height / 390f * 0.5f, $"drop is {gap:0} px from aim");
        // Starting the inner loop at i + 1 compares each pair once and never a rectangle with
        // itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].name} overlaps {rects[j].name}");

        // once down, the spectate button takes the play buttons' place: on screen, clear of what still shows, readable
        rig.In(() => { p.TakeDamage(150); return 0; });
        // The switch from play buttons to spectate controls needs frames to happen before anything
        // is measured.
        rig.Step(2);
        var (button, textPixels) = rig.In(() =>
        {
            var b = p.spectateControls!.transform.Find("Spectate")!.GetComponent<Button>()!;
            var scale = p.playerUI!.GetComponent<Canvas>()!.scaleFactor;
            return (b.rectTransform.screenRect, b.GetComponentInChildren<Text>()!.fontSize * scale);
        });
        Assert.True(button.x >= 0f && button.y >= 0f && button.x + button.width <= width && button.y + button.height <= height, $"spectate {button} leaves the screen");
        // The height limit scales, from about 22 px at 390 to 60 px at 1080, but the text limit
        // does not, because legibility depends on real pixels.
        Assert.True(button.height >= 60f * height / 1080f && textPixels >= 18f, $"spectate is {button.height} px tall with {textPixels} px text");
        // Uses the rectangles measured while the player was alive, limited to the parts that the
        // spectate button must stay clear of after death.
        foreach (var (name, r) in rects.Where(r => r.name is "status" or "ammo" || r.name.EndsWith("/exit")))
            Assert.False(Overlap(button, r), $"spectate overlaps {name}");
        Assert.True(rig.In(() => hud.buttons["exit"].gameObject.activeInHierarchy), "a dead player can still leave");
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1334, 750)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_interaction_prompt_and_hold_ring_are_readable_and_clear_of_the_controls(int width, int height)
    {
        using var rig = new PlayerRig(screenWidth: width, screenHeight: height);
        var p = rig.Local();
        var hud = p.GetComponentInChildren<PlayerHud>(true)!;
        var (prompt, ring, fontPx, buttons) = rig.In(() =>
        {
            // Shown by hand, as this test puts no interaction target in front of the player.
            hud.interactionText!.SetActive(true);
            float scale = hud.GetComponent<Canvas>()!.scaleFactor;
            var rects = p.playButtons!.GetComponentsInChildren<TouchButton>().Select(b => (b.gameObject.name, b.rectTransform.screenRect)).ToList();
            return (RectTransform.Of(hud.interactionText).screenRect, hud.indicator!.rectTransform.screenRect, hud.interactionPromptText!.fontSize * scale, rects);
        });
        // about 24 px is the least a phone held at arm's length still reads
        Assert.True(fontPx >= 24f, $"the prompt's text is {fontPx:F1} px on {width}x{height}");
        // The ring's least width is 70 px at 1080 and about 47 px at 720.
        Assert.True(ring.width >= 70f * height / 1080f, "the hold ring is too small to see");
        foreach (var r in new[] { prompt, ring })
            Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= width && r.y + r.height <= height, $"{r} leaves the screen");
        foreach (var (name, r) in buttons)
            Assert.False(Overlap(prompt, r) || Overlap(ring, r), $"the prompt {prompt} or ring {ring} covers {name} {r}");
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1334, 750)]
    [InlineData(1280, 720)]
    [InlineData(2048, 1536)]  // tablet
    public void The_vote_and_result_panels_fit_on_screen_readable_and_the_vote_clear_of_the_buttons_and_the_crosshair(int width, int height)
    {
        using var rig = new PlayerRig(screenWidth: width, screenHeight: height);
        var p = rig.Local();
        var hud = p.GetComponentInChildren<PlayerHud>(true)!;
        // Both panels are forced on without playing a mission to its end, and the step after this
        // lets the layout settle before it is measured.
        rig.In(() => { p.endMissionPanel!.SetActive(true); p.missionFailPanel!.SetActive(true); return 0; });
        rig.Step();
        rig.In(() =>
        {
            float scale = p.playerUI!.GetComponent<Canvas>()!.scaleFactor;
            var vote = RectTransform.Of(p.endMissionPanel!).screenRect;
            // The fail panel is measured by its Card child, which holds the content to be read,
            // and not by the panel around it.
            foreach (var panel in new[] { p.endMissionPanel!, p.missionFailPanel!.transform.Find("Card")!.gameObject })
            {
                var r = RectTransform.Of(panel).screenRect;
                Assert.True(r.x >= 0f && r.y >= 0f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{panel.name} {r} leaves the {width}x{height} screen");
                foreach (var t in panel.GetComponentsInChildren<Text>()) Assert.True(t.fontSize * scale >= 18f, $"{t.name} in {panel.name} is {t.fontSize * scale} px");
                foreach (var b in panel.GetComponentsInChildren<Button>()) Assert.True(b.rectTransform.screenRect.height >= 60f * height / 1080f, $"{b.name} is too small to touch");
            }
            // The dictionary also holds buttons that are hidden at the moment, and those cannot
            // clash with the vote.
            foreach (var (name, b) in hud.buttons.Where(b => b.Value.gameObject.activeInHierarchy))
                Assert.False(Overlap(vote, b.rectTransform.screenRect), $"the vote overlaps {name}");
            Assert.False(Overlap(vote, p.healthText!.transform.parent!.GetComponent<Image>()!.rectTransform.screenRect), "the vote overlaps the status");
            Assert.False(Overlap(vote, RectTransform.Of(hud.crosshair!).screenRect), "the vote covers the crosshair");
            return 0;
        });
    }

    /// <summary>
    /// Rectangles overlap when they do so on both axes by more than half a pixel, which lets edges
    /// touch and absorbs rounding. If a ends at 100, a b starting at 99.6 is clear, while one
    /// starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.width - 0.5f && b.x < a.x + a.width - 0.5f && a.y < b.y + b.height - 0.5f && b.y < a.y + a.height - 0.5f;
}
