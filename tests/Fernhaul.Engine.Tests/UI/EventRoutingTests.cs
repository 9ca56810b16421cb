/*
 * Runs pointer and mouse input through a headless engine and checks which interface element
 * receives each enter, down, drag, up, click and exit. Each test creates its own host, calls
 * Events() before loading a small scene, then feeds input and compares what the handlers recorded
 * with what is expected. PointerDown, PointerMove and PointerUp take effect in the next Step, so
 * their order and the steps between them matter, while Tap is a complete click by itself.
 * Coordinates are pixels from the top-left corner, with y growing downwards. Journal entries read
 * element:event#pointer id.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void Clicks_go_to_the_topmost_element_under_the_pointer()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            // The button "under" covers 0 to 400 on both axes, so the first four taps all land
            // inside it too. Each expected name therefore shows which element won over it, or that
            // nothing did.
            var low = UiKit.Canvas("low", sortOrder: 0);
            UiKit.Button(low, "under", 0, 0, 400, 400, clicks);
            UiKit.Button(low, "later-sibling", 100, 0, 100, 100, clicks);
            var withLabel = UiKit.Button(low, "parent-button", 0, 200, 100, 100, clicks);
            UiKit.Box(withLabel, "label-child", 0, 0, 50, 50); // a graphic child: the click bubbles up
            var glass = UiKit.Box(low, "glass", 300, 0, 100, 400);
            glass.RaycastTarget = false; // drawn over, but lets pointers through
            var high = UiKit.Canvas("high", sortOrder: 1);
            UiKit.Button(high, "overlay", 0, 100, 50, 50, clicks);
            // Created earlier in the hierarchy but with a higher sort order than "high".
        });
        host.Tap(new Vector2(150, 50));  // later-sibling over under
        host.Tap(new Vector2(20, 120));  // overlay (higher canvas) over under
        host.Tap(new Vector2(10, 210));  // label child -> parent button
        host.Tap(new Vector2(350, 50));  // through the glass -> under
        host.Tap(new Vector2(600, 600)); // nothing
        Assert.Equal(new[] { "later-sibling", "overlay", "parent-button", "under" }, clicks);
    }

    [Fact]
    public void Equal_sort_orders_put_the_later_canvas_on_top()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            // Both canvases keep the default sort order and both buttons cover the same square, so
            // creation order alone decides the winner.
            UiKit.Button(UiKit.Canvas("first"), "first", 0, 0, 100, 100, clicks);
            UiKit.Button(UiKit.Canvas("second"), "second", 0, 0, 100, 100, clicks);
        });
        host.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "second" }, clicks);
    }

    [Fact]
    public void A_button_that_cannot_be_used_ignores_clicks_but_still_blocks_what_is_behind()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        Button top = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Button(canvas, "behind", 0, 0, 200, 200, clicks);
            top = UiKit.Button(canvas, "top", 0, 0, 100, 100, clicks);
        });
        top.Interactable = false;
        // The point (50, 50) lies inside both buttons, so an empty list proves that top kept the
        // click from reaching the one behind.
        host.Tap(new Vector2(50, 50));
        Assert.Empty(clicks);
        Assert.Equal(top.Colors.Disabled, top.Image.Wired().StateTint);

        top.Interactable = true;
        top.Enabled = false; // the component switched off: no reaction either
        host.Tap(new Vector2(50, 50));
        // Just the Button component is off here. Its graphic is still active and still stops the
        // pointer, so "behind" stays silent.
        Assert.Empty(clicks);

        top.Enabled = true;
        top.GameObject.SetActive(false); // an inactive element is not there at all
        host.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "behind" }, clicks);

        top.GameObject.SetActive(true);
        host.Tap(new Vector2(50, 50));
        // The list is not cleared between taps, so "behind" is left from the previous tap and
        // "top" is the new entry.
        Assert.Equal(new[] { "behind", "top" }, clicks);
    }

    [Fact]
    public void Up_goes_to_the_pressed_element_and_click_needs_the_up_over_it()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Box(canvas, "a", 0, 0, 100, 100).GameObject.AddComponent<PointerRecorder>().Journal = journal;
            UiKit.Box(canvas, "b", 200, 0, 100, 100).GameObject.AddComponent<PointerRecorder>().Journal = journal;
        });
        host.PointerDown(3, new Vector2(50, 50));
        host.Step();
        host.PointerMove(3, new Vector2(250, 50)); // slides from a to b while held
        host.Step();
        host.PointerUp(3);
        host.Step();
        // The pressed element keeps the drag, up and end even though the pointer is now over b,
        // which gets just enter and exit. There is no a:click because the release happens over b.
        // The final b:exit comes from the lifted finger, which is no longer over anything.
        Assert.Equal(new[]
        {
            "a:enter#3", "a:down#3",
            "a:exit#3", "b:enter#3", "a:begin#3", "a:drag#3",
            "a:up#3", "a:end#3", "b:exit#3",
        }, journal);

        // Emptied so that the second gesture, which reuses pointer id 3, is compared on its own.
        journal.Clear();
        host.PointerDown(3, new Vector2(50, 50));
        host.Step();
        host.PointerMove(3, new Vector2(52, 51)); // under the drag threshold
        host.Step();
        host.PointerUp(3);
        host.Step();
        // The move was 2 across and 1 down, about 2.2 pixels, so no begin, drag or end appears and
        // the release still counts as a click. The click comes after the up and before the exit.
        Assert.Equal(new[] { "a:enter#3", "a:down#3", "a:up#3", "a:click#3", "a:exit#3" }, journal);
    }

    [Fact]
    public void A_finger_passing_over_an_element_enters_and_exits_it()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            // The pad spans x 100 to 200. The icon is placed relative to it, so on screen it spans
            // x 110 to 130 and y 10 to 30.
            var pad = UiKit.Box(canvas, "pad", 100, 0, 100, 100);
            pad.GameObject.AddComponent<PointerRecorder>().Journal = journal;
            UiKit.Box(pad, "icon", 10, 10, 20, 20).GameObject.AddComponent<PointerRecorder>().Journal = journal;
        });
        host.PointerDown(1, new Vector2(10, 50)); // down on nothing
        host.Step();
        // At y = 15 the sweep goes to the pad alone (150), the icon (115), the pad alone again
        // (150), then off both (300). Each position gets its own step so that every crossing is
        // seen.
        foreach (var x in new[] { 150f, 115, 150, 300 })
        {
            host.PointerMove(1, new Vector2(x, 15));
            host.Step();
        }
        host.PointerUp(1);
        host.Step();
        // Entering the child keeps the parent entered; no down, up or click reach an element the finger did not press.
        Assert.Equal(new[] { "pad:enter#1", "icon:enter#1", "icon:exit#1", "pad:exit#1" }, journal);
    }

    [Fact]
    public void A_drag_on_a_container_takes_the_press_away_from_the_button_inside()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            // The list handles drags and the button inside handles clicks. The press starts on the
            // button, and the drag has to find its handler further up, on the parent.
            var list = UiKit.Box(canvas, "list", 0, 0, 300, 300);
            list.GameObject.AddComponent<DragOnly>().Journal = journal;
            UiKit.Button(list, "item", 0, 0, 300, 50, clicks);
        });
        host.PointerDown(0, new Vector2(100, 20));
        host.Step();
        // A move of 40 pixels is past the drag threshold. It also leaves the button, which ends at
        // y = 50, but stays inside the list.
        host.PointerMove(0, new Vector2(100, 60));
        host.Step();
        host.PointerMove(0, new Vector2(100, 20)); // back over the button: still no click
        host.Step();
        host.PointerUp(0);
        host.Step();
        Assert.Empty(clicks);
        // The first move gives both begin and drag, the second gives one more drag, and the
        // release gives end.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, journal);
    }

    /// <summary>
    /// Implements the three drag interfaces and no press or click handler, so it can take over a
    /// drag without competing for the press itself. Tests replace Journal with their own list
    /// before any input arrives.
    /// </summary>
    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Journal = new();
        public void OnBeginDrag(PointerEventData e) => Journal.Add("begin");
        public void OnDrag(PointerEventData e) => Journal.Add("drag");
        public void OnEndDrag(PointerEventData e) => Journal.Add("end");
    }

    [Fact]
    public void Two_pointers_are_routed_independently()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Box(canvas, "pedal", 0, 500, 100, 200).GameObject.AddComponent<PointerRecorder>().Journal = journal;
            UiKit.Box(canvas, "stick", 900, 400, 300, 300).GameObject.AddComponent<PointerRecorder>().Journal = journal;
        });
        host.PointerDown(0, new Vector2(50, 600));
        host.PointerDown(1, new Vector2(1000, 500));
        // One step delivers both presses. The journal lists everything for pointer 0 before
        // pointer 1, in the order they went down.
        host.Step();
        host.PointerMove(1, new Vector2(1100, 500));
        host.Step();
        host.PointerUp(1);
        host.Step();
        // Lifting pointer 1 must not disturb pointer 0, which is still held on the pedal.
        Assert.True(host.Events().IsPointerOverUi(0));
        host.PointerUp(0);
        host.Step();
        // The stick is dragged and still gets a click, because the element that was pressed is
        // also the one that handles the drag, and the release is over it. Compare the list and
        // button test, where the drag belongs to a different element and the click is lost.
        Assert.Equal(new[]
        {
            "pedal:enter#0", "pedal:down#0", "stick:enter#1", "stick:down#1",
            "stick:begin#1", "stick:drag#1",
            "stick:up#1", "stick:click#1", "stick:end#1", "stick:exit#1",
            "pedal:up#0", "pedal:click#0", "pedal:exit#0",
        }, journal);
    }

    [Fact]
    public void Dropping_every_pointer_at_once_releases_each_once()
    {
        using var host = new HeadlessHost();
        host.Events();
        var journal = new List<string>();
        host.LoadScene(_ => UiKit.Box(UiKit.Canvas(), "a", 0, 0, 100, 100).GameObject.AddComponent<PointerRecorder>().Journal = journal);
        host.PointerDown(2, new Vector2(50, 50));
        host.Step();
        // The window lost focus between two frames: the input drops every pointer at once.
        host.Input.ReleaseAll();
        // The first step delivers the release. The second shows that nothing is repeated once the
        // pointer is gone.
        host.Step();
        host.Step();
        Assert.Equal(new[] { "a:enter#2", "a:down#2", "a:up#2", "a:click#2", "a:exit#2" }, journal);
        // After the release the event system no longer knows the pointer id.
        Assert.Null(host.Events().GetPointer(2));
    }

    [Fact]
    public void Game_input_can_ask_whether_a_pointer_is_over_the_interface()
    {
        using var host = new HeadlessHost();
        var events = host.Events();
        // Both flags start with the opposite of the value expected after the first step, so the
        // assertions fail if the probe never runs.
        bool overUi0 = false, overUi1 = true;
        host.LoadScene(_ =>
        {
            UiKit.Box(UiKit.Canvas(), "panel", 0, 0, 100, 100);
            // The probe asks from inside OnFrame, as game code would. Its answer after a single
            // step shows that pointers are routed before OnFrame runs.
            var probe = new GameObject("probe").AddComponent<FrameProbe>();
            probe.Frame = () =>
            {
                var events = EventSystem.Current.Present("the event system");
                overUi0 = events.IsPointerOverUi(0);
                overUi1 = events.IsPointerOverUi(1);
            };
        });
        host.PointerDown(0, new Vector2(50, 50));
        host.PointerDown(1, new Vector2(500, 500));
        host.Step();
        Assert.True(overUi0);
        Assert.False(overUi1);
        host.PointerUp(0); // the frame a touch lifts, game code still sees it over the panel
        host.Step();
        Assert.True(overUi0);
        // One frame later the lifted pointer has gone and the answer turns false.
        host.Step();
        Assert.False(overUi0);
        // This query takes a position and needs no pointer. The 100 by 100 panel contains 99 but
        // not 100, so its right and bottom edges are exclusive.
        Assert.True(events.IsOverUi(new Vector2(99, 99)));
        Assert.False(events.IsOverUi(new Vector2(100, 100)));
    }

    /// <summary>
    /// Runs a delegate on each frame, which lets a test observe state in the middle of a step. With
    /// Frame left null it does nothing.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public Action? Frame;
        protected internal override void OnFrame() => Frame?.Invoke();
    }

    [Fact]
    public void The_hovering_mouse_highlights_and_a_press_shows_the_pressed_tint()
    {
        using var host = new HeadlessHost();
        host.Events();
        Button b = null!;
        host.LoadScene(_ => b = UiKit.Button(UiKit.Canvas(), "b", 0, 0, 100, 100));
        host.Input.SetMousePosition(new Vector2(50, 50));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        host.Input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.Colors.Pressed, b.Image.Wired().StateTint);
        host.Input.SetMouseButton(0, false);
        host.Step();
        // The mouse still hovers after the button is released, so the state returns to
        // Highlighted. It becomes Normal only when the mouse leaves.
        Assert.Equal(SelectionState.Highlighted, b.State);
        host.Input.SetMousePosition(new Vector2(500, 500));
        host.Step();
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void Clicks_work_while_the_game_is_frozen_and_a_handler_that_throws_is_logged()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            var b = UiKit.Button(UiKit.Canvas(), "b", 0, 0, 100, 100);
            // The throwing listener is added first, so "after" can only appear if the exception is
            // caught for each listener and the rest still run.
            b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.OnClick.AddListener(() => clicks.Add("after"));
        });
        // With a time scale of zero, a click must still get through, so input handling cannot
        // depend on scaled time.
        host.Runtime.Time.Scale = 0;
        host.Tap(new Vector2(10, 10));
        Assert.Equal(new[] { "after" }, clicks);
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
