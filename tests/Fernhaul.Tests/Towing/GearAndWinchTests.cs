/*
 * Tests the truck's forward/reverse switch and its winch on small hand-built scenes in a headless
 * host. Both fixtures create the objects, step the host once and then call Init on the part under
 * test; after that the tests act through taps, held pointers or direct calls and step the host so
 * that the effects show. The gear tests check that truck, scroll bar and button picture agree. The
 * winch tests follow a cable from arming, through fixing on a wall and pulling, to the stop near
 * the anchor.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class GearBoxTests
{
    /// <summary>
    /// Builds a truck with a gear switch, a button and a two-position bar. Nothing here hands the
    /// button or bar to the gear: they carry the names TowGear declares, and Init comes last, once
    /// they exist. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, TowGear Gear, VehicleController Truck, Button Button, Scrollbar Bar) Rig()
    {
        var host = new HeadlessHost();
        host.Runtime.GetOrAddSystem<EventSystem>();
        TowGear gear = null!;
        VehicleController truck = null!;
        Button button = null!;
        Scrollbar bar = null!;
        host.LoadScene(_ =>
        {
            truck = VehicleFactory.Create("Wrecker", new Vector3(0, 1.1f, 0), Quaternion.Identity);
            gear = truck.GameObject.AddComponent<TowGear>();
            var canvas = UiFactory.Canvas("HUD");
            button = UiFactory.Button(canvas, TowGear.ButtonName, "D/R");
            bar = UiFactory.Scrollbar(canvas, TowGear.ScrollbarName, SlideDirection.BottomToTop);
            bar.Rect().AnchoredPosition = new Vector2(300, 0);
            bar.NumberOfSteps = 2;
        });
        host.Step();
        gear.Init();
        return (host, gear, truck, button, bar);
    }

    /// <summary>
    /// The cases sit on both sides of one half and at both ends: 0.4 gives forward and leaves the
    /// bar at 0, while 0.6 gives reverse and moves the bar to 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_value_that_rounds_to_one_selects_reverse(float value, bool reverse)
    {
        var (host, gear, truck, _, bar) = Rig();
        using var _h = host;
        // Starts above first gear so that the last assertion means something: selecting reverse
        // has to bring the gear down from 3 to 1.
        truck.CurrentGear = 3;
        gear.ChangeGear(value);
        Assert.Equal(reverse, truck.Reverse);
        Assert.Equal(reverse ? -1 : 1, truck.Direction);
        Assert.Equal(!reverse, truck.AutomaticGear);
        Assert.False(truck.ChangingGear);
        Assert.Equal(reverse ? 1f : 0f, bar.Value);
        if (reverse) Assert.Equal(1, truck.CurrentGear);
    }

    /// <summary>
    /// Reads the texture row by row: in a texture 4 wide, index 6 is x = 2, y = 1. Comparing
    /// colours shows that the two pictures really differ, not just their names.
    /// </summary>
    private static Color[] Pixels(Sprite sprite) =>
        [.. Enumerable.Range(0, sprite.Texture.Width * sprite.Texture.Height).Select(i => sprite.Texture.GetPixel(i % sprite.Texture.Width, i / sprite.Texture.Width))];

    [Fact]
    public void The_button_switches_forward_and_reverse_but_not_above_gear_four()
    {
        var (host, gear, truck, button, bar) = Rig();
        using var _h = host;
        var image = button.Require<Image>();
        var forward = image.Sprite;
        Assert.Equal("Images/dr1", forward?.Name);
        // Passes when the button has no label or a hidden one, since the picture takes the place
        // of the text.
        Assert.False(button.GetComponentInChildren<Label>(true)?.GameObject.ActiveSelf ?? false);
        host.Tap(button);
        host.Step();
        Assert.True(truck.Reverse);
        Assert.Equal(1f, bar.Value);
        Assert.Equal("Images/dr2", gear.ImagePath);
        Assert.Equal("Images/dr2", image.Sprite?.Name);
        Assert.NotEqual(Pixels(forward!), Pixels(image.Sprite!));
        host.Tap(button);
        host.Step();
        Assert.False(truck.Reverse);
        Assert.Equal(0f, bar.Value);
        Assert.Equal("Images/dr1", gear.ImagePath);

        // Dragging the scroll bar works the same switch, and the picture follows.
        bar.Value = 1;
        Assert.True(truck.Reverse);
        Assert.Equal("Images/dr2", image.Sprite?.Name);
        bar.Value = 0;
        Assert.Equal("Images/dr1", image.Sprite?.Name);

        truck.AutomaticGear = false; // holds the gear through the frame
        // Gear 5 is above the limit of four, so the tap must change neither the truck nor the bar.
        truck.CurrentGear = 5;
        host.Tap(button);
        host.Step();
        Assert.False(truck.Reverse);
        Assert.Equal(0f, bar.Value);
    }
}

public class WinchTests
{
    /// <summary>
    /// A floating truck facing a wall, with a camera behind it and the winch's two buttons on
    /// screen. The ground's top is at y = 0 and the wall's near face at z = 29.5, which is the
    /// depth the tests aim at.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public WinchLogic Winch = null!;
        public Rigidbody Body = null!;
        /// <summary>
        /// Stays null when the rig is built without an outlet.
        /// </summary>
        public Transform Outlet = null!;
        public Button Drag = null!, Stop = null!;
        public Camera Camera = null!;
        /// <summary>
        /// Counts presses of the stop button, including those the winch makes itself.
        /// </summary>
        public int Stops;
        public const int Ground = 0, Wall = 8, Hud = 9;

        public Rig(bool outlet = true)
        {
            Host.Runtime.GetOrAddSystem<EventSystem>();
            Host.LoadScene(_ =>
            {
                var ground = new GameObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

                var wall = new GameObject("Tree") { Layer = Wall };
                wall.Transform.Position = new Vector3(0, 5, 30);
                wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);

                var vehicle = new GameObject("Truck");
                // Held clear of the ground, so that only the winch moves it.
                vehicle.Transform.Position = new Vector3(0, 1, 0);
                vehicle.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
                Body = vehicle.AddComponent<Rigidbody>();
                Body.Mass = 5000;
                // Without gravity or ground contact nothing slows the truck either, so it can
                // coast after a pull.
                Body.UseGravity = false;
                if (outlet)
                {
                    var o = new GameObject(WinchLogic.OutletName);
                    o.Transform.SetParent(vehicle.Transform, false);
                    // The hull is 4 long and ends at z = 2, so the outlet sits just in front of
                    // it.
                    o.Transform.LocalPosition = new Vector3(0, 0, 2.1f);
                    Outlet = o.Transform;
                }

                var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
                cam.Transform.Position = new Vector3(0, 3, -6);
                Camera = cam.AddComponent<Camera>();

                var canvas = UiFactory.Canvas("HUD");
                Drag = UiFactory.Button(canvas, "DragButton", "PULL", new Vector2(120, 80));
                Drag.Rect().AnchoredPosition = new Vector2(-500, 250);
                Stop = UiFactory.Button(canvas, "StopButton", "STOP", new Vector2(120, 80));
                Stop.Rect().AnchoredPosition = new Vector2(500, 250);
                Stop.OnClick.AddListener(() => Stops++);

                var go = new GameObject("Winch");
                go.AddComponent<LineRenderer>();
                Winch = go.AddComponent<WinchLogic>();
                Winch.dragButton = Drag;
                Winch.stopButton = Stop;
                // Masks hold one bit per layer: the cable can fix to layer 8, the wall, while
                // layer 0 is used to look for ground below the point.
                Winch.inputMask = 1 << Wall;
                Winch.groundMask = 1 << Ground;
                vehicle.AddComponent<MarkVehicle>();
            });
            Host.Step();
            // Init follows the scene load and a step, when the truck and any outlet are already in
            // place.
            Winch.Init(Body.GameObject);
        }

        /// <summary>Arms the winch and touches the screen where the wall point is seen.</summary>
        public void FixAt(Vector3 world)
        {
            // Arming comes first, because a touch fixes the cable only on an armed winch. The tap
            // uses its own pointer id, apart from the one that holds the drag button.
            Winch.CanAttach(true);
            var screen = Camera.WorldToScreenPoint(world);
            Host.Tap(new Vector2(screen.X, screen.Y), id: 3);
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class MarkVehicle : Behaviour;

    [Fact]
    public void Fixed_cable_pulls_at_constant_speed_only_while_the_drag_button_is_held()
    {
        using var r = new Rig();
        var line = r.Winch.Require<LineRenderer>();
        Assert.Equal(r.Outlet.Position, line.GetPosition(1)); // no cable yet: zero length
        Assert.Equal(line.GetPosition(0), line.GetPosition(1));

        // Holding the button while nothing is fixed does nothing.
        r.Host.PointerDown(1, HeadlessUi.CenterOf(r.Drag));
        r.Host.Step(30);
        Assert.True(r.Winch.Dragging);
        Assert.True(MathF.Abs(r.Body.Velocity.Z) < 0.05f);
        r.Host.PointerUp(1);
        r.Host.Step();
        Assert.False(r.Winch.Dragging);

        r.FixAt(new Vector3(0, 1, 29.5f));
        r.Host.Step();
        Assert.True(r.Winch.Attached);
        Assert.False(r.Winch.Armed);
        Assert.Equal(29.5f, r.Winch.HitPoint.Z, 1);
        Assert.Equal(r.Winch.HitPoint, line.GetPosition(1));

        r.Host.PointerDown(1, HeadlessUi.CenterOf(r.Drag));
        // The first second lets the pull settle, so the distance measured over the next two is
        // exactly twice PullSpeed.
        r.Host.StepSeconds(1);
        var start = r.Body.Transform.Position;
        r.Host.StepSeconds(2);
        var moved = r.Body.Transform.Position - start;
        Assert.Equal(2 * WinchLogic.PullSpeed, moved.Z, 2);
        Assert.True(MathF.Abs(moved.X) < 0.01f);

        // Released: the pull stops, the cable stays fixed.
        r.Host.PointerUp(1);
        r.Host.Step(2);
        // Clears leftover speed, so that any movement in the next second could come only from a
        // winch still pulling.
        r.Body.Velocity = Vector3.Zero;
        var parked = r.Body.Transform.Position.Z;
        r.Host.StepSeconds(1);
        Assert.True(MathF.Abs(r.Body.Transform.Position.Z - parked) < 0.05f);
        Assert.True(r.Winch.Attached);
        Assert.Equal(0, r.Stops);
    }

    [Fact]
    public void Arriving_within_two_units_stops_the_winch_and_presses_the_stop_button()
    {
        using var r = new Rig();
        // Puts the outlet at z = 26.1, about 3.4 from the wall, so the truck has some 1.4 to
        // travel before the limit of two.
        r.Body.Transform.Position = new Vector3(0, 1, 24);
        r.Host.Step();
        r.FixAt(new Vector3(0, 1, 29.5f));
        r.Host.Step();
        Assert.True(r.Winch.Attached);
        var d = 0f;
        // The anchor is copied before the pull, so the listener can measure the distance at the
        // moment of the stop without relying on the winch, which has let go by the end.
        var hit = r.Winch.HitPoint;
        r.Stop.OnClick.AddListener(() => d = Vector3.Distance(r.Outlet.Position, hit));
        r.Host.PointerDown(1, HeadlessUi.CenterOf(r.Drag));
        // The button stays held well past arrival, so a single counted stop also shows that the
        // winch does not press it again.
        r.Host.StepSeconds(8);
        Assert.False(r.Winch.Attached);
        Assert.Equal(1, r.Stops);
        // The stop comes on the first check inside two units, so the distance may fall short of 2
        // by no more than a small step.
        Assert.InRange(d, 1.95f, 2f);
    }

    [Fact]
    public void Touches_on_the_controls_or_off_the_layers_leave_the_winch_armed_and_a_point_without_ground_is_lowered()
    {
        using var r = new Rig();
        // Neither of the next two taps may use up the arming; a touch that finds no valid anchor
        // leaves the winch waiting for another.
        r.Winch.CanAttach(true);
        r.Host.Tap(HeadlessUi.CenterOf(r.Stop), id: 2);           // over the head-up display
        r.Host.Tap(new Vector2(640, 700), id: 2);                   // the ground: not a cable layer
        r.Host.Step();
        Assert.True(r.Winch.Armed);
        Assert.False(r.Winch.Attached);

        // 9 m up the wall: no ground within 3 m below, the point goes 2.5 m down.
        r.FixAt(new Vector3(0, 9, 29.5f));
        r.Host.Step();
        Assert.True(r.Winch.Attached);
        // The expected height is 6.5, with 0.3 either way for the aim through the camera.
        Assert.InRange(r.Winch.HitPoint.Y, 9 - 2.5f - 0.3f, 9 - 2.5f + 0.3f);
        Assert.Contains(r.Host.Runtime.LogLines, l => l.Message == "Correction");
    }

    [Fact]
    public void A_vehicle_without_a_cable_outlet_has_no_winch()
    {
        using var r = new Rig(outlet: false);
        // Arming is refused without an outlet, and the drag button is hidden so that the player
        // gets no dead control.
        r.Winch.CanAttach(true);
        r.Host.Step(5);
        Assert.False(r.Winch.Armed);
        Assert.False(r.Drag.GameObject.ActiveSelf);
    }
}
