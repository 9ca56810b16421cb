/*
 * Plays the cameras through simulated mouse, wheel and key input in a headless game and checks
 * where they end up. Rig builds the shared scene: a vehicle, a full-screen touch area and a pedal
 * button on the same canvas. The test's callback adds its camera inside the scene load, so the
 * camera locals are set only once the Rig constructor has returned. Drag and direct input calls
 * then feed the host, and nothing reaches a camera until the host is stepped. Checks follow one
 * another on the same rig, so later ones start from the angles or zoom the earlier ones left.
 */
using System.Numerics;
using Fernhaul.Cameras;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Tests.Cameras;

/// <summary>The cameras played with a mouse: drag on the screen where no control is, roll the wheel.</summary>
public class MouseCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public GameObject Vehicle = null!;
        public Button Button = null!;
        public int Clicks;

        public Rig(Action<GameObject> cameras)
        {
            Host.Runtime.AddSystem(new EventSystem());
            Host.LoadScene(_ =>
            {
                Vehicle = new GameObject("Truck");
                // The height of 1 is part of the positions expected later: an offset of 35 above
                // the vehicle puts the top camera at 36.
                Vehicle.Transform.Position = new Vector3(0, 1, 0);
                var canvas = new GameObject("Hud");
                canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
                var area = new GameObject("CameraTouchArea");
                area.Transform.SetParent(canvas.Transform, false);
                area.AddComponent<UiRect>().Stretch();
                area.AddComponent<TouchArea>().screenWide = true;
                var b = new GameObject("Pedal");
                b.Transform.SetParent(canvas.Transform, false);
                // The drag that must not turn the camera starts at (100, 600), on this pedal,
                // while the others start at (640, 300), clear of it. Moving the pedal means moving
                // those points too.
                b.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(20, 500), new Vector2(200, 200));
                b.AddComponent<Image>();
                Button = b.AddComponent<Button>();
                Button.OnClick.AddListener(() => Clicks++);
                // Called last, so the vehicle already exists when a camera takes it as its target.
                cameras(Vehicle);
            });
            // Gives the cameras one frame to take their places, since some tests read a position
            // straight after the constructor.
            Host.Step();
        }

        /// <summary>Holds the left button at <paramref name="from"/> and moves the mouse by <paramref name="step"/> a frame.</summary>
        public void Drag(Vector2 from, Vector2 step, int frames, bool release = true)
        {
            Host.Input.SetMousePosition(from);
            Host.Input.SetMouseButton(0, true);
            // The press gets a frame of its own before the mouse moves, so the drag begins at the
            // starting point and not one step further on.
            Host.Step();
            for (var i = 0; i < frames; i++)
            {
                from += step;
                Host.Input.SetMousePosition(from);
                Host.Step();
            }
            // Without a release the button stays down after the call, and the caller has to let it
            // go itself.
            if (!release) return;
            Host.Input.SetMouseButton(0, false);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Dragging_the_mouse_where_no_control_is_turns_the_orbit_camera_and_a_drag_from_a_control_does_not()
    {
        OrbitCamera orbit = null!;
        using var rig = new Rig(vehicle =>
        {
            orbit = new GameObject("Orbit").AddComponent<OrbitCamera>();
            orbit.SetTarget(vehicle);
        });
        rig.Drag(new Vector2(640, 300), new Vector2(10, 0), 10);
        // That is 2.5 a frame, or 25 over ten full frames; the range leaves room for frames that
        // count for less.
        Assert.InRange(orbit.x, 15f, 30f);                       // 0.5 a frame × 250 × 0.02 for most of the frames
        var x = orbit.x;
        rig.Drag(new Vector2(640, 300), new Vector2(0, 10), 10); // dragging down lifts the camera to look from higher up
        Assert.Equal(x, orbit.x, 3);
        Assert.InRange(orbit.y, 10f, orbit.yMaxLimit);

        var y = orbit.y;
        // The step moves along both axes, so a turn about either one would show. It also leaves y
        // valid as the baseline for the inverted drag.
        rig.Drag(new Vector2(100, 600), new Vector2(10, -10), 10); // starts on the pedal
        Assert.Equal(x, orbit.x, 3);
        Assert.Equal(y, orbit.y, 3);

        // Set while the camera is already running, so the camera has to take up the setting
        // without being built again.
        Prefs.SetInt(CameraSettings.InvertKey, 1);
        rig.Drag(new Vector2(640, 300), new Vector2(0, 10), 4);
        Assert.True(orbit.y < y, "inverted: dragging down lowers the camera");
    }

    [Fact]
    public void The_wheel_and_the_zoom_keys_zoom_every_camera_within_its_bounds()
    {
        Camera cam = null!;
        using var rig = new Rig(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            cam.FieldOfView = 60;
            go.AddComponent<CameraZoom>().mouseWheelScale = 60;
        });
        rig.Host.Input.AddWheel(0.1f);                           // one notch forwards
        rig.Host.Step();
        Assert.Equal(57f, cam.FieldOfView, 3);
        rig.Host.Input.AddWheel(-0.3f);
        rig.Host.Step();
        // The notch of 0.1 took off 3 degrees, so -0.3 adds 9: 57 + 9 = 66. The bounds must leave
        // both values unclamped.
        Assert.Equal(66f, cam.FieldOfView, 3);
        // Thirty notches would take 90 degrees off 66, far past the lower bound, so the zoom must
        // stop exactly on it.
        for (var i = 0; i < 30; i++) { rig.Host.Input.AddWheel(0.1f); rig.Host.Step(); }
        Assert.Equal(CameraZoom.ZoomBounds[0], cam.FieldOfView, 3);

        // The key is never released, so it also drives the three seconds further down. Half a
        // second adds 20 degrees, which reaches 30 only from a lower bound of about 10.
        rig.Host.KeyDown(Key.KeypadMinus);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(30f, cam.FieldOfView, 0);                   // 40 degrees a second
        rig.Host.StepSeconds(3f);
        Assert.Equal(CameraZoom.ZoomBounds[1], cam.FieldOfView, 3);
    }

    [Fact]
    public void Dragging_swings_the_chase_camera_round_and_it_eases_back_behind_when_released()
    {
        ChaseCamera chase = null!;
        using var rig = new Rig(vehicle =>
        {
            var go = new GameObject("Chase");
            go.AddComponent<Camera>();
            chase = go.AddComponent<ChaseCamera>();
            go.AddComponent<ChaseLook>();
            chase.SetTarget(vehicle);
        });
        var behind = chase.Transform.Position;
        Assert.True(behind.Z < -5f, "starts behind the vehicle");

        // The button stays down, because the next check is about a mouse that is held but not
        // moving.
        rig.Drag(new Vector2(640, 300), new Vector2(12, 0), 20, release: false);
        Assert.InRange(chase.Follow.lookYaw, 30f, 70f);
        rig.Host.StepSeconds(1.5f);                              // held still: it stays
        Assert.InRange(chase.Follow.lookYaw, 30f, 70f);
        Assert.True(chase.Transform.Position.X < -2f, "swung round to the side");

        rig.Host.Input.SetMouseButton(0, false);
        // The yaw must still be in the range after 0.3 seconds, so the return may start only after
        // a pause or slowly.
        rig.Host.StepSeconds(0.3f);
        Assert.InRange(chase.Follow.lookYaw, 30f, 70f);          // not at once
        rig.Host.StepSeconds(4f);
        Assert.Equal(0f, chase.Follow.lookYaw, 1);
        Assert.True(Vector3.Distance(behind, chase.Transform.Position) < 0.5f, "back behind the vehicle");
    }

    [Fact]
    public void Dragging_pans_the_top_camera_within_its_reach_and_a_new_target_brings_it_back()
    {
        TopCamera top = null!;
        using var rig = new Rig(vehicle =>
        {
            var go = new GameObject("Top");
            go.AddComponent<Camera>();
            top = go.AddComponent<TopCamera>();
            top.offset = new Vector3(0, 35, -20);
            top.rotation = new Vector3(60, 0, 0);
            top.SetTarget(vehicle);
        });
        // The vehicle's (0, 1, 0) plus the offset (0, 35, -20). The comparison is exact, so the
        // camera may not ease into its first position.
        var home = new Vector3(0, 36, -20);
        Assert.Equal(home, top.Transform.Position);
        rig.Drag(new Vector2(640, 300), new Vector2(-10, 0), 10); // the ground follows the mouse left: the camera goes right
        Assert.True(top.Transform.Position.X > 3f);
        Assert.Equal(home.Z, top.Transform.Position.Z, 3);
        // Ten drags of 200 pixels the same way add up, as a release keeps the pan. The limit is on
        // the length of the pan, not on each axis.
        for (var i = 0; i < 10; i++) rig.Drag(new Vector2(640, 300), new Vector2(0, 20), 10);
        Assert.Equal(top.maxPan, top.pan.Length(), 2);
        // Setting the same vehicle again must also clear the pan, and within one frame.
        top.SetTarget(rig.Vehicle);
        rig.Host.Step();
        Assert.Equal(home, top.Transform.Position);
    }
}
