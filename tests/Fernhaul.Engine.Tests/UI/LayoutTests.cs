/*
 * Checks the geometry of interface elements and the order in which they are drawn. Canvas scale,
 * anchors, pivots, offsets and local scale are compared with screen rectangles worked out by hand,
 * and the drawing test records what the renderer paints. Rectangles are read straight after a
 * property changes, with no frame in between. AssertRect is the shared comparison and is also used
 * by the grid layout tests.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class LayoutTests
{
    // Reference 1280×720. Window sizes: the reference itself, a 2× window, and a wider one
    // where the match factor decides the scale.
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    public void Canvas_scale_follows_the_window(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost(w, h);
        Canvas canvas = null!;
        host.LoadScene(_ => canvas = UiKit.Canvas(match: match));
        // A match of 0 follows the width ratio and 1 follows the height ratio. In between, the two
        // are blended as powers: for 2560×720 the ratios are 2 and 1, and a match of 0.5 gives the
        // square root of 2, about 1.4142.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchored_elements_keep_their_corners_under_two_window_sizes()
    {
        // Both windows have the shape of the reference, so the scale is simply w / 1280: 1 for the
        // first and 1.5 for the second.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            using var host = new HeadlessHost(w, h);
            UiRect corner = null!, stretched = null!, centred = null!, child = null!;
            host.LoadScene(_ =>
            {
                var canvas = UiKit.Canvas();
                // 100×40 at 20 units from the bottom-right corner.
                corner = UiKit.Element(canvas, "corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 40)).Require<UiRect>();
                // The top band, inset 10 on the left and right, 50 high.
                stretched = new GameObject("band").AddComponent<UiRect>();
                stretched.Transform.SetParent(canvas.Transform, false);
                stretched.AnchorMin = Vector2.Zero;
                stretched.AnchorMax = new Vector2(1, 0);
                stretched.Pivot = new Vector2(0.5f, 0);
                // With the anchors spread over the full width, the x size is a difference from the
                // parent's width. The -20 makes the band 20 narrower, and the central pivot splits
                // that into 10 on each side.
                stretched.SizeDelta = new Vector2(-20, 50);
                centred = UiKit.Element(canvas, "centre", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)).Require<UiRect>();
                // The insets are set before the element has a parent. They take effect against
                // whatever parent it has when the rectangle is read.
                child = new GameObject("inner").AddComponent<UiRect>().Stretch(10, 10, 10, 10);
                child.Transform.SetParent(centred.Transform, false);
            });
            var s = w / 1280f;
            // In the 1920×1080 window this gives x = 1920 - 180 = 1740, y = 1080 - 90 = 990 and a
            // size of 150 by 60.
            AssertRect(new Rect(w - 120 * s, h - 60 * s, 100 * s, 40 * s), corner.ScreenRect);
            AssertRect(new Rect(10 * s, 0, w - 20 * s, 50 * s), stretched.ScreenRect);
            AssertRect(new Rect(w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s), centred.ScreenRect);
            AssertRect(new Rect(w / 2f - 90 * s, h / 2f - 40 * s, 180 * s, 80 * s), child.ScreenRect);
        }
    }

    [Fact]
    public void Local_scale_scales_an_element_and_its_children_about_its_pivot()
    {
        using var host = new HeadlessHost();
        UiRect card = null!, icon = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            card = UiKit.Element(canvas, "card", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100)).Require<UiRect>();
            card.Pivot = new Vector2(0.5f, 0.5f);
            // The anchored position places the pivot, so moving the pivot to the middle means
            // giving the centre instead of the corner.
            card.AnchoredPosition = new Vector2(200, 150); // centre at (200, 150)
            icon = UiKit.Element(card, "icon", Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20)).Require<UiRect>();
        });
        AssertRect(new Rect(100, 100, 200, 100), card.ScreenRect);
        card.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        AssertRect(new Rect(50, 75, 300, 150), card.ScreenRect);
        // Unscaled, the icon's corner is at (110, 110), which is 90 left of and 40 above the
        // card's pivot. Times 1.5 that is 135 and 60, so the corner moves to (65, 90) and the size
        // to 30.
        AssertRect(new Rect(65, 90, 30, 30), icon.ScreenRect);
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        using var host = new HeadlessHost();
        UiRect r = null!;
        host.LoadScene(_ => r = new GameObject("r").AddComponent<UiRect>());
        r.AnchorMin = new Vector2(0.2f, 0.1f);
        r.AnchorMax = new Vector2(0.8f, 0.9f);
        // An off-centre pivot, different on each axis, makes a pivot error show in the offsets
        // read back.
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.SetOffsets(new Vector2(5, 6), new Vector2(-7, -8));
        Assert.Equal(new Vector2(5, 6), r.OffsetMin);
        Assert.Equal(new Vector2(-7, -8), r.OffsetMax);
        // The anchors span 200 to 800 and 100 to 900 in this parent. The offsets move the edges to
        // 205 and 793 across, and to 106 and 892 down.
        var inParent = r.RectIn(new Rect(0, 0, 1000, 1000));
        AssertRect(new Rect(205, 106, 600 - 12, 800 - 14), inParent);
    }

    [Fact]
    public void Draw_walk_visits_canvases_by_sort_order_and_graphics_in_hierarchy_order()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            // The canvas with the higher sort order is created first, so creation order alone
            // would give the wrong result.
            var top = UiKit.Canvas("top", sortOrder: 5);
            UiKit.Box(top, "T", 0, 0, 10, 10);
            var bottom = UiKit.Canvas("bottom", sortOrder: 0);
            var parent = UiKit.Box(bottom, "B1", 0, 0, 50, 50);
            UiKit.Box(parent, "B1a", 0, 0, 5, 5);
            UiKit.Box(bottom, "B2", 0, 0, 20, 20);
            var hidden = UiKit.Box(bottom, "hidden", 0, 0, 30, 30);
            hidden.GameObject.SetActive(false);
            var off = UiKit.Canvas("off", sortOrder: 9);
            UiKit.Box(off, "O", 0, 0, 40, 40);
            off.Enabled = false;
            var switchedOff = UiKit.Box(bottom, "graphic-off", 0, 0, 60, 60);
            // Switching off a graphic hides that graphic only and its child is still drawn, unlike
            // the inactive object and the disabled canvas above.
            switchedOff.Enabled = false;
            UiKit.Box(switchedOff, "child-of-off", 0, 0, 70, 70);
        });
        var painter = new RecordingPainter();
        UiRenderer.Draw(host.Runtime, painter);
        // Every box has its own width, so widths identify the boxes: B1, B1a, B2, child-of-off,
        // then T. The widths 30, 40 and 60 must be missing.
        Assert.Equal(new[] { 50f, 5, 20, 70, 10 }, painter.Items.Select(i => i.Rect.Width));
    }

    /// <summary>
    /// Compares position and size within a tolerance of ten times 10^-precision, which is 0.01 at
    /// the default precision of 3. A failure prints both rectangles.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int precision = 3)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < MathF.Pow(10, -precision) * 10
                    && MathF.Abs(expected.Y - actual.Y) < MathF.Pow(10, -precision) * 10
                    && MathF.Abs(expected.Width - actual.Width) < MathF.Pow(10, -precision) * 10
                    && MathF.Abs(expected.Height - actual.Height) < MathF.Pow(10, -precision) * 10,
            $"expected {expected}, got {actual}");
    }
}
