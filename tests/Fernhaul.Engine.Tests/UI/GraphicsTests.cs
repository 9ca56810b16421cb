/*
 * Checks what images, labels and masks draw, by loading a small scene into a HeadlessHost, drawing
 * it with UiRenderer into a RecordingPainter and comparing the record with hand-worked screen
 * rectangles or call strings. The image tests build their scene through ImageScene and draw it
 * through Paint. Radial triangle areas and label lines skip the painter and come straight from
 * Image.RadialFill and Label.Layout. Y grows downwards, so a larger y is lower on screen.
 */
using System.Numerics;
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Tests.UI;

public class GraphicsTests
{
    /// <summary>
    /// Puts one 200×100 image at (100, 100) and runs setup on it during the load, so expected
    /// rectangles are worked out from x 100 to 300 and y 100 to 200. The caller must dispose the
    /// returned host.
    /// </summary>
    private static (HeadlessHost Host, Image Image) ImageScene(Action<Image> setup)
    {
        var host = new HeadlessHost();
        Image img = null!;
        host.LoadScene(_ =>
        {
            img = UiKit.Box(UiKit.Canvas(), "bar", 100, 100, 200, 100);
            setup(img);
        });
        return (host, img);
    }

    /// <summary>
    /// Records into a new painter on every call, so a second draw of the same host is counted on
    /// its own.
    /// </summary>
    private static RecordingPainter Paint(HeadlessHost host)
    {
        var p = new RecordingPainter();
        UiRenderer.Draw(host.Runtime, p);
        return p;
    }

