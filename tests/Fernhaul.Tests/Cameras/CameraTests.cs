/*
 * Checks the vehicle cameras and their helpers by running small scenes in a headless host. Rig,
 * ZoomRig and OrbitRig build a scene and step it once, so the tests start from components that
 * have already run a frame. A test then changes input, fields or the vehicle, steps the host so
 * the cameras can react, and compares poses, angles or fields of view with numbers worked out from
 * the setup. Each scene belongs to one test, which disposes its host at the end.
 */
using System.Numerics;
using Fernhaul.Cameras;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// Holds one vehicle, the manager and the three cameras it switches between. The fields are
    /// filled inside the LoadScene callback, so they are usable once the constructor returns.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public ChaseCamera Chase = null!;
        public OrbitCamera Orbit = null!;
        public TopCamera Top = null!;
        public CameraManager Manager = null!;
        public GameObject Vehicle = null!;

        public Rig()
        {
            Host.LoadScene(_ =>
            {
                Vehicle = new GameObject("Truck");
                Vehicle.Transform.Position = new Vector3(10, 2, -5);
                // Created ahead of the cameras on purpose: the first test relies on this order to
                // show that the manager finds cameras that come after it.
                Manager = new GameObject("Cameras").AddComponent<CameraManager>();
                Chase = NewCamera<ChaseCamera>("ChaseCamera");
                Orbit = NewCamera<OrbitCamera>("OrbitCamera");
                Top = NewCamera<TopCamera>("TopCamera");
                Top.offset = new Vector3(0, 35, -20);
                Top.rotation = new Vector3(60, 0, 0);
            });
            Host.Step();
        }

        private static T NewCamera<T>(string name) where T : GameCamera, new()
        {
            var go = new GameObject(name);
            // The view component goes on first, so it is already there when the game camera joins
            // the object; Views also requires it.
            go.AddComponent<Camera>();
            return go.AddComponent<T>();
        }

        /// <summary>
        /// Both arrays run chase, orbit, top, the same order as the manager's list. One reads the
        /// camera script's switch and the other whether its Camera renders, and the test needs the
        /// two to agree.
        /// </summary>
        public bool[] Enabled => [Chase.Enabled, Orbit.Enabled, Top.Enabled];
        public bool[] Rendering => [Views(Chase), Views(Orbit), Views(Top)];
        private static bool Views(GameCamera c) => c.Require<Camera>().IsRendering;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_camera_button_cycles_chase_orbit_top_with_exactly_one_camera_shown()
    {
        using var rig = new Rig();
        // The manager was created before the cameras and still found all three.
        Assert.Same(rig.Chase, rig.Manager.cameras[0]);
        Assert.Same(rig.Orbit, rig.Manager.cameras[1]);
        Assert.Same(rig.Top, rig.Manager.cameras[2]);
        Assert.Same(rig.Manager, CameraManager.Instance);
        Assert.Equal([true, false, false], rig.Enabled);
        Assert.Equal([true, false, false], rig.Rendering);

        // The scene starts on the chase camera, so three switches visit the other two and wrap
        // round to Follow.
        var expected = new[]
        {
            (CameraManager.CameraTypes.Orbit, new[] { false, true, false }),
            (CameraManager.CameraTypes.Top, new[] { false, false, true }),
            (CameraManager.CameraTypes.Follow, new[] { true, false, false }),
        };
        foreach (var (cam, enabled) in expected)
        {
            rig.Manager.SwitchCamera();
            rig.Host.Step();
            Assert.Equal(cam, rig.Manager.curCam);
            Assert.Equal(enabled, rig.Enabled);
            Assert.Equal(enabled, rig.Rendering);
        }

        // A value outside the three known types: switching must leave both the value and the shown
        // camera alone. The loop ended on Follow, so chase is still the one enabled.
        rig.Manager.curCam = (CameraManager.CameraTypes)7;
        rig.Manager.SwitchCamera();
        Assert.Equal((CameraManager.CameraTypes)7, rig.Manager.curCam);
        Assert.Equal([true, false, false], rig.Enabled);
    }

    [Fact]
    public void Set_camera_gives_every_camera_the_vehicle_and_the_top_camera_hangs_at_its_offset()
    {
        using var rig = new Rig();
        rig.Manager.SetCamera(rig.Vehicle);
        Assert.Same(rig.Vehicle.Transform, rig.Chase.Target);
        Assert.Same(rig.Vehicle.Transform, rig.Orbit.target);
        Assert.Same(rig.Vehicle, rig.Top.target);

        // Two switches from chase reach the top camera, which has to be the active one before its
        // pose is checked.
        rig.Manager.SwitchCamera();
        rig.Manager.SwitchCamera();
        rig.Host.Step();
        // Vehicle (10, 2, -5) plus offset (0, 35, -20) gives (10, 37, -25).
        Assert.Equal(new Vector3(10, 37, -25), rig.Top.Transform.Position);
        Assert.Equal(60f, rig.Top.Transform.EulerAngles.X, 3);

        // The camera must have moved by the same (5, 0, 5) after a single frame, so it follows
        // without lag.
        rig.Vehicle.Transform.Position += new Vector3(5, 0, 5);
        rig.Host.Step();
        Assert.Equal(new Vector3(15, 37, -20), rig.Top.Transform.Position);
        Assert.Equal(60f, rig.Top.Transform.EulerAngles.X, 3);
    }

    [Fact]
    public void A_vehicle_activated_for_the_mission_hands_the_chase_camera_its_distance_height_and_itself()
    {
        using var rig = new Rig();
        rig.Vehicle.SetActive(false);                  // vehicles wait inactive for their mission
        // Added while the vehicle is inactive, so the fields below are set before activation hands
        // them over.
        var settings = rig.Vehicle.AddComponent<CarCamerSettings>();
        settings.distance = 11f;
        settings.height = 5f;
        settings.car = rig.Vehicle.Transform;
        rig.Vehicle.SetActive(true);
        // Read with no frame in between: activation itself passes the values on.
        Assert.Equal(11f, rig.Chase.Distance);
        Assert.Equal(5f, rig.Chase.Height);
        Assert.Same(rig.Vehicle.Transform, rig.Chase.Target);

        rig.Host.Step();
        // Behind the vehicle (it faces +Z) at the distance, at the height.
        var p = rig.Chase.Transform.Position;
        // From the vehicle at (10, 2, -5): X stays 10, Z is -5 - 11 = -16 and Y is 2 + 5 = 7.
        Assert.Equal(10f, p.X, 2);
        Assert.Equal(-16f, p.Z, 1);
        Assert.Equal(7f, p.Y, 1);

        settings.distance = 20f;
        // Switching the vehicle off and on hands the settings over again, which is how the changed
        // distance gets to the camera.
        rig.Vehicle.SetActive(false);
        rig.Vehicle.SetActive(true);
        Assert.Equal(20f, rig.Chase.Distance);
    }

    [Fact]
    public void A_top_camera_without_a_target_stays_where_it_is()
    {
        using var host = new HeadlessHost();
        TopCamera top = null!;
        host.LoadScene(_ => top = new GameObject("Top").AddComponent<TopCamera>());
        top.Transform.Position = new Vector3(1, 2, 3);
        // Switching the camera off and on takes it through being enabled with no target as well as
        // through plain frames.
        top.Enabled = false;
        top.Enabled = true;
        host.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), top.Transform.Position);
        // An unmoved camera alone could hide an update that failed, so the log must hold no error
        // either.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Error);
    }

    // ---- zoom -----------------------------------------------------------------------------------

    private static (HeadlessHost Host, Camera Cam) ZoomRig(float fov)
    {
        // The host is returned undisposed, so the caller has to dispose it.
        var host = new HeadlessHost();
        Camera cam = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            cam.FieldOfView = fov;
            go.AddComponent<CameraZoom>();
        });
        host.Step();
        return (host, cam);
    }

    /// <summary>
    /// One wheel unit is worth half a degree: 60 - 1 × 0.5 = 59.5 and 60 + 4 × 0.5 = 62. Unbounded,
    /// the third case would reach 7 and the fourth 90. The last starts outside the range and must
    /// stay there.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 59.5f)]     // wheel forwards zooms in
    [InlineData(60f, -4f, 62f)]
    [InlineData(12f, 10f, 10f)]      // stops at the lower bound
    [InlineData(80f, -20f, 85f)]     // stops at the upper bound
    [InlineData(100f, 0f, 100f)]     // no wheel: no clamping either
    public void The_mouse_wheel_zooms_within_the_bounds(float fov, float wheel, float expected)
    {
        var (host, cam) = ZoomRig(fov);
        using var _ = host;
        host.Input.AddWheel(wheel);
        host.Step();
        Assert.Equal(expected, cam.FieldOfView, 4);
        // A second frame without new wheel input must change nothing, so a wheel movement counts
        // once.
        host.Step();
        Assert.Equal(expected, cam.FieldOfView, 4);
    }

    [Fact]
    public void A_pinch_zooms_by_the_change_of_finger_distance_and_one_finger_never_zooms()
    {
        var (host, cam) = ZoomRig(60f);
        using var _ = host;
        host.PointerDown(1, new Vector2(600, 300));
        host.Step();
        // A single finger travels 300 px, which must not count as a pinch.
        host.PointerMove(1, new Vector2(900, 300));
        host.Step();
        Assert.Equal(60f, cam.FieldOfView);

        host.PointerDown(2, new Vector2(500, 300));       // fingers 100 px apart
        host.Step();
        Assert.Equal(60f, cam.FieldOfView);               // the first frame of a pinch only measures
        // The first finger rests at x = 900, so the gap grows from 400 to 450 px; at a tenth of a
        // degree per pixel that is 60 - 5 = 55.
        host.PointerMove(2, new Vector2(450, 300));       // spread by 50 px: 5 degrees narrower
        host.Step();
        Assert.Equal(55f, cam.FieldOfView, 4);
        host.PointerMove(2, new Vector2(-2000, 300));     // far apart: stops at 10
        host.Step();
        Assert.Equal(10f, cam.FieldOfView, 4);

        // A new pinch measures from its own first pair, not from the last pair of the old one.
        host.PointerUp(2);
        // This frame lets the zoom see the pinch end. The next pair is only 20 px apart against
        // 2900 before, so a kept old gap would throw the view far wider.
        host.Step();
        host.PointerDown(2, new Vector2(880, 300));
        host.Step();
        Assert.Equal(10f, cam.FieldOfView, 4);
        host.PointerMove(2, new Vector2(890, 300));       // pinched in by 10 px: 1 degree wider
        host.Step();
        Assert.Equal(11f, cam.FieldOfView, 4);
    }

    // ---- shake ----------------------------------------------------------------------------------

    [Fact]
    public void Shake_sways_smoothly_along_x_and_y_within_its_radii_around_the_start()
    {
        using var host = new HeadlessHost();
        CameraShake shake = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Cam");
            go.Transform.Position = new Vector3(4, 5, 6);
            shake = go.AddComponent<CameraShake>();
        });
        // Two sways are added together, so the camera can stray from its start by at most the sum
        // of both radii on each axis.
        var reach = shake.bigRadius + shake.smallRadius;
        var last = Vector3.Zero;
        var moved = 0f;
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            var p = shake.Transform.Position;
            Assert.Equal(6f, p.Z);
            Assert.InRange(p.X, 4 - reach - 0.01f, 4 + reach + 0.01f);
            Assert.InRange(p.Y, 5 - reach - 0.01f, 5 + reach + 0.01f);
            // The first frame has no earlier position to compare with.
            if (i > 0)
            {
                // At 60 frames a second the sway moves a few centimetres per frame, never jumps.
                Assert.True(Vector3.Distance(p, last) < 0.25f, $"jump of {Vector3.Distance(p, last)} at frame {i}");
                moved += Vector3.Distance(p, last);
            }
            last = p;
        }
        // A camera that stood still would pass every check above, so the total path must also
        // exceed a minimum.
        Assert.True(moved > 1f, "the camera swayed");
    }

    // ---- orbit ----------------------------------------------------------------------------------

    private sealed class OrbitRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public OrbitCamera Orbit = null!;
        public GameObject Vehicle = null!;

        /// <summary>
        /// Wires a joystick to the arrow keys so that tests can steer the orbit axes without
        /// dragging a finger across a touch area.
        /// </summary>
        public OrbitRig()
        {
            Host.LoadScene(_ =>
            {
                Vehicle = new GameObject("Truck");
                Vehicle.Transform.Position = new Vector3(0, 1, 0);
                // The touch area's axes, moved here by keys.
                var area = new GameObject("TouchArea").AddComponent<Joystick>();
                // The joystick must publish under the names the orbit camera reads, or the keys
                // would not turn it.
                area.horizontalAxisName = OrbitCamera.HorizontalAxis;
                area.verticalAxisName = OrbitCamera.VerticalAxis;
                area.horizontalBinding = new AxisBinding(Key.Left, Key.Right);
                area.verticalBinding = new AxisBinding(Key.Down, Key.Up);
                Orbit = new GameObject("Orbit").AddComponent<OrbitCamera>();
                Orbit.SetTarget(Vehicle);
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_orbit_camera_circles_the_vehicle_and_ignores_the_first_held_frame()
    {
        using var rig = new OrbitRig();
        var orbit = rig.Orbit;
        // At rest it sits behind the target, 2 above it.
        Assert.Equal(new Vector3(0, 3, -10), orbit.Transform.Position);
        Assert.True(orbit.isFirstTap);

        // The axes turn the camera only while a pointer is down, so the key alone is not enough.
        rig.Host.PointerDown(0, new Vector2(640, 360));
        rig.Host.KeyDown(Key.Right);
        rig.Host.Step();
        Assert.Equal(0f, orbit.x);                     // first held frame after rest: nothing
        Assert.False(orbit.isFirstTap);
        rig.Host.Step();
        Assert.Equal(5f, orbit.x, 4);                  // 1 × 250 × 0.02, whatever the frame time
        // A longer frame must still add exactly 5 degrees.
        rig.Host.FrameTime = 1 / 20f;
        rig.Host.Step();
        Assert.Equal(10f, orbit.x, 4);

        // The centre is 2 above the vehicle, at (0, 3, 0). The resting arm of 10 behind it is
        // turned by the 10 degrees gathered so far.
        var expected = Vector3.Transform(new Vector3(0, 0, -10), Euler.ToQuaternion(0, 10, 0)) + new Vector3(0, 3, 0);
        Assert.True(Vector3.Distance(expected, orbit.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, orbit.Transform.Rotation),
            Vector3.Normalize(new Vector3(0, 3, 0) - orbit.Transform.Position)) < 1e-3f, "looks at the orbit centre");

        // Without the finger the axes do not turn it.
        rig.Host.PointerUp(0);
        // The Right key is still held here, so only the lifted finger can have stopped the turn.
        rig.Host.Step();
        Assert.Equal(10f, orbit.x, 4);
    }

    [Fact]
    public void Pitch_stays_within_its_limits()
    {
        using var rig = new OrbitRig();
        rig.Host.PointerDown(0, new Vector2(640, 360));
        rig.Host.KeyDown(Key.Down);                    // y grows by 2.4 a frame
        // After the ignored first frame, 59 frames of 2.4 degrees add 141.6, well past the limit
        // of 80.
        rig.Host.Step(60);
        Assert.Equal(80f, rig.Orbit.y);
        rig.Host.KeyUp(Key.Down);
        rig.Host.KeyDown(Key.Up);
        rig.Host.Step(2);                              // the key change passes through rest: one frame ignored
        rig.Host.Step(60);
        Assert.Equal(-5f, rig.Orbit.y);
    }

    [Fact]
    public void A_pinch_moves_the_distance_only_within_its_limits_even_from_outside()
    {
        using var rig = new OrbitRig();
        var orbit = rig.Orbit;
        orbit.distance = 70f;                          // set outside the range
        // With no finger down, one frame is enough to bring the distance back to the upper limit
        // of 50.
        rig.Host.Step();
        Assert.Equal(50f, orbit.distance);

        // Moving fingers also move the touch area's axes, so the camera does not count as resting.
        rig.Host.KeyDown(Key.Right);
        rig.Host.PointerDown(0, new Vector2(600, 360));
        rig.Host.PointerDown(1, new Vector2(700, 360));
        // The first held frame after rest is ignored, so a second one runs before the fingers
        // move.
        rig.Host.Step(2);
        rig.Host.PointerMove(1, new Vector2(680, 360)); // pinched in by 20 px: 10 farther, stops at 50
        rig.Host.Step();
        Assert.Equal(50f, orbit.distance);
        // Half a unit per pixel: the gap goes from 80 to 140 px, so 50 - 30 = 20. The count starts
        // from the clamped 50; from an unclamped 60 it would end at 30.
        rig.Host.PointerMove(1, new Vector2(740, 360)); // spread by 60 px: 30 closer
        rig.Host.Step();
        Assert.Equal(20f, orbit.distance, 4);
        // The gap grows by 160 px, which would take off 80 and leave -60, so the lower limit of 10
        // applies.
        rig.Host.PointerMove(1, new Vector2(900, 360)); // far apart: stops at 10
        rig.Host.Step();
        Assert.Equal(10f, orbit.distance);
        Assert.Equal(0f, orbit.x);                     // two fingers never turn it
    }

    [Fact]
    public void The_touch_area_at_rest_schedules_one_return_and_axis_values_of_a_tenth_count_as_rest()
    {
        using var rig = new OrbitRig();
        var orbit = rig.Orbit;
        // After a frame at rest the first flag is off and the second on. Moving an axis past the
        // rest range swaps them, and coming to rest turns the first off at once and the second on
        // only after a delay.
        Assert.False(orbit.isCanSetPosition);
        Assert.True(orbit.isSetPositionNow);

        var stick = GameObject.FindFirst<Joystick>().Present("the joystick");
        // An empty binding replaces the arrow keys, so from here the gamepad alone moves this
        // axis.
        stick.horizontalBinding = new AxisBinding();
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        rig.Host.Input.GamepadConnected = true;
        stick.horizontalBinding.useGamepad = true;
        rig.Host.Step();
        Assert.False(orbit.isCanSetPosition);          // 0.1 is rest

        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.2f);
        rig.Host.Step();
        Assert.True(orbit.isCanSetPosition);
        Assert.False(orbit.isSetPositionNow);

        // Rest is judged by size, so -0.1 counts just as 0.1 does.
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.1f);
        rig.Host.Step();
        Assert.False(orbit.isCanSetPosition);
        // The two waits bracket a delay of five seconds: not yet returned after 4.9, returned by
        // 5.1.
        rig.Host.StepSeconds(4.9f);
        Assert.False(orbit.isSetPositionNow);
        rig.Host.StepSeconds(0.2f);
        Assert.True(orbit.isSetPositionNow);
    }

    [Fact]
    public void The_optional_start_position_saves_the_main_camera_pose_and_the_camera_turns_back_to_it()
    {
        using var rig = new OrbitRig();
        var orbit = rig.Orbit;
        // With a Camera and the main camera tag, the orbit camera's own object is the main camera
        // whose pose Init saves.
        orbit.GameObject.AddComponent<Camera>();
        orbit.GameObject.Tag = Camera.MainCameraTag;
        rig.Vehicle.Transform.EulerAngles = new Vector3(10, 40, 0);
        orbit.playerTransform = rig.Vehicle.Transform;
        orbit.Init();
        // Init takes its yaw from the vehicle's 40 degrees; the pitch is the vehicle's 10 plus 2 ×
        // 8, so 26.
        Assert.Equal(40f, orbit.x, 3);
        Assert.Equal(10f + 2f * 8f, orbit.y, 3);
        var start = orbit.startPosition.Wired();
        Assert.Equal("CamStartPosition", start.GameObject.Name);
        // As a child of the vehicle, the saved position travels with it.
        Assert.Same(rig.Vehicle.Transform, start.Parent);

        rig.Host.StepSeconds(1.1f);
        Assert.True(Vector3.Distance(orbit.Transform.Position, start.Position) < 0.5f);
        var saved = start.Rotation;

        // Turned away, then back towards the saved rotation a little every call.
        orbit.Enabled = false;
        orbit.Transform.Rotation = Quaternion.Identity;
        // The absolute dot product measures how close two rotations are, with 1 meaning equal. The
        // sign is dropped because a quaternion and its negative are the same rotation.
        var before = MathF.Abs(Quaternion.Dot(orbit.Transform.Rotation, saved));
        for (var i = 0; i < 30; i++) orbit.SetPosition();
        Assert.True(MathF.Abs(Quaternion.Dot(orbit.Transform.Rotation, saved)) > before);
        // The yaw field has to follow the turn, so that later orbiting goes on from the angle
        // actually shown.
        Assert.Equal(Euler.FromQuaternion(orbit.Transform.Rotation).Y, orbit.x, 3);
    }

    /// <summary>
    /// Worked cases: -400 + 360 = -40 and 370 - 360 = 10 lie within their bounds. -730 + 360 = -370
    /// is still too low and is clamped to -360, and 100 needs no turn but is cut to 80.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(-730f, -360f, 360f, -360f)]  // only one turn is taken off
    [InlineData(100f, -5f, 80f, 80f)]
    public void Clamp_angle_brings_back_one_turn_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, OrbitCamera.ClampAngle(angle, min, max));

    [Fact]
    public void Culling_distances_reach_the_camera_and_lod_groups_of_direct_children_are_switched_on()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        RemoveLods remover = null!;
        LodGroup child = null!, grandchild = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            // Entries are indexed by layer. A 0 leaves that layer at the far clip distance, and so
            // does a layer past the end of the array, such as 31.
            go.AddComponent<CullDistances>().distances = [0, 120, 250];
            remover = new GameObject("Forest").AddComponent<RemoveLods>();
            var a = new GameObject("Tree");
            a.Transform.SetParent(remover.Transform, false);
            child = a.AddComponent<LodGroup>();
            // Both groups start switched off, so the test can tell which one Remove turns on; the
            // grandchild has to stay off.
            child.Enabled = false;
            var b = new GameObject("Branch");
            b.Transform.SetParent(a.Transform, false);
            grandchild = b.AddComponent<LodGroup>();
            grandchild.Enabled = false;
        });
        host.Step();
        Assert.Equal(120f, cam.CullDistanceFor(1));
        Assert.Equal(250f, cam.CullDistanceFor(2));
        Assert.Equal(cam.FarClip, cam.CullDistanceFor(0));
        Assert.Equal(cam.FarClip, cam.CullDistanceFor(31));

        remover.Remove();
        Assert.True(child.Enabled);
        Assert.False(grandchild.Enabled);
    }
}
