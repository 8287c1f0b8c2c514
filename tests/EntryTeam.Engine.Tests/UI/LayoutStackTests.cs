/*
 * Checks how vertical and horizontal stacks place their children, share spare length and size
 * themselves to their content. Tests build a small hierarchy inside the rig's world, step once so
 * the layout pass stores its rectangles, and compare those with positions worked out by hand.
 * Rectangles computed on demand must agree with the stored ones, and can be read after a change
 * without another step. Canvas rectangles count y from the bottom.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

public class LayoutStackTests
{
    /// <summary>
    /// Compares all four parts with a tolerance of 0.01, since centring and sharing produce rounded
    /// floats.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        bool near = Math.Abs(expected.x - actual.x) < 0.01f && Math.Abs(expected.y - actual.y) < 0.01f
            && Math.Abs(expected.width - actual.width) < 0.01f && Math.Abs(expected.height - actual.height) < 0.01f;
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    /// <summary>A 400 x 300 stack at the canvas' bottom-left corner (scale 1), so canvas units read as pixels from the bottom.</summary>
    private static T Stack<T>(Transform canvas) where T : LayoutStack, new()
    {
        var rt = UiFactory.CreateRect(canvas, "stack", Vector2.Zero, new Vector2(400f, 300f));
        var s = rt.gameObject.AddComponent<T>();
        // The order is left, right, top, bottom: in a 400 x 300 stack this leaves x 10 to 380 and
        // y 40 to 270.
        s.padding = new Padding(10f, 20f, 30f, 40f);
        s.spacing = 5f;
        return s;
    }

    // Inner area: x 10..380, y 40..270. Children 100 x 50 and 200 x 30.
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, 10f, 220f, 10f, 185f)]
    [InlineData(true, TextAnchor.MiddleCenter, 145f, 147.5f, 95f, 112.5f)]
    [InlineData(true, TextAnchor.LowerRight, 280f, 75f, 180f, 40f)]
    [InlineData(false, TextAnchor.UpperLeft, 10f, 220f, 115f, 240f)]
    [InlineData(false, TextAnchor.MiddleCenter, 42.5f, 130f, 147.5f, 140f)]
    [InlineData(false, TextAnchor.LowerRight, 75f, 40f, 180f, 40f)]
    public void Children_line_up_inside_the_padding_by_spacing_and_alignment(bool vertical, TextAnchor align, float x1, float y1, float x2, float y2)
    {
        var rig = new UiRig();
        var (a, b, hidden, overlay) = rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas().transform;
            LayoutStack s = vertical ? Stack<VerticalStack>(canvas) : Stack<HorizontalStack>(canvas);
            // Worked case, vertical and MiddleCenter: the children need 50 + 5 + 30 = 85 of 230,
            // so 72.5 stays free above and below. "a" then starts at 270 - 72.5 - 50 = 147.5 and
            // "b" at 147.5 - 5 - 30 = 112.5.
            s.childAlignment = align;
            // The far-off position must have no effect, because the stack places this child
            // itself.
            var a = UiFactory.CreateRect(s.transform, "a", UiFactory.Center, new Vector2(100f, 50f), new Vector2(999f, 999f));
            // neither takes space: an inactive child and an overlay on its own anchors
            var hidden = UiFactory.CreateRect(s.transform, "hidden", UiFactory.Center, new Vector2(500f, 500f));
            hidden.gameObject.SetActive(false);
            // Anchored to the stack's top-right corner, the overlay must end at 400 and 300. It
            // therefore ignores the padding as well as the line of children.
            var overlay = UiFactory.CreateRect(s.transform, "overlay", new Vector2(1f, 1f), new Vector2(40f, 40f));
            overlay.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
            // A different anchor from the first child's, to show that a child's own anchors don't
            // matter in a stack.
            var b = UiFactory.CreateRect(s.transform, "b", new Vector2(1f, 0f), new Vector2(200f, 30f));
            return (a, b, hidden, overlay);
        });
        // The layoutCanvasRect values compared below come from the layout pass, which runs in this
        // step.
        rig.Step();
        Near(new Rect(x1, y1, 100f, 50f), a.layoutCanvasRect);
        Near(new Rect(x2, y2, 200f, 30f), b.layoutCanvasRect);
        Near(new Rect(360f, 260f, 40f, 40f), overlay.layoutCanvasRect);
        // The on-demand rectangle agrees with the pass.
        rig.In(() =>
        {
            Near(a.layoutCanvasRect, a.GetCanvasRect());
            Near(b.layoutCanvasRect, b.GetCanvasRect());
            Near(overlay.layoutCanvasRect, overlay.GetCanvasRect());
            // The preferred size includes padding but not the hidden child or the overlay.
            // Vertical: 200 + 30 wide and 85 + 70 tall. Horizontal: 100 + 5 + 200 + 30 wide and 50
            // + 70 tall.
            Assert.Equal(vertical ? new Vector2(230f, 155f) : new Vector2(335f, 120f), b.transform.parent!.gameObject.GetComponent<LayoutStack>()!.preferredSize);
        });
    }

    [Fact]
    public void Spare_length_goes_to_flexible_children_by_weight_and_stretched_children_fill_the_breadth()
    {
        var rig = new UiRig();
        var (fixedOne, one, three) = rig.In(() =>
        {
            var s = Stack<VerticalStack>(UiFactory.CreateCanvas().transform);
            // Children then take the full inner width of 370 whatever their own width, here 50, 50
            // and 0.
            s.stretchChildren = true;
            var fixedOne = UiFactory.CreateRect(s.transform, "fixed", UiFactory.Center, new Vector2(50f, 70f));
            var one = UiFactory.CreateRect(s.transform, "one", UiFactory.Center, new Vector2(50f, 10f));
            one.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1f;
            var three = UiFactory.CreateRect(s.transform, "three", UiFactory.Center, Vector2.Zero);
            var e = three.gameObject.AddComponent<LayoutElement>();
            e.flexibleHeight = 3f;
            // Its own height is 0, so the preferred height supplies the 10 it starts from before
            // spare length is added.
            e.preferredHeight = 10f;
            return (fixedOne, one, three);
        });
        rig.Step();
        // 230 tall inside: 70 + 10 + 10 and two gaps of 5 leave 130, shared 1 : 3.
        Near(new Rect(10f, 200f, 370f, 70f), fixedOne.layoutCanvasRect);
        // A quarter of 130 is 32.5, so "one" becomes 42.5 tall and "three" 10 + 97.5 = 107.5.
        // Stacked down from 270 with gaps of 5, the last ends exactly at the lower padding, y 40.
        Near(new Rect(10f, 152.5f, 370f, 42.5f), one.layoutCanvasRect);
        Near(new Rect(10f, 40f, 370f, 107.5f), three.layoutCanvasRect);
    }

    [Fact]
    public void A_fitted_card_follows_its_content_and_nested_rows_and_taps_follow_the_layout()
    {
        var rig = new UiRig(1280, 720);
        var clicks = new List<string>();
        var (card, row, extra, right) = rig.In(() =>
        {
            var canvas = UiFactory.CreateCanvas().transform;
            // The height of 0 is replaced by the height of the content once fitHeight is set.
            var cardRt = UiFactory.CreateRect(canvas, "card", UiFactory.Center, new Vector2(600f, 0f));
            var card = cardRt.gameObject.AddComponent<VerticalStack>();
            card.padding = new Padding(20f);
            card.spacing = 10f;
            card.fitHeight = true;
            UiFactory.CreateRect(card.transform, "title", UiFactory.Center, new Vector2(500f, 80f));
            var extra = UiFactory.CreateRect(card.transform, "extra", UiFactory.Center, new Vector2(500f, 100f));
            extra.gameObject.SetActive(false);
            // The row has no size of its own; the card has to ask it for the size its buttons
            // need.
            var rowRt = UiFactory.CreateRect(card.transform, "row", UiFactory.Center, Vector2.Zero);
            var row = rowRt.gameObject.AddComponent<HorizontalStack>();
            row.spacing = 20f;
            // The loop variable is new in each round, so each button's listener records its own
            // name.
            foreach (var name in new[] { "left", "right" })
                UiFactory.CreateButton(row.transform, name, name, UiFactory.Center, new Vector2(200f, 90f)).onClick.AddListener(() => clicks.Add(name));
            return (card, row, extra, row.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!);
        });
        rig.Step();
        // Computes the rectangle on demand, so the check after activating "extra" sees 220 + 100 +
        // 10 = 330 without a step.
        Vector2 size() => rig.In(() => card.rectTransform.GetCanvasRect().size);
        // 20 + 80 + 10 + 90 + 20 tall; the row is as wide as its two buttons and the gap, centred.
        Assert.Equal(new Vector2(600f, 220f), size());
        Assert.Equal(new Vector2(420f, 90f), row.preferredSize);
        rig.In(() => extra.gameObject.SetActive(true));
        Assert.Equal(new Vector2(600f, 330f), size());
        // Taps and layoutScreenRect need the new layout, so the pass has to run before either is
        // used.
        rig.Step();
        // the right button sits right of the centre line, below the added block
        var r = right.layoutScreenRect;
        // Half the 20-unit gap is 10 units, and at 1280 x 720 the scale is 2/3, so the button
        // starts about 6.67 px right of the centre.
        Assert.Equal(640f + 10f * 2f / 3f, r.x, 2);
        rig.Tap(r.center);
        rig.Tap(new Vector2(640f, r.center.Y)); // the gap between the buttons
        Assert.Equal(new[] { "right" }, clicks);
    }
}
