/*
 * Drives two on-screen joysticks and a full touch area through a headless host and checks the
 * values that JoyInput then reports by axis name. A test builds the fixture, feeds pointer, key or
 * gamepad input to the host, and steps a frame so that the input reaches the controls before it
 * reads the axes. Pointer positions are screen pixels with y growing downwards, while the axes
 * count up as positive, so vertical signs flip between input and expectation. The host is disposed
 * at the end of the test.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Joysticks;

public class JoystickTests
{
    // Sticks 200 canvas units wide (radius 100 px on a 1280×720 screen) centred at (340, 360) and (940, 360).
    private static readonly Vector2 LeftCentre = new(340, 360), RightCentre = new(940, 360);

    /// <summary>
    /// The scene callback fills the three control fields, hence their null! start. The touch area
    /// is created before the sticks under the same canvas, and a finger that lands on a stick must
    /// leave it at zero.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Joystick Left = null!, Right = null!;
        public TouchArea Area = null!;

        public Fixture()
        {
            Host.Runtime.AddSystem(new EventSystem());
            Host.LoadScene(_ =>
            {
                var canvas = new GameObject("Hud").AddComponent<Canvas>();
                var back = new GameObject("TouchArea");
                back.Transform.SetParent(canvas.Transform, false);
                // The image is invisible but gives the touch area a graphic for pointers to hit.
                back.AddComponent<Image>().Color = Color.Clear;
                Area = back.AddComponent<TouchArea>();
                Left = Joystick.Create(canvas.Transform, "LeftJoi", new Vector2(0.5f, 0.5f), new Vector2(-300, 0), 200, "Boom", "Arm",
                    new AxisBinding(Key.A, Key.D), new AxisBinding(Key.S, Key.W).WithGamepad(GamepadAxis.LeftY, invert: true));
                Right = Joystick.Create(canvas.Transform, "RightJoi", new Vector2(0.5f, 0.5f), new Vector2(300, 0), 200, "Slew", "Claw",
                    new AxisBinding(Key.Left, Key.Right).WithGamepad(GamepadAxis.RightX));
            });
        }

        public Vector2 Axes(string h, string v) => new(JoyInput.GetAxis(h), JoyInput.GetAxis(v));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares to three decimals, since scaling to the unit circle leaves rounding error.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Two_fingers_hold_two_sticks_independently_and_lifting_releases_to_zero()
    {
        using var f = new Fixture();
        f.Host.PointerDown(1, LeftCentre);
        f.Host.PointerDown(2, RightCentre);
        f.Host.Step();
        f.Host.PointerMove(1, LeftCentre + new Vector2(50, -25));    // right and up
        f.Host.PointerMove(2, RightCentre + new Vector2(-300, 400));  // far outside: clamped to the circle
        f.Host.Step();
        // The offset divided by the 100 px radius is (0.5, -0.25), and flipping y gives (0.5,
        // 0.25).
        Near(new Vector2(0.5f, 0.25f), f.Axes("Boom", "Arm"));
        var right = f.Axes("Slew", "Claw");
        // The offset (-300, 400) is 500 px long. Clamping keeps its direction and cuts its length
        // to 1, so it becomes (-0.6, 0.8) in screen terms and -0.8 after the y flip.
        Assert.Equal(1f, right.Length(), 3);
        Near(new Vector2(-0.6f, -0.8f), right);
        Assert.Equal(Vector2.Zero, f.Area.Value);                    // the sticks took those fingers

        f.Host.PointerUp(1);
        f.Host.Step();
        Near(Vector2.Zero, f.Axes("Boom", "Arm"));
        // Lifting finger 1 must not let go of the stick that finger 2 holds.
        Assert.True(f.Right.IsHeld);
        f.Host.PointerUp(2);
        f.Host.Step();
        Near(Vector2.Zero, f.Axes("Slew", "Claw"));
        // A name that no control has registered reads as zero instead of failing.
        Assert.Equal(0f, JoyInput.GetAxis("NoSuchAxis"));
    }

    [Theory]
    [InlineData(AxisOptions.Both, 0.6f, 0.8f)]
    [InlineData(AxisOptions.HorizontalOnly, 0.6f, 0f)]
    [InlineData(AxisOptions.VerticalOnly, 0f, 0.8f)]
    public void A_stick_restricted_to_one_axis_reads_zero_on_the_other_from_touch_keys_and_gamepad(AxisOptions options, float x, float y)
    {
        using var f = new Fixture();
        f.Left.AxisOptions = options;
        // (60, -80) is exactly 100 px long, so the free stick reads (0.6, 0.8) with no clamping. A
        // restricted stick drops one part and leaves the other as it is.
        f.Host.PointerDown(1, LeftCentre + new Vector2(60, -80));
        f.Host.Step();
        Near(new Vector2(x, y), f.Axes("Boom", "Arm"));
        f.Host.PointerUp(1);

        f.Host.KeyDown(Key.D);
        f.Host.Input.GamepadConnected = true;
        f.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f);          // stick pushed up
        f.Host.Step();
        var keys = f.Axes("Boom", "Arm");
        // D gives X = 1 and the inverted gamepad gives Y = 1. With both axes open the pair (1, 1)
        // is scaled to length 1, or 0.7071 each; with one axis shut the other keeps its full 1.
        Assert.Equal(options == AxisOptions.VerticalOnly ? 0f : options == AxisOptions.Both ? 0.7071f : 1f, keys.X, 3);
        Assert.Equal(options == AxisOptions.HorizontalOnly ? 0f : options == AxisOptions.Both ? 0.7071f : 1f, keys.Y, 3);
    }

    [Fact]
    public void Keys_and_gamepad_add_up_and_clamp_and_only_drive_their_own_stick()
    {
        using var f = new Fixture();
        f.Host.Input.GamepadConnected = true;
        f.Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0.4f);
        f.Host.Step();
        Near(new Vector2(0.4f, 0), f.Axes("Slew", "Claw"));
        f.Host.KeyDown(Key.Right);
        f.Host.Step();
        // The key's 1 and the gamepad's 0.4 sum to 1.4, which is clamped to 1.
        Near(new Vector2(1, 0), f.Axes("Slew", "Claw"));
        f.Host.KeyDown(Key.Left);                                     // both keys cancel, the gamepad stays
        f.Host.Step();
        Near(new Vector2(0.4f, 0), f.Axes("Slew", "Claw"));
        Near(Vector2.Zero, f.Axes("Boom", "Arm"));
        // The RightX value of 0.4 is still set on the input, so the zero below comes from the
        // disconnection alone.
        f.Host.Input.GamepadConnected = false;
        f.Host.Step();
        Near(Vector2.Zero, f.Axes("Slew", "Claw"));
    }

    [Fact]
    public void Deactivating_a_held_stick_zeroes_its_axes_at_once_and_forgets_the_finger()
    {
        using var f = new Fixture();
        f.Host.PointerDown(1, LeftCentre + new Vector2(99, 0));
        f.Host.KeyDown(Key.W);
        f.Host.Step();
        // Touch gives (0.99, 0) and W adds (0, 1). The sum is about 1.407 long, so scaling it to
        // length 1 gives (0.7036, 0.7107).
        Near(new Vector2(0.7036f, 0.7107f), f.Axes("Boom", "Arm"));

        f.Left.GameObject.SetActive(false);
        // Read without a step in between: the axes must be cleared during deactivation, not on the
        // next frame.
        Near(Vector2.Zero, f.Axes("Boom", "Arm"));
        Assert.False(JoyInput.HasAxis("Boom"));
        // W is released while the stick is off, so after reactivation only the old finger could
        // still move the axes.
        f.Host.KeyUp(Key.W);
        f.Host.Step();
        f.Left.GameObject.SetActive(true);
        f.Host.Step();
        Assert.False(f.Left.IsHeld);                                  // the finger still down is not taken back
        Near(Vector2.Zero, f.Axes("Boom", "Arm"));
        Assert.Equal(Vector2.Zero, f.Left.handle.Wired().AnchoredPosition);
    }

    [Fact]
    public void Touch_area_follows_finger_movement_and_reads_zero_at_rest()
    {
        using var f = new Fixture();
        // Well above both sticks, which span y from 260 to 460, so the touch area gets this
        // finger.
        var p = new Vector2(640, 100);
        f.Host.PointerDown(3, p);
        f.Host.Step();
        Near(Vector2.Zero, f.Axes("HorizontalTouch", "VerticalTouch"));
        f.Host.PointerMove(3, p += new Vector2(10, 4));
        f.Host.Step();
        // The area reports movement per frame, with 20 px as full deflection: 10 / 20 = 0.5 and -4
        // / 20 = -0.2.
        Near(new Vector2(0.5f, -0.2f), f.Axes("HorizontalTouch", "VerticalTouch"));
        f.Host.PointerMove(3, p += new Vector2(-100, 0));
        f.Host.Step();
        // -100 / 20 would be -5, so the value is clamped to -1.
        Near(new Vector2(-1f, 0), f.Axes("HorizontalTouch", "VerticalTouch"));
        f.Host.Step();                                                 // resting
        Near(Vector2.Zero, f.Axes("HorizontalTouch", "VerticalTouch"));
        Assert.Equal(1, JoyInput.TouchCount);
        // The moves above also updated p, so it now holds the finger's last position, (550, 104).
        Assert.Equal(p, JoyInput.GetTouch(0).Position);
        f.Host.PointerUp(3);
        f.Host.Step();
        Assert.False(f.Area.IsHeld);
        Assert.Equal(0, JoyInput.TouchCount);
    }
}
