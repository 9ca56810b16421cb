using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class WidgetTests
{
    // A slider 220 wide at (100, 100) on a 1280×720 canvas at scale 1: its handle area is inset
    // 10 on each side, so the value runs from x = 110 to x = 310.
    private static Slider MakeSlider(Component canvas, float min = 0, float max = 1)
    {
        var s = UiFactory.Slider(canvas, "slider", min, max, min, new Vector2(220, 20));
        s.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(220, 20));
        return s;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_reports_only_real_changes()
    {
        using var host = new HeadlessHost();
        host.Events();
        Slider slider = null!;
        var changes = new List<float>();
        host.LoadScene(_ => slider = MakeSlider(UiKit.Canvas(), 0, 10));
        slider.OnValueChanged.AddListener(changes.Add);

        host.PointerDown(0, new Vector2(160, 110)); // a quarter along the track: jumps there
        host.Step();
        Assert.Equal(2.5f, slider.Value, 3);
        host.PointerMove(0, new Vector2(161, 110)); // one pixel: dragged at once, no threshold
        host.Step();
        Assert.Equal(2.55f, slider.Value, 3);
        host.PointerMove(0, new Vector2(900, 300)); // far past the end and off the slider: clamped
        host.Step();
        Assert.Equal(10f, slider.Value);
        host.PointerMove(0, new Vector2(950, 300)); // still past the end: no change, no event
        host.Step();
        host.PointerUp(0);
        host.Step();
        Assert.Equal(new[] { 2.5f, 2.55f, 10f }, changes.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        changes.Clear();
        slider.Value = 3.4f;
        slider.Value = 3.2f; // rounds to 3 again: no event
        slider.SetValueWithoutNotify(7);
        Assert.Equal(new[] { 3f }, changes);
        Assert.Equal(7f, slider.Value);
        Assert.NotNull(slider.FillRect);
        Assert.Equal(0.7f, slider.FillRect.AnchorMax.X, 4);
    }

    [Fact]
    public void One_pointer_holds_a_button_while_another_drags_a_slider()
    {
        using var host = new HeadlessHost();
        host.Events();
        Slider slider = null!;
        Button pedal = null!;
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            slider = MakeSlider(canvas);
            pedal = UiKit.Button(canvas, "pedal", 1000, 500, 200, 200, clicks);
        });
        host.PointerDown(0, new Vector2(1100, 600));
        host.Step();
        host.PointerDown(1, new Vector2(110, 110));
        host.Step();
        foreach (var x in new[] { 150f, 210, 260 })
        {
            host.PointerMove(1, new Vector2(x, 112));
            host.Step();
            Assert.True(pedal.IsPressed);
            Assert.Equal(SelectionState.Pressed, pedal.State);
        }
        Assert.Equal(0.75f, slider.Value, 3);
        // A second finger touching the slider while the first drags it does not take it over.
        host.PointerDown(2, new Vector2(110, 110));
        host.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        host.PointerUp(2);
        host.PointerUp(1);
        host.Step();
        Assert.True(pedal.IsPressed);
        Assert.Empty(clicks);
        host.PointerUp(0);
        host.Step();
        Assert.False(pedal.IsPressed);
        Assert.Equal(new[] { "pedal" }, clicks);
    }

    [Fact]
    public void Scrollbar_steps_snap_and_setting_the_same_value_again_is_silent()
    {
        using var host = new HeadlessHost();
        host.Events();
        Scrollbar bar = null!;
        host.LoadScene(_ =>
        {
            bar = UiFactory.Scrollbar(UiKit.Canvas(), "gear", SlideDirection.LeftToRight, new Vector2(204, 20));
            bar.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(204, 20));
            bar.Size = 0.5f;
            bar.NumberOfSteps = 2;
        });
        var reentries = 0;
        // A listener that sets the value again (as a gear change does): one re-entry, then no change stops it.
        bar.OnValueChanged.AddListener(v => { reentries++; bar.Value = MathF.Round(v); });
        bar.Value = 0.7f;
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1, reentries);
        bar.Value = 0.9f; // snaps to 1 again
        Assert.Equal(1, reentries);

        // Press on the track left of the handle: the handle centres on the pointer and snaps to 0.
        host.PointerDown(0, new Vector2(20, 10));
        host.Step();
        Assert.Equal(0f, bar.Value);
        host.PointerUp(0);
        host.Step();
        Assert.NotNull(bar.HandleRect);
        Assert.Equal(new Vector2(0, 0), bar.HandleRect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), bar.HandleRect.AnchorMax);
    }

    /// <summary>A spring-return control: held, it follows its scroll bar; released, the bar snaps back to the middle.</summary>
    private sealed class SpringReturn : Component, IPointerDownHandler, IPointerUpHandler
    {
        public bool Pressed;
        public void OnPointerDown(PointerEventData e) => Pressed = true;
        public void OnPointerUp(PointerEventData e)
        {
            Pressed = false;
            this.Require<Scrollbar>().Value = 0.5f;
        }
    }

    [Fact]
    public void A_game_component_beside_a_scroll_bar_gets_its_press_and_release_even_through_the_handle()
    {
        using var host = new HeadlessHost();
        host.Events();
        Scrollbar bar = null!;
        SpringReturn spring = null!;
        host.LoadScene(_ =>
        {
            bar = UiFactory.Scrollbar(UiKit.Canvas(), "boom", SlideDirection.BottomToTop, new Vector2(20, 204));
            bar.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 204));
            bar.Value = 0.5f;
            spring = bar.GameObject.AddComponent<SpringReturn>();
        });
        var handle = bar.HandleRect.Wired().ScreenRect;
        host.PointerDown(0, handle.Center); // on the handle: no jump
        host.Step();
        Assert.True(spring.Pressed);
        Assert.Equal(0.5f, bar.Value, 4);
        host.PointerMove(0, handle.Center - new Vector2(0, 60)); // up: the value grows bottom to top
        host.Step();
        Assert.True(bar.Value > 0.8f);
        host.PointerMove(0, new Vector2(300, 0)); // off the bar: still dragging it
        host.Step();
        Assert.Equal(1f, bar.Value, 4);
        host.PointerUp(0);
        host.Step();
        Assert.False(spring.Pressed);
        Assert.Equal(0.5f, bar.Value, 4);
    }

    [Fact]
    public void An_input_field_takes_focus_on_press_and_edits_with_typing()
    {
        using var host = new HeadlessHost();
        var events = host.Events();
        InputField field = null!;
        var changes = new List<string>();
        var ends = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            field = UiFactory.InputField(canvas, "name", "Your name");
            field.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 40));
            field.CharacterLimit = 6;
            UiKit.Box(canvas, "elsewhere", 500, 500, 50, 50);
        });
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Type("ignored"); // not focused yet
        Assert.Equal("", field.Text);
        Assert.NotNull(field.Placeholder);
        Assert.True(field.Placeholder.Enabled);

        host.Tap(new Vector2(20, 20));
        Assert.True(field.IsFocused);
        Assert.True(events.IsKeyboardTaken);
        Assert.False(field.Placeholder.Enabled);
        Type("Bo\tb\n"); // control characters are not inserted
        Assert.Equal("Bob", field.Text);
        Assert.NotNull(field.TextComponent);
        Assert.Equal("Bob", field.TextComponent.Text);
        host.TapKey(Key.Backspace);
        Type("ert Smith"); // the limit keeps six characters
        Assert.Equal("Boert ", field.Text);
        host.TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Boert " }, ends);
        Type("x");
        Assert.Equal("Boert ", field.Text);

        // Held, Backspace repeats after half a second, twenty times a second.
        field.Focus();
        host.KeyDown(Key.Backspace);
        host.StepSeconds(0.63f); // deletes at 0, 0.5, 0.55 and 0.6 s
        host.KeyUp(Key.Backspace);
        host.Step();
        Assert.Equal("Bo", field.Text);
        field.Text = "Boert ";
        Type("!");
        host.Tap(new Vector2(520, 520)); // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Boert ", "Boert " }, ends);
        // One change per frame in which the text changed; the "!" over the limit changed nothing.
        Assert.Equal(new[] { "Bob", "Bo", "Boert ", "Boert", "Boer", "Boe", "Bo", "Boert " }, changes);

        void Type(string s)
        {
            foreach (var ch in s) host.Input.AddText(ch);
            host.Step();
        }
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        host.Events();
        Toggle a = null!, b = null!;
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            var group = new GameObject("group").AddComponent<ToggleGroup>();
            a = UiFactory.Toggle(canvas, "a", "A", isOn: true);
            a.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 30));
            b = UiFactory.Toggle(canvas, "b", "B", isOn: false);
            b.Rect().Place(Vector2.Zero, new Vector2(0, 100), new Vector2(200, 30));
            a.Group = group;
            b.Group = group;
        });
        a.OnValueChanged.AddListener(v => journal.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => journal.Add($"b={v}"));
        host.Tap(b);
        Assert.Equal(new[] { "a=False", "b=True" }, journal);
        Assert.NotNull(a.Checkmark);
        Assert.NotNull(b.Checkmark);
        Assert.False(a.Checkmark.Enabled);
        Assert.True(b.Checkmark.Enabled);
        host.Tap(b); // switching the only one off is refused
        Assert.True(b.IsOn);
        Assert.Equal(2, journal.Count);
    }
}
