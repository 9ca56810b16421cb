/*
 * Checks keyboard and gamepad selection, scrolling by drag, wheel and scroll bar, pointer event
 * triggers, and what happens when an element is switched off while a finger holds it. Each test
 * loads a small scene into its own headless host and drives it with simulated input. TapKey is a
 * complete key press, while gamepad buttons, the wheel and raw pointer calls need a Step to be
 * delivered. Clicks and events collect in lists over the whole test, so an expected list also
 * shows what must not have happened.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class NavigationAndScrollTests
{
    [Fact]
    public void Arrows_and_the_dpad_move_the_selection_and_enter_or_south_presses()
    {
        using var host = new HeadlessHost();
        var events = host.Events();
        var clicks = new List<string>();
        Button play = null!, shop = null!, quit = null!, side = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            // Play, shop and quit form a column from top to bottom, and side stands to the right
            // of shop. The arrow keys below follow these positions.
            play = UiKit.Button(canvas, "play", 500, 100, 200, 50, clicks);
            shop = UiKit.Button(canvas, "shop", 500, 200, 200, 50, clicks);
            quit = UiKit.Button(canvas, "quit", 500, 300, 200, 50, clicks);
            side = UiKit.Button(canvas, "side", 900, 210, 100, 50, clicks);
        });
        events.FirstSelected = play.GameObject;
        host.TapKey(Key.Enter); // nothing selected yet: nothing pressed
        Assert.Empty(clicks);
        host.TapKey(Key.Down); // first navigation selects the first element
        Assert.Same(play.GameObject, events.Selected);
        Assert.Equal(SelectionState.Selected, play.State);
        host.TapKey(Key.Down);
        Assert.Same(shop.GameObject, events.Selected);
        shop.Interactable = false; // the selection leaves an element that is switched off
        // The selection is dropped at once, without a step.
        Assert.Null(events.Selected);
        shop.Interactable = true;
        // Making the button usable again does not restore the selection, so it is selected again
        // by hand.
        shop.Select();
        host.TapKey(Key.Down);
        Assert.Same(quit.GameObject, events.Selected);
        // Up goes from quit back to shop, and Right goes from shop to side.
        host.TapKey(Key.Up);
        host.TapKey(Key.Right);
        Assert.Same(side.GameObject, events.Selected);
        host.TapKey(Key.Right); // nothing further right: stays
        Assert.Same(side.GameObject, events.Selected);
        host.TapKey(Key.Enter);
        host.Input.SetGamepadButton(GamepadButton.DpadLeft, true);
        // The pad moves the selection from side back to shop in this frame, so the South press in
        // the next one clicks shop.
        host.Step();
        host.Input.SetGamepadButton(GamepadButton.DpadLeft, false);
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        host.Input.SetGamepadButton(GamepadButton.South, false);
        host.Step();
        // Enter clicked side and the South button clicked shop. Moving the selection clicked
        // nothing.
        Assert.Equal(new[] { "side", "shop" }, clicks);

        // A pointer click does not take the selection, so Enter does not press the clicked button again.
        events.SetSelected(null);
        host.Tap(new Vector2(510, 110));
        host.TapKey(Key.Enter);
        // A second "play" would mean the tap had selected the button and Enter had pressed it
        // again.
        Assert.Equal(new[] { "side", "shop", "play" }, clicks);
    }

    [Fact]
    public void An_element_selected_while_its_scene_is_built_shows_as_selected()
    {
        using var host = new HeadlessHost();
        var events = host.Events();
        Button first = null!;
        host.LoadScene(_ =>
        {
            first = UiKit.Button(UiKit.Canvas(), "first", 0, 0, 100, 50);
            // Selects while the scene callback is still running. The selection, state and tint
            // must all be right once loading returns, with no further step.
            first.Select();
        });
        Assert.Same(first.GameObject, events.Selected);
        Assert.Equal(SelectionState.Selected, first.State);
        Assert.Equal(first.Colors.Selected, first.Image.Wired().StateTint);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_drag_and_wheel_within_bounds()
    {
        using var host = new HeadlessHost();
        host.Events();
        ScrollRect view = null!;
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            // The view shows 200 of 600 units, so 400 can scroll. That range underlies the
            // normalised positions below.
            view = UiFactory.ScrollView(canvas, "list", new Vector2(300, 200), new Vector2(300, 600));
            view.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
            view.Horizontal = false;
            var content = view.Content.Wired();
            // Items start every 100 units and are 90 high, which leaves gaps of 10.
            for (var i = 0; i < 6; i++) UiKit.Button(content, $"item{i}", 0, i * 100, 300, 90, clicks);
            view.VerticalScrollbar = UiFactory.Scrollbar(canvas, "bar", SlideDirection.TopToBottom);
        });
        host.Step();
        Assert.NotNull(view.VerticalScrollbar);
        // The handle size is the visible share of the content, 200 / 600.
        Assert.Equal(1f / 3f, view.VerticalScrollbar.Size, 4);

        // Drag up by 150 pixels: the content follows; the item under the finger is not clicked.
        host.PointerDown(0, new Vector2(200, 250));
        host.Step();
        // The finger goes from y = 250 to 100 in small moves, one per frame.
        for (var y = 230; y >= 100; y -= 10)
        {
            host.PointerMove(0, new Vector2(200, y));
            host.Step();
        }
        host.PointerUp(0);
        host.Step();
        Assert.Empty(clicks);
        Assert.NotNull(view.Content);
        // The content moved by the full 150, so the distance used up by the drag threshold is not
        // lost. As a share of the range that is 150 / 400 = 0.375.
        Assert.Equal(-150f, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.375f, view.NormalizedPosition.Y, 3);
        Assert.Equal(0.375f, view.VerticalScrollbar.Value, 3);

        // The hidden part is out of reach; the visible item under the point is clicked.
        host.Tap(new Vector2(200, 120)); // content y = 170: item1
        Assert.Equal(new[] { "item1" }, clicks);

        // Wheel away from the user scrolls back up, and never past the top.
        host.Input.SetMousePosition(new Vector2(200, 200));
        host.Input.AddWheel(10); // 200 units up from -150: stops at the top
        host.Step();
        Assert.Equal(0f, view.Content.AnchoredPosition.Y, 3);
        // At 20 units per wheel step this asks for 2000, so the content stops at its lower limit
        // of -400.
        host.Input.AddWheel(-100);
        host.Step();
        Assert.Equal(-400f, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        // Moving the scroll bar moves the content.
        view.VerticalScrollbar.Value = 0.5f;
        // Setting the bar moves the content at once: half of the 400 range is 200.
        Assert.Equal(-200f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_pointer_event_trigger_runs_the_entries_of_each_kind_in_order()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var drag = UiKit.Box(UiKit.Canvas(), "drag", 100, 100, 100, 100);
            var trigger = drag.GameObject.AddComponent<PointerEventTrigger>();
            trigger.Add(PointerEventKind.PointerEnter, e => journal.Add($"enter {e.PointerId}"));
            trigger.Add(PointerEventKind.PointerExit, e => journal.Add($"exit {e.PointerId}"));
            trigger.Add(PointerEventKind.PointerEnter, _ => journal.Add("enter again"));
        });
        // The finger goes down outside the box, so enter and exit must work for a pointer that did
        // not press it.
        host.PointerDown(4, new Vector2(10, 150));
        host.Step();
        host.PointerMove(4, new Vector2(150, 150));
        host.Step();
        host.PointerMove(4, new Vector2(300, 150));
        host.Step();
        host.PointerUp(4);
        host.Step();
        // The two enter entries run in the order they were added, even though an exit entry was
        // added between them.
        Assert.Equal(new[] { "enter 4", "enter again", "exit 4" }, journal);
    }

    [Fact]
    public void Elements_switched_off_or_destroyed_mid_gesture_get_nothing_more()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        GameObject a = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            a = UiKit.Box(canvas, "a", 0, 0, 100, 100).GameObject;
            a.AddComponent<PointerRecorder>().Journal = journal;
            var b = UiKit.Box(canvas, "b", 200, 0, 100, 100).GameObject;
            b.AddComponent<PointerRecorder>().Journal = journal;
            // Pressing b hides a, which another finger holds.
            b.AddComponent<PointerEventTrigger>().Add(PointerEventKind.PointerDown, _ => a.SetActive(false));
        });
        host.PointerDown(0, new Vector2(50, 50));
        host.Step();
        host.PointerDown(1, new Vector2(250, 50));
        host.Step();
        // Finger 0 moves and later lifts after its element has been hidden. Neither may reach a.
        host.PointerMove(0, new Vector2(60, 60));
        host.PointerUp(1);
        host.Step();
        host.PointerUp(0);
        host.Step();
        // Entries for a are allowed up to the press on b. If that press were missing, IndexOf
        // would give -1 and the earlier a entries would fail the check.
        Assert.DoesNotContain(journal, j => j.StartsWith("a:") && journal.IndexOf(j) > journal.IndexOf("b:down#1"));
        Assert.Contains("b:click#1", journal);
        // Handler exceptions end up in the log instead of failing the test, so the log has to be
        // checked as well.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Error);
    }
}
