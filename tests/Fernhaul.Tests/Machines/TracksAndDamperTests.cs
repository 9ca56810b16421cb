/*
 * Checks tracked driving, joystick locking and velocity damping on a headless host that is stepped
 * by hand. The track tests build a TrackRig, set named joystick inputs, step the host and read
 * back texture offsets, rotation, gas, gears and sound volume. Most damper tests write velocity
 * samples into the public fields of KostilBody and call Correct directly; the last one lets the
 * stepped host drive it. Scene objects are created inside the LoadScene callback, so their fields
 * are usable only after that call.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Machines;

/// <summary>Tracked driving, the joystick lock of crane machines, and the velocity damper of towed bodies.</summary>
public class TracksAndDamperTests
{
    /// <summary>
    /// Keeps the requested gears in call order, so a test can read the latest one with [^1].
    /// </summary>
    private sealed class Gearbox : Behaviour, IGearSelector
    {
        public readonly List<int> Gears = new();
        public void ChangeGear(int gear) => Gears.Add(gear);
    }

    private sealed class TrackRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public CraneInput Input = null!;
        public TracksMachinesController Tracks = null!;
        public Gearbox Gear = null!;
        public VehicleController Drive = null!;
        public Rigidbody Body = null!;
        public AudioSource Sound = null!;

        /// <summary>
        /// Loads the scene and runs one step before the test sets any input. The body is kinematic
        /// so that gravity cannot move it, which lets a test compare its position with (0, 5, 0)
        /// exactly.
        /// </summary>
        public TrackRig()
        {
            Host.LoadScene(_ =>
            {
                Input = CraneInput.Build(Host);
                Drive = VehicleFactory.Create("Feller", new Vector3(0, 5, 0), Quaternion.Identity);
                var go = Drive.GameObject;
                Body = go.Require<Rigidbody>();
                Body.IsKinematic = true;
                Sound = go.AddComponent<AudioSource>();
                Gear = go.AddComponent<Gearbox>();
                Tracks = go.AddComponent<TracksMachinesController>();
                // Two separate materials, because a shared one would give both tracks the same
                // offset and hide scrolling in opposite directions.
                Tracks.leftTrack = new Material();
                Tracks.rightTrack = new Material();
                Tracks._speedOfExcavator = 30;
                Tracks._rotateSnd = Sound;
            });
            Host.Step();
        }

        public (float Left, float Right) Offsets => (Tracks.leftTrack.Wired().MainTextureOffset.X, Tracks.rightTrack.Wired().MainTextureOffset.X);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Standing_tracks_stay_put_turning_scrolls_them_opposite_ways_and_turns_the_body_on_the_spot()
    {
        using var rig = new TrackRig();
        rig.Host.Step(10);
        Assert.Equal((0f, 0f), rig.Offsets);

        rig.Input.Set("JoyRotateInput", 1);
        // Sixty steps make one second of game time. The turn speed of 30 set in the rig therefore
        // ends at 30 degrees, and the tracks at 3 either way.
        rig.Host.Step(60);
        var (left, right) = rig.Offsets;
        Assert.Equal(-3f, left, 2);      // 3 per second at full rotate input
        Assert.Equal(3f, right, 2);
        Assert.Equal(30f, rig.Tracks.Transform.EulerAngles.Y, 1);
        Assert.Equal(new Vector3(0, 5, 0), rig.Tracks.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 1f, 0)]
    [InlineData(-1f, 1f, 1)]
    [InlineData(0f, 0f, 0)]
    public void The_gas_goes_to_the_drive_as_its_magnitude_and_negative_gas_selects_reverse(float gas, float expected, int gear)
    {
        using var rig = new TrackRig();
        rig.Input.Set("JoyGasInput", gas);
        rig.Host.Step();
        Assert.Equal(expected, rig.Drive.GasInput);
        // Only the last gear counts, as the step in the rig's constructor may already have
        // selected one. Zero gas shares gear 0 with forward gas.
        Assert.Equal(gear, rig.Gear.Gears[^1]);
    }

    [Fact]
    public void Moving_either_way_scrolls_both_tracks_backwards_with_the_speed()
    {
        using var rig = new TrackRig();
        // The body has to leave its kinematic state to travel at the velocity set below, and
        // gravity is off so that falling adds no speed.
        rig.Body.IsKinematic = false;
        rig.Body.UseGravity = false;
        rig.Body.Velocity = new Vector3(0, 0, -2);
        rig.Input.Set("JoyGasInput", -1);
        rig.Host.Step(30);
        var (left, right) = rig.Offsets;
        // Thirty steps are half a second, so a speed of 2 covers 1 unit and both offsets end near
        // -1. The tolerance of one decimal leaves room for small changes in speed.
        Assert.Equal(-1f, left, 1);
        Assert.Equal(left, right, 4);
    }

    [Fact]
    public void The_slewing_sound_follows_the_last_frames_input_and_stays_silent_below_0_1()
    {
        using var rig = new TrackRig();
        rig.Input.Set("JoyRotateInput", 0.05f);
        rig.Host.Step(3);
        Assert.Equal(0f, rig.Sound.Volume);
        Assert.True(rig.Tracks.Transform.EulerAngles.Y > 0);
        // The first step after this change still plays the sound for the previous 0.05, so the
        // volume stays 0. The second step sees 0.1, which already counts as audible, and sets 0.4.
        rig.Input.Set("JoyRotateInput", 0.1f);
        rig.Host.Step();
        Assert.Equal(0f, rig.Sound.Volume);
        rig.Host.Step();
        Assert.Equal(0.4f, rig.Sound.Volume);
    }

    [Fact]
    public void A_crane_machine_locks_the_head_up_displays_sticks_to_its_axes_when_first_activated()
    {
        using var host = new HeadlessHost();
        CraneInput input = null!;
        host.LoadScene(_ =>
        {
            input = CraneInput.Build(host);
            var hud = new GameObject("HUD").AddComponent<GUIManager>();
            hud.leftJoi = input.Left;
            hud.rightJoi = input.Right;
            var machine = new GameObject("Skidder").AddComponent<Skidder_Tigercat>();
            // Set before the first step. Only the vertical axis of the left stick is requested, so
            // that stick becomes VerticalOnly, while the right stick, with no axis requested here,
            // is switched off and logged. The log text is compared whole, so its spelling matters.
            machine.isLeftJoiAxisVertical = true;
        });
        host.Step(2);
        Assert.Equal(AxisOptions.VerticalOnly, input.Left.AxisOptions);
        Assert.False(input.Right.GameObject.ActiveSelf);
        Assert.Contains(host.Runtime.LogLines, l => l.Message == "Both axies of RightJoy locked!");
    }

    private sealed class Blocker : Behaviour, IDamageBlocker
    {
        public bool Blocked;
        public bool block => Blocked;
    }

    /// <summary>
    /// Builds a car with the damper and a separate truck, both without gravity so that falling does
    /// not disturb the velocities. The truck is not linked to the damper until a test assigns
    /// carRigidbody. The caller has to dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, KostilBody Damper, Rigidbody Body, Blocker Blocker, Rigidbody Truck) Damper()
    {
        var host = new HeadlessHost();
        KostilBody damper = null!;
        Rigidbody body = null!, truck = null!;
        Blocker blocker = null!;
        host.LoadScene(_ =>
        {
            var car = new GameObject("Car");
            body = car.AddComponent<Rigidbody>();
            body.UseGravity = false;
            blocker = car.AddComponent<Blocker>();
            damper = car.AddComponent<KostilBody>();
            var t = new GameObject("Truck");
            t.Transform.Position = new Vector3(50, 0, 0);
            truck = t.AddComponent<Rigidbody>();
            truck.UseGravity = false;
        });
        return (host, damper, body, blocker, truck);
    }

    [Theory]
    [InlineData(10f, 10.3f, 10.3f)]     // steady: no correction
    [InlineData(10f, 10.7f, 9f)]        // a jump of 0.7: 0.9 × the earlier velocity
    [InlineData(10f, 11f, 8.1f)]        // a jump of 1.0 or more: 0.81 ×
    [InlineData(10f, 14f, 8.1f)]
    public void A_velocity_jump_is_replaced_by_the_earlier_velocity_scaled_down(float before, float sampled, float after)
    {
        var (host, damper, body, _, _) = Damper();
        using var _h = host;
        // No step runs in this test, so Correct compares exactly these two samples. The result is
        // built from the earlier one: 10 × 0.9 = 9, and 10 × 0.9 × 0.9 = 8.1, which a jump of 4
        // does not lower further. The corrected velocity then becomes the earlier sample for the
        // next call.
        damper.oldVelosVector3 = new Vector3(0, 0, before);
        damper.curentVelosVector3 = new Vector3(0, 0, sampled);
        body.Velocity = new Vector3(0, 0, sampled);
        damper.Correct(body);
        Assert.Equal(after, body.Velocity.Z, 3);
        Assert.Equal(body.Velocity, damper.oldVelosVector3);
    }

    [Theory]
    [InlineData(0.3f, 0.1f)]
    [InlineData(-0.3f, -0.1f)]
    [InlineData(0.05f, 0.05f)]
    public void The_spin_about_the_vertical_is_capped(float spin, float capped)
    {
        var (host, damper, body, _, _) = Damper();
        using var _h = host;
        // X and Z are 0.2, above the limit of 0.1, to show that only the Y component is capped.
        body.AngularVelocity = new Vector3(0.2f, spin, 0.2f);
        damper.Correct(body);
        Assert.Equal(new Vector3(0.2f, capped, 0.2f), body.AngularVelocity);
    }

    [Fact]
    public void A_towed_car_is_smoothed_while_blocked_and_a_trailer_freezes_behind_a_standing_truck()
    {
        var (host, damper, body, blocker, truck) = Damper();
        using var _h = host;
        host.Step();
        damper.currentVel = Vector3.Zero;
        body.Velocity = new Vector3(5, 0, -300);
        // Equal samples mean no velocity jump, so any change seen below comes from the smoothing
        // alone.
        damper.oldVelosVector3 = damper.curentVelosVector3 = body.Velocity;
        damper.Correct(body);
        Assert.Equal(new Vector3(5, 0, -300), body.Velocity);     // not blocked: untouched

        blocker.Blocked = true;
        // Cleared again so that the result does not depend on the previous call. X falls from 5 to
        // 0.025, a factor of 0.005; the same factor would take Z from -300 to -1.5, which the
        // bound holds at -1.
        damper.currentVel = Vector3.Zero;
        damper.Correct(body);
        Assert.Equal(0.025f, body.Velocity.X, 4);
        Assert.Equal(-1f, body.Velocity.Z, 4);                   // a changed component stays within [−1, 1]

        damper.isTrailer = true;
        damper.carRigidbody = truck;
        // The standstill limit lies between the two truck speeds tried: 0.004 freezes the
        // trailer's rotation, and 0.01 releases it on the next call.
        truck.Velocity = new Vector3(0, 0, 0.004f);
        damper.Correct(body);
        Assert.True(body.FreezeRotation);
        truck.Velocity = new Vector3(0, 0, 0.01f);
        damper.Correct(body);
        Assert.False(body.FreezeRotation);
    }

    [Fact]
    public void The_damper_runs_on_physics_steps_and_leaves_a_steady_body_alone()
    {
        var (host, damper, body, _, _) = Damper();
        using var _h = host;
        host.Step();
        // Going from 0 to 0.3 is below the size of a jump, so the start of the movement must not
        // be scaled down either.
        body.Velocity = new Vector3(0, 0, 0.3f);
        host.Step(30);
        Assert.Equal(0.3f, body.Velocity.Z, 3);

        // The routine ran its sampling and correcting steps on the body.
        Assert.Equal(0.3f, damper.curentVelosVector3.Z, 3);
        Assert.Equal(0.3f, damper.oldVelosVector3.Z, 3);
    }
}
