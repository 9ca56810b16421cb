/*
 * Drives HumanInput against a headless host and checks what the game reads from its input.
 * Commands to the hands only take effect when Apply writes them to the host's input, so Apply must
 * come before the Step that is to see them. Run repeats that order for each frame and records one
 * reading per frame, from which the tests count how long a key or finger stayed down.
 */
using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Tests.Autoplay;

public class HumanInputTests
{
    /// <summary>
    /// At 0.02 s a frame, 0.15 s falls between frame 7 (0.14 s) and frame 8 (0.16 s), so a minimum
    /// press covers frames 0 to 7, which is 8 readings.
    /// </summary>
    private const float Frame = 1f / 50f;

    // Steps the host a frame at a time, applying the hands before each, and returns what the game read.
    private static List<bool> Run(HeadlessHost host, HumanInput hands, int frames, Func<int, Action?>? at, Func<InputState, bool> read)
    {
        var seen = new List<bool>();
        for (var f = 0; f < frames; f++)
        {
            // The scripted action runs before Apply, so a release at frame 12 already shows in
            // reading 12 and leaves readings 0 to 11 down.
            at?.Invoke(f)?.Invoke();
            hands.Apply(host.Input, f * Frame);
            host.Step();
            seen.Add(read(host.Input));
        }
        return seen;
    }

    [Theory]
    [InlineData(1, 8)]   // released one frame after the press: held the 0.15 s anyway (8 frames of 0.02 s)
    [InlineData(5, 8)]
    [InlineData(12, 12)] // released after 0.24 s: held that long
    public void A_key_stays_down_at_least_the_shortest_press(int releaseAtFrame, int framesDown)
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var hands = new HumanInput();
        var seen = Run(host, hands, 30, f => f == 0 ? () => hands.Key(Key.W, true) : f == releaseAtFrame ? () => hands.Key(Key.W, false) : null,
            input => input.GetKey(Key.W));
        Assert.Equal(framesDown, seen.Count(d => d));
        Assert.True(seen.Take(framesDown).All(d => d), "the press was not one stretch from the first frame");
    }

    [Fact]
    public void A_tap_goes_through_the_event_system_to_the_control_on_top_and_is_held_the_shortest_press()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        // The buttons are clicked through this system, so it has to exist before the taps.
        host.Runtime.GetOrAddSystem<EventSystem>();
        var clicks = new List<string>();
        Button under = null!, over = null!, free = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.Canvas("HUD", referenceResolution: new Vector2(1280, 720));
            under = UiFactory.Button(canvas, "Under", "UNDER", new Vector2(200, 100));
            // Same size as the button before it and also left at the default position, so the two
            // overlap fully.
            over = UiFactory.Button(canvas, "Over", "OVER", new Vector2(200, 100));
            free = UiFactory.Button(canvas, "Free", "FREE", new Vector2(100, 60));
            free.Rect().AnchoredPosition = new Vector2(400, 200);
        });
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        free.OnClick.AddListener(() => clicks.Add("free"));
        var hands = new HumanInput();
        // The second tap starts at 0.2 s, after the first has had its 0.15 s, and ends by 0.35 s,
        // inside the 20 frames.
        var touching = Run(host, hands, 20, f => f == 0 ? () => hands.Tap(under) : f == 10 ? () => hands.Tap(free) : null,
            input => input.TouchCount > 0);

        // The control drawn over the one aimed at takes the tap, as it would a finger's.
        Assert.Equal(["over", "free"], clicks);
        Assert.True(touching.Take(8).All(t => t), "the finger was lifted before 0.15 s");
        Assert.False(hands.Tapping);
    }

    [Fact]
    public void Gamepad_axes_are_the_only_analog_input_and_show_the_gamepad()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var hands = new HumanInput();
        hands.Axis(GamepadAxis.LeftX, 0.35f);
        // Not a number must reach the game as 0, not as NaN.
        hands.Axis(GamepadAxis.RightTrigger, float.NaN);
        hands.Apply(host.Input, 0);
        host.Step();
        Assert.True(host.Input.GamepadConnected);
        Assert.Equal(0.35f, host.Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, host.Input.GetGamepadAxis(GamepadAxis.RightTrigger));
        // The release reaches the host only with the next Apply.
        hands.ReleaseAll();
        hands.Apply(host.Input, Frame);
        host.Step();
        Assert.Equal(0f, host.Input.GetGamepadAxis(GamepadAxis.LeftX));
    }
}
