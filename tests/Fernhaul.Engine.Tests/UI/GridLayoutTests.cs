/*
 * Checks where a grid layout puts its children and how a fitted grid behaves as the content of a
 * scroll view. The first test computes a cell position for each constraint and compares screen
 * rectangles through LayoutTests.AssertRect. The second builds a list by cloning a template
 * button, then drags and taps it, so layout, scrolling and click routing have to agree.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class GridLayoutTests
{
    [Theory]
    // 5 cells of 100×50 with spacing 10 and padding 5 in a 340-wide element.
    [InlineData(GridConstraint.Flexible, 1, 4, 5 + 110, 5 + 60)]     // 3 columns fit: index 4 is row 1, column 1
    [InlineData(GridConstraint.FixedColumns, 2, 4, 5, 5 + 120)]     // 2 columns: row 2, column 0
    [InlineData(GridConstraint.FixedRows, 2, 3, 5 + 110, 5 + 60)]   // 2 rows, filled top to bottom: column 1, row 1
    public void Cells_follow_the_constraint(GridConstraint constraint, int count, int index, float x, float y)
    {
        using var host = new HeadlessHost();
        var items = new List<UiRect>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            var grid = UiKit.Element(canvas, "grid", Vector2.Zero, Vector2.Zero, new Vector2(340, 400));
            var g = grid.AddComponent<GridLayout>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 10);
            g.Padding = new Vector4(5, 5, 5, 5);
            g.Constraint = constraint;
            g.Count = count;
            // Added before the items, so if it took a cell every item would move along by one.
            var hidden = UiKit.Element(grid.Require<UiRect>(), "hidden", Vector2.Zero, Vector2.Zero, new Vector2(1, 1));
            hidden.SetActive(false); // inactive children take no cell
            // The items start far away and one unit in size, so only the layout can give them the
            // expected rectangle.
            for (var i = 0; i < 5; i++)
                items.Add(UiKit.Element(grid.Require<UiRect>(), $"item{i}", Vector2.Zero, new Vector2(999, 999), new Vector2(1, 1)).Require<UiRect>());
        });
        // With three columns, index 4 is row 4 / 3 = 1 and column 4 % 3 = 1, giving x = 5 + 110
        // and y = 5 + 60. Three cells need 330 of the 340 width and a fourth would need 440.
        LayoutTests.AssertRect(new Rect(x, y, 100, 50), items[index].ScreenRect);
    }

    [Fact]
    public void Instantiated_buttons_fill_a_fitted_list_inside_a_scroll_view()
    {
        using var host = new HeadlessHost();
        host.Events();
        ScrollRect view = null!;
        Button template = null!;
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            view = UiFactory.ScrollView(UiKit.Canvas(), "levels", new Vector2(300, 200));
            view.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 200));
            view.Horizontal = false;
            Assert.NotNull(view.Content);
            var grid = view.Content.GameObject.AddComponent<GridLayout>();
            grid.Constraint = GridConstraint.FixedColumns;
            grid.Count = 1;
            grid.CellSize = new Vector2(300, 100);
            grid.FitContent = true;
            template = UiFactory.Button(view.Content, "level", "Level");
            // The inactive template takes no cell. Its clones are switched on one by one in the
            // loop below.
            template.GameObject.SetActive(false);
        });
        var content = view.Content.Wired();
        for (var i = 0; i < 4; i++)
        {
            var b = EngineObject.Instantiate(template, content.Transform);
            // The listener runs after the loop has ended, so it needs its own copy. Capturing i
            // would report "level 4" for every button.
            var n = i;
            b.OnClick.AddListener(() => clicks.Add($"level {n}"));
            b.GameObject.SetActive(true);
        }
        // Four rows of 100 make the content 400 high, read without a step in between.
        Assert.Equal(400f, content.ScreenRect.Height, 3);
        // The drag covers 210 pixels but just 400 - 200 = 200 can scroll, so it stops at the end.
        host.Drag(new Vector2(150, 190), new Vector2(150, -20));
        Assert.Equal(1f, view.NormalizedPosition.Y, 3); // dragged to the end: the last two show
        host.Tap(new Vector2(150, 150));
        // Scrolled by 200, the tap at y = 150 hits content y = 350, inside the fourth button. The
        // drag also began on a button, yet added no click.
        Assert.Equal(new[] { "level 3" }, clicks);
    }
}