    /// <summary>
    /// A quarter fill leaves a strip 50 wide or 25 high, and the origin is the edge it touches:
    /// Right starts at 100 + 200 - 50 = 250, Bottom at 100 + 100 - 25 = 175.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 100, 100, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 100, 175, 200, 25)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 100, 100, 200, 25)]
    public void Linear_fills_draw_the_filled_part_from_their_origin(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        var (host, _) = ImageScene(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = 0.25f;
        });
        using (host)
        {
            var item = Assert.Single(Paint(host).Items);
            LayoutTests.AssertRect(new Rect(x, y, w, h), item.Rect);
        }
    }

    [Theory]
    // A quarter turn from the bottom, clockwise on screen, covers the bottom-left quarter; from the top it covers the top-right.
    [InlineData(FillOrigin.Bottom, true, 100, 150, 100, 50)]
    [InlineData(FillOrigin.Top, true, 200, 100, 100, 50)]
    [InlineData(FillOrigin.Top, false, 100, 100, 100, 50)]
    [InlineData(FillOrigin.Right, true, 200, 150, 100, 50)]
    public void Radial_fills_sweep_from_their_origin(FillOrigin origin, bool clockwise, float x, float y, float w, float h)
    {
        var (host, _) = ImageScene(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = origin;
            img.FillClockwise = clockwise;
            img.FillAmount = 0.25f;
        });
        using (host)
        {
            // A quarter turn from the middle of one edge ends at the middle of the next, so the
            // triangles together span one 100×50 quadrant of the image.
            var item = Assert.Single(Paint(host).Items);
            Assert.Equal("triangles", item.Kind);
            LayoutTests.AssertRect(new Rect(x, y, w, h), item.Rect);
        }
    }

    [Fact]
    public void Radial_fill_triangles_cover_exactly_the_swept_share_of_the_square()
    {
        var v = new UiVertex[18];
        foreach (var amount in new[] { 0.1f, 0.125f, 0.3f, 0.5f, 0.9f })
        {
            var n = Image.RadialFill(FillOrigin.Left, true, amount, v);
            // Sums half the absolute cross product of two edges per triangle, so winding does not
            // matter. The whole square has area 1, which lets the sum be compared with the amount.
            var area = 0f;
            for (var i = 0; i < n; i += 3)
            {
                var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            // Equal angles do not sweep equal areas of a square, but 1/8 turns do.
            if (amount is 0.125f or 0.5f) Assert.Equal(amount, area, 4);
            // The loose band allows for that unevenness: 0.1 of a turn is 36 degrees and covers
            // 0.125 × tan 36° ≈ 0.091, within 0.06 to 0.14.
            Assert.InRange(area, amount * 0.6f, amount * 1.4f);
        }
    }

    /// <summary>
    /// The 40×20 sprite shares the box's 2:1 ratio and fills it. The 10×20 sprite takes the full
    /// height of 100, so it is 50 wide and starts at 100 + (200 - 50) / 2 = 175.
    /// </summary>
    [Fact]
    public void Override_sprite_replaces_the_sprite_and_preserve_aspect_centres_it()
    {
        var wide = new Sprite(new Texture(40, 20) { Name = "wide" });
        var tall = new Sprite(new Texture(10, 20) { Name = "tall" });
        var (host, img) = ImageScene(i => { i.Sprite = wide; i.PreserveAspect = true; });
        using (host)
        {
            var item = Assert.Single(Paint(host).Items);
            Assert.Equal("wide", item.Text);
            LayoutTests.AssertRect(new Rect(100, 100, 200, 100), item.Rect);
            img.OverrideSprite = tall;
            item = Assert.Single(Paint(host).Items);
            Assert.Equal("tall", item.Text);
            LayoutTests.AssertRect(new Rect(175, 100, 50, 100), item.Rect);
            Assert.Same(wide, img.Sprite);
            img.OverrideSprite = null;
            Assert.Equal("wide", Assert.Single(Paint(host).Items).Text);
        }
    }

    /// <summary>
    /// The first patch is a corner and stays 10×10, while the fifth is the centre and takes what
    /// the borders leave: 200 - 20 by 100 - 20.
    /// </summary>
    [Fact]
    public void Sliced_images_keep_their_borders()
    {
        var sprite = new Sprite(new Texture(30, 30) { Name = "frame" }) { Border = new Vector4(10, 10, 10, 10) };
        var (host, _) = ImageScene(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });
        using (host)
        {
            var items = Paint(host).Items;
            Assert.Equal(9, items.Count);
            LayoutTests.AssertRect(new Rect(100, 100, 10, 10), items[0].Rect);
            LayoutTests.AssertRect(new Rect(110, 110, 180, 80), items[4].Rect);
        }
    }

    [Fact]
    public void Labels_wrap_between_words_align_and_honour_line_breaks()
    {
        using var host = new HeadlessHost();
        Label label = null!;
        host.LoadScene(_ =>
        {
            // 10-unit font: each character is 5 wide and lines are 12 high with the headless metrics.
            label = UiKit.Element(UiKit.Canvas(), "label", Vector2.Zero, new Vector2(0, 0), new Vector2(50, 60)).AddComponent<Label>();
            label.FontSize = 10;
        });
        // Ten characters fit in the width of 50. "aa bbb cccc" needs 55 and breaks at a space; the
        // run of 13 d's has no space and breaks after ten. Four lines of 12 make 48, within the
        // height of 60.
        label.Text = "aa bbb cccc\nddddddddddddd";
        var block = label.Layout();
        Assert.Equal(new[] { "aa bbb", "cccc", "dddddddddd", "ddd" }, block.Lines.Select(l => l.Text));
        Assert.True(block.Fits);

        label.Alignment = TextAlignment.BottomRight;
        block = label.Layout();
        Assert.Equal(new Vector2(50 - 15, 60 - 12), block.Lines[^1].Position);

        // The explicit break still gives two lines, but 13 characters need 65 of the 50 available.
        label.Wrap = false;
        Assert.Equal(2, label.Layout().Lines.Count);
        Assert.False(label.Layout().Fits);

        label.Wrap = true;
        label.Text = new string('x', 40);
        label.FontSize = 20;
        // Best fit picks a size from MinFontSize up to FontSize. Size 10 gives four lines of ten
        // characters, 48 high; size 11 gives five lines of at most nine, 66 high, which is over
        // 60.
        label.BestFit = true;
        label.MinFontSize = 4;
        block = label.Layout();
        Assert.True(block.Fits);
        Assert.InRange(block.FontSize, 4, 19);
        // The largest size that fits: one size up does not.
        Assert.False(TextLayout.Arrange(label.Text, label.Rect().ScreenRect,
            new TextSettings(block.FontSize + 1, label.Alignment, true, 1), FixedRatioTextMeasurer.Default).Fits);
    }

    [Fact]
    public void Text_and_its_shadow_scale_with_the_canvas()
    {
        using var host = new HeadlessHost(2560, 1440);
        Label label = null!;
        host.LoadScene(_ =>
        {
            label = UiKit.Element(UiKit.Canvas(), "label", Vector2.Zero, Vector2.Zero, new Vector2(200, 40)).AddComponent<Label>();
            label.Text = "Hello";
            label.FontSize = 20;
        });
        var p = new RecordingPainter();
        UiRenderer.Draw(host.Runtime, p);
        Assert.Equal(new[] { "text 'Hello' at <0, 0> size 40" }, p.Calls);
        // A visible shadow adds a second text call, made before the text's own so that the text
        // lies on top. Its alpha is multiplied by the text's: 0.5 × 0.5 = 0.25.
        label.ShadowColor = new Color(0, 0, 0, 0.5f);
        label.Color = Color.White.WithAlpha(0.5f);
        p = new RecordingPainter();
        UiRenderer.Draw(host.Runtime, p);
        Assert.Equal(new[] { "text 'Hello' at <3, 3> size 40", "text 'Hello' at <0, 0> size 40" }, p.Calls);
        Assert.Equal(0.25f, p.Items[0].Color.A); // the shadow fades with the text
    }

    [Fact]
    public void A_mask_clips_drawing_and_pointer_hits_to_its_rectangle()
    {
        using var host = new HeadlessHost();
        var events = host.Events();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            var view = UiKit.Box(canvas, "view", 0, 0, 100, 100);
            // Takes the view itself out of pointer hits, so the raycasts below find either the
            // inner box or nothing.
            view.RaycastTarget = false;
            view.GameObject.AddComponent<RectMask>();
            UiKit.Box(view, "inner", 50, 50, 200, 200);
        });
        var p = new RecordingPainter();
        UiRenderer.Draw(host.Runtime, p);
        // The view's own fill comes before its clip is pushed, and the inner box is recorded at
        // full size: clipping is left to the painter.
        Assert.Equal(new[] { "fill (0, 0, 100×100)", "push (0, 0, 100×100)", "fill (50, 50, 200×200)", "pop" }, p.Calls);
        Assert.Equal("inner", events.RaycastTop(new Vector2(90, 90))?.Name);
        // This point is inside the inner box, which spans 50 to 250, but past the mask's edge at
        // 100.
        Assert.Null(events.RaycastTop(new Vector2(150, 150)));
    }
}
