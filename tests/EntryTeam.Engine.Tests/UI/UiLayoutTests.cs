/*
 * Checks where interface elements end up on screen and what the draw list contains: anchors at
 * several window sizes, edge offsets, draw order, line breaking, text fitting and partly filled
 * images. Hierarchies are built inside the rig's world with the factory helpers, and results are
 * read as screen rectangles or as draw commands. Layout positions are given in canvas units with y
 * upwards, while screen rectangles are in pixels with y counted down from the top, so expected
 * values convert between the two.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The failure message shows both numbers, which a bare true-or-false check would hide.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(Math.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y);
        Near(expected.width, actual.width); Near(expected.height, actual.height);
    }

    // Scale is the geometric blend of the width and height ratios to 1920 x 1080.
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2560, 1080, 1.1547005f)]
    [InlineData(1080, 1920, 1f)]
    public void Anchors_keep_corners_centres_and_stretches_at_any_window_size(int w, int h, float scale)
    {
        // The scale is the square root of (w / 1920) x (h / 1080). For 2560 x 1080 that is the
        // root of 1.3333, about 1.1547; for 1080 x 1920 the ratios 0.5625 and 1.7778 cancel out to
        // 1.
        var rig = new UiRig(w, h);
        var (corner, centre, stretch, child) = rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas();
            // The anchor is the bottom-right corner and serves as the pivot too, so the offset
            // moves the box 20 units in from both edges.
            var corner = UiFactory.CreateRect(canvas.transform, "corner", new Vector2(1f, 0f), new Vector2(200f, 100f), new Vector2(-20f, 20f));
            var centre = UiFactory.CreateRect(canvas.transform, "centre", UiFactory.Center, new Vector2(300f, 50f), new Vector2(0f, 100f));
            var stretch = UiFactory.CreateRect(canvas.transform, "stretch", UiFactory.Center, Vector2.Zero);
            stretch.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
            // Top-left corner of the stretched panel, 50 x 50, pivot top-left.
            var child = UiFactory.CreateRect(stretch.transform, "child", new Vector2(0f, 1f), new Vector2(50f, 50f));
            return (corner, centre, stretch, child);
        });
        // The screenRect values are computed on demand, but layoutScreenRect is filled by the
        // layout pass and needs this step.
        rig.Step();

        // The left edge lies 200 + 20 units from the right side, and the top edge 100 + 20 units
        // above the bottom.
        Near(new Rect(w - 220f * scale, h - 120f * scale, 200f * scale, 100f * scale), corner.screenRect);
        // An offset of +100 moves the box up, so on screen its top is 100 + 25 units above the
        // middle.
        Near(new Rect(w / 2f - 150f * scale, h / 2f - 125f * scale, 300f * scale, 50f * scale), centre.screenRect);
        // Left and right margins take 10 + 30 units off the width, and bottom and top 20 + 40 off
        // the height. The screen y equals the top margin.
        Near(new Rect(10f * scale, 40f * scale, w - 40f * scale, h - 60f * scale), stretch.screenRect);
        Near(new Rect(10f * scale, 40f * scale, 50f * scale, 50f * scale), child.screenRect);
        // The layout pass agrees with the on-demand computation.
        Near(corner.screenRect, corner.layoutScreenRect);
    }

    [Fact]
    public void Offsets_move_edges_independently()
    {
        var rig = new UiRig();
        rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas();
            var rt = UiFactory.CreateRect(canvas.transform, "r", UiFactory.Center, new Vector2(100f, 100f));
            // The centred 100 x 100 box had its lower-left offset at (-50, -50). Moving only that
            // corner 50 to the left widens the box to 150 and must leave the opposite corner
            // alone.
            rt.offsetMin = new Vector2(-100f, -50f);
            Assert.Equal(new Vector2(50f, 50f), rt.offsetMax);
            Assert.Equal(new Vector2(150f, 100f), rt.sizeDelta);
            // The canvas centre is (960, 540), so the left edge is 960 - 100 = 860 and the top
            // edge 540 - 50 = 490.
            Near(new Rect(860f, 490f, 150f, 100f), rt.screenRect);
        });
    }

    [Fact]
    public void Draw_list_is_back_to_front_by_canvas_order_then_hierarchy_and_skips_hidden_panels()
    {
        var rig = new UiRig(1280, 720);
        rig.In(() =>
        {
            // Created first but with the higher order, so drawing by creation order would put its
            // red panel first and fail the test.
            var top = UiFactory.CreateCanvas("top", sortingOrder: 5);
            UiFactory.CreatePanel(top.transform, "topPanel", Color.red);
            var bottom = UiFactory.CreateCanvas("bottom", sortingOrder: 0);
            UiFactory.CreatePanel(bottom.transform, "first", Color.green);
            var second = UiFactory.CreatePanel(bottom.transform, "second", Color.blue);
            UiFactory.CreateText(second.transform, "label", "Hi", 30);
            var hidden = UiFactory.CreatePanel(bottom.transform, "hidden", Color.yellow);
            hidden.gameObject.SetActive(false);
        });
        var list = rig.Ui.BuildDrawList(1280, 720);
        // The lower canvas comes first with green, blue and blue's label, then the red panel of
        // the upper one. The yellow panel is inactive and gives no command.
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Rect }, list.Select(c => c.Kind));
        Assert.Equal(new[] { Color.green, Color.blue }, list.Take(2).Select(c => c.Color));
        Assert.Equal(Color.red, list[3].Color);
        Assert.Equal(20f, list[2].FontSize, 3); // 30 units at 2/3 scale
        Assert.Equal(new Rect(0, 0, 1280, 720), list[0].Rect);
    }

    [Theory]
    [InlineData("alpha beta gamma delta", new[] { "alpha beta", "gamma delta" })]
    [InlineData("欢迎来到训练场", new[] { "欢迎来到训练", "场" })]
    [InlineData("unbreakableword", new[] { "unbreakable", "word" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    public void Text_breaks_lines_at_spaces_or_between_wide_characters(string text, string[] expected)
    {
        // 20 px font: Latin 11 px per character, CJK 20 px; 121 px fits eleven Latin or six CJK characters.
        var lines = new List<string>();
        // "alpha beta" takes 110 px and a further word would not fit, so the line breaks at the
        // space. "unbreakable" is exactly 121 px and still fits, so the limit is inclusive.
        TextLayout.Break(text, 20f, null, 121f, ApproximateFontMetrics.Instance, lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Text_lines_are_placed_by_alignment_and_best_fit_shrinks_to_fit()
    {
        var rig = new UiRig();
        var list = rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas();
            // At 20 px the text breaks into two lines in this width, leaving room above them for
            // the alignment to matter.
            var box = UiFactory.CreateRect(canvas.transform, "box", new Vector2(0f, 1f), new Vector2(121f, 100f));
            var t = box.gameObject.AddComponent<Text>();
            t.fontSize = 20;
            t.text = "alpha beta gamma delta";
            t.alignment = TextAnchor.LowerRight;
            var fit = UiFactory.CreateRect(canvas.transform, "fit", new Vector2(0f, 0f), new Vector2(121f, 30f));
            var f = fit.gameObject.AddComponent<Text>();
            f.text = "alpha beta gamma delta";
            f.resizeTextForBestFit = true;
            f.resizeTextMinSize = 4;
            f.resizeTextMaxSize = 40;
            // Built inside the callback, where World.Current is the rig's world.
            return UiSystem.Of(World.Current).BuildDrawList(1920, 1080);
        });
        var texts = list.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal("alpha beta", texts[0].Text);
        // The lines are 20 x 1.2 = 24 px tall, so the first starts at 100 - 48 = 52.
        Assert.Equal(100f - 2 * 24f, texts[0].Rect.y, 3); // two 24 px lines at the bottom of a 100 px box
        Assert.Equal(TextAnchor.LowerRight, texts[0].Alignment);
        // Commands follow the hierarchy, so the first two lines belong to "box" and the rest to
        // "fit".
        var fitted = texts.Skip(2).ToList();
        Assert.NotEmpty(fitted);
        float px = fitted[0].FontSize;
        // At 20 px the two lines would need 48 px, but the box is 30 px tall, so the fitted size
        // must be smaller. It may not drop below the minimum of 4.
        Assert.True(px < 20f && px >= 4f, $"best fit chose {px}");
        // The extra half pixel here and in the width check allows for rounding.
        Assert.True(fitted.Count * px * Text.LineHeightFactor <= 30.5f);
        Assert.All(fitted, l => Assert.True(ApproximateFontMetrics.Width(l.Text, px) <= 121.5f));
    }

    [Fact]
    public void Filled_images_report_their_fill_and_the_drawn_part()
    {
        var rig = new UiRig();
        var cmd = rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas();
            var img = UiFactory.CreateImage(canvas.transform, "bar", new Vector2(0f, 1f), new Vector2(200f, 20f), Vector2.Zero, Color.white.WithAlpha(0.5f));
            // With pivot and anchor both at the top-left, the image starts at (0, 0) on the
            // screen.
            img.rectTransform.pivot = new Vector2(0f, 1f);
            img.type = ImageType.Filled;
            img.fillAmount = 1.7f; // clamped
            img.fillAmount = 0.25f;
            // Single also asserts that the image gives exactly one draw command and the canvas
            // none.
            return UiSystem.Of(World.Current).BuildDrawList(1920, 1080).Single();
        });
        Assert.Equal(0.5f, cmd.Color.a);
        Assert.Equal(0.25f, cmd.FillAmount);
        // A quarter of 200 px is 50, measured from the left edge. With fill origin 1 the same 50
        // px lie against the right edge, from 150 to 200.
        Assert.Equal(new Rect(0, 0, 50, 20), cmd.FilledRect());
        Assert.Equal(new Rect(150, 0, 50, 20), (cmd with { FillOrigin = 1 }).FilledRect());
    }
}
