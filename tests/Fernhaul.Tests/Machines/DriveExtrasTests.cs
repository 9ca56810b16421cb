/*
 * Checks how OffroadCarController changes a truck's torque, top speed, drag, brakes and wheel grip
 * through low gear, the differential lock and mud, and how mud flashes splash images on the
 * screen. Yard builds the truck, the HUD controls and the splashes, then raises a MissionStart,
 * which connects them. A test clicks the buttons or calls EnterMud and LeaveMud, steps the host
 * and compares the truck with its base values. The order of clicks, mud and steps matters, because
 * a feature engaged before the mud gives a different result from one engaged inside it.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Machines;

public class DriveExtrasTests
{

    /// <summary>A truck (torque 3000, top speed 100) on flat ground with the drive-extras buttons and indicators.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public VehicleController Truck = null!;
        public OffroadCarController Extras = null!;
        public Button Low = null!, Diff = null!;
        public GameObject LowOn = null!, LowOff = null!, DiffOn = null!, DiffOff = null!;
        public Image[] Splashes = [];
        public GameManager Manager = null!;

        public Yard(int splashes = 1, float torque = 3000f, float maxSpeed = 100f)
        {
            Host.LoadScene(_ =>
            {
                var ground = new GameObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
                Truck = VehicleFactory.Create("Truck", new Vector3(0, 1.2f, 0), Quaternion.Identity,
                    VehicleSpec.Truck with { EngineTorque = torque, MaxSpeed = maxSpeed });
                // Set before the extras are added: originalDrag is expected to hold this 0.1, and
                // leaving the mud returns to it.
                Truck.Require<Rigidbody>().Drag = 0.1f;
                Extras = Truck.GameObject.AddComponent<OffroadCarController>();

                Low = new GameObject("LowButton").AddComponent<Button>();
                Diff = new GameObject("DiffButton").AddComponent<Button>();
                // The low-gear indicators start reversed, on shown and off hidden, so that the
                // Init test can see them flipped. The lock's pair starts in its off state, because
                // Init leaves that one alone.
                LowOn = new GameObject("LowOn");
                LowOff = new GameObject("LowOff");
                LowOff.SetActive(false);
                DiffOn = new GameObject("DiffOn");
                DiffOn.SetActive(false);
                DiffOff = new GameObject("DiffOff");

                var hud = new GameObject("HUD").AddComponent<GUIManager>();
                (hud.lowButton, hud.diffButton) = (Low, Diff);
                (hud.lowOnButton, hud.lowOffButton, hud.diffLockOnButton, hud.diffLockOffButton) = (LowOn, LowOff, DiffOn, DiffOff);
                Manager = new GameObject("GameManager").AddComponent<GameManager>();
                var manager = Manager;
                // Splashes begin transparent and inactive, so an active or visible one shows that
                // mud has triggered it.
                Splashes = Enumerable.Range(0, splashes).Select(i =>
                {
                    var go = new GameObject("Splash" + i);
                    var image = go.AddComponent<Image>();
                    image.Color = new Color(1, 1, 1, 0);
                    go.SetActive(false);
                    return image;
                }).ToArray();
                manager.dirtSplashes = Splashes.Select(s => s.GameObject).ToArray();
            });
            Host.Step();
            // The mission start hands the truck's extras the display's controls and the scene's splashes.
            var vehicle = Truck.GameObject.AddComponent<Vehicle>();
            // Comes last, since the HUD, the manager and the Vehicle have to exist by now; from
            // here on the buttons work the extras.
            MissionStarts.Of(Host.Runtime).Raise(new MissionStart(new Tests.Missions.StartedMission(VehicleType.Ural_1, vehicle), vehicle, Manager));
        }

        public float Drag => Truck.Require<Rigidbody>().Drag;

        public VehicleWheel[] Wheels => [Truck.FrontLeftWheel.Wired(), Truck.FrontRightWheel.Wired(), Truck.RearLeftWheel.Wired(), Truck.RearRightWheel.Wired()];

        /// <summary>
        /// The flag goes first, so that handlers of the event already find inDirt set. LeaveMud
        /// keeps the same order.
        /// </summary>
        public void EnterMud()
        {
            Extras.inDirt = true;
            Extras.EnterToDirt?.Invoke();
        }

        public void LeaveMud()
        {
            Extras.inDirt = false;
            Extras.ExitToDirt?.Invoke();
        }

        /// <summary>
        /// Mud grip is one value for the whole truck: four wheels, forward and sideways alike.
        /// </summary>
        public void AssertGrip(float expected)
        {
            foreach (var w in Wheels)
            {
                Assert.Equal(expected, w.ForwardFriction.Stiffness, 5);
                Assert.Equal(expected, w.SidewaysFriction.Stiffness, 5);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Init_takes_the_base_values_and_shows_low_gear_off()
    {
        using var yard = new Yard();
        Assert.Equal(3000f, yard.Extras.originalPower);
        Assert.Equal(100f, yard.Extras.originalMaxSpeed);
        Assert.Equal(0.1f, yard.Extras.originalDrag);
        Assert.Same(yard.Truck.FrontRightWheel, yard.Extras.FRWheel);
        Assert.False(yard.LowOn.ActiveSelf);
        Assert.True(yard.LowOff.ActiveSelf);
        // The lock's indicators stay as authored.
        Assert.False(yard.DiffOn.ActiveSelf);
        Assert.True(yard.DiffOff.ActiveSelf);
    }

    /// <summary>
    /// Low gear sets the torque to 50000 and divides the top speed by 2.5, so 100 becomes 40. It
    /// also drops the gear to 0 unless the truck is in reverse, and it leaves drag alone.
    /// </summary>
    [Fact]
    public void Low_gear_sets_strong_torque_and_a_lower_top_speed_and_switching_it_off_restores_the_base()
    {
        using var yard = new Yard();
        yard.Truck.CurrentGear = 3;
        yard.Low.OnClick.Invoke();
        Assert.True(yard.Extras.lowGear);
        Assert.Equal(50000f, yard.Truck.EngineTorque);
        Assert.Equal(40f, yard.Truck.MaxSpeed, 4);
        Assert.Equal(0, yard.Truck.CurrentGear);
        Assert.Equal(0.1f, yard.Drag);
        Assert.True(yard.LowOn.ActiveSelf);
        Assert.False(yard.LowOff.ActiveSelf);

        yard.Low.OnClick.Invoke();
        Assert.False(yard.Extras.lowGear);
        Assert.Equal(3000f, yard.Truck.EngineTorque);
        Assert.Equal(100f, yard.Truck.MaxSpeed);
        Assert.False(yard.LowOn.ActiveSelf);
        Assert.True(yard.LowOff.ActiveSelf);
        // The whole log is filtered here, so this also shows that the set-up writes neither word.
        Assert.Equal(["ON", "OFF"], yard.Host.Runtime.LogLines.Select(l => l.Message).Where(m => m is "ON" or "OFF"));

        // In reverse the gear is left alone.
        yard.Truck.Reverse = true;
        yard.Truck.CurrentGear = 2;
        yard.Low.OnClick.Invoke();
        Assert.Equal(2, yard.Truck.CurrentGear);
    }

    [Fact]
    public void The_differential_lock_toggles_the_controller_flag_and_its_indicators()
    {
        using var yard = new Yard();
        yard.Diff.OnClick.Invoke();
        Assert.True(yard.Extras.diffLock);
        Assert.True(yard.Truck.DiffLock);
        Assert.True(yard.DiffOn.ActiveSelf);
        Assert.False(yard.DiffOff.ActiveSelf);
        // OFF belongs to releasing the lock: neither the set-up nor engaging it may write the
        // word.
        Assert.DoesNotContain(yard.Host.Runtime.LogLines, l => l.Message == "OFF");

        yard.Diff.OnClick.Invoke();
        Assert.False(yard.Truck.DiffLock);
        Assert.False(yard.DiffOn.ActiveSelf);
        Assert.True(yard.DiffOff.ActiveSelf);
        Assert.Contains(yard.Host.Runtime.LogLines, l => l.Message == "OFF");
    }

    /// <summary>
    /// Grip is 0.2 bare or 0.6 with a feature, plus 0.1 above 15 km/h. The features do not add up:
    /// both together give 0.7 at speed, the same as the lock alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0.2f)]
    [InlineData(false, false, true, 0.3f)]
    [InlineData(true, false, false, 0.6f)]
    [InlineData(true, false, true, 0.7f)]
    [InlineData(false, true, false, 0.6f)]
    [InlineData(true, true, true, 0.7f)]
    public void Grip_in_mud_depends_on_the_features_and_the_speed(bool diff, bool low, bool fast, float grip)
    {
        using var yard = new Yard();
        if (diff) yard.Diff.OnClick.Invoke();
        if (low) yard.Low.OnClick.Invoke();
        yard.EnterMud();
        // Set after entering and right before the step, so the frame that works out the grip sees
        // this speed. The check after the step makes sure the truck is still on the intended side
        // of 15.
        if (fast) yard.Truck.Require<Rigidbody>().Velocity = new Vector3(0, 0, 8f);   // 28.8 km/h
        yard.Host.Step();
        Assert.Equal(fast, yard.Truck.Speed > 15f);
        yard.AssertGrip(grip);
    }

    /// <summary>
    /// Without a feature, mud divides torque by 7 (3000 to about 428.6) and top speed by 3 (100 to
    /// about 33.3), raises drag to 2 and puts a brake torque of 100000 on the front wheels.
    /// </summary>
    [Fact]
    public void Mud_cripples_a_vehicle_without_the_features_until_it_leaves_and_then_everything_comes_back()
    {
        using var yard = new Yard();
        // Recorded wheel by wheel and per direction, because leaving the mud has to bring back
        // each wheel's own stiffness and not one shared number.
        var baseForward = yard.Wheels.Select(w => w.ForwardFriction.Stiffness).ToArray();
        var baseSideways = yard.Wheels.Select(w => w.SidewaysFriction.Stiffness).ToArray();
        yard.EnterMud();
        yard.Host.Step();
        Assert.Equal(100000f, yard.Truck.FrontLeftWheel.Wired().WheelCollider.BrakeTorque);
        Assert.Equal(100000f, yard.Truck.FrontRightWheel.Wired().WheelCollider.BrakeTorque);
        Assert.Equal(3000f / 7f, yard.Truck.EngineTorque, 3);
        Assert.Equal(100f / 3f, yard.Truck.MaxSpeed, 3);
        Assert.Equal(2f, yard.Drag);
        yard.AssertGrip(0.2f);

        // The brakes are held in the physics steps that follow.
        yard.Host.Step();
        Assert.Equal(100000f, yard.Truck.FrontLeftWheel.Wired().WheelCollider.BrakeTorque);

        yard.LeaveMud();
        yard.Host.Step(3);
        Assert.Equal(3000f, yard.Truck.EngineTorque);
        Assert.Equal(100f, yard.Truck.MaxSpeed);
        Assert.Equal(0.1f, yard.Drag);
        Assert.Equal(baseForward, yard.Wheels.Select(w => w.ForwardFriction.Stiffness));
        Assert.Equal(baseSideways, yard.Wheels.Select(w => w.SidewaysFriction.Stiffness));
        // The front brakes are free again: only the vehicle's own demand is left.
        Assert.True(yard.Truck.FrontLeftWheel.Wired().WheelCollider.BrakeTorque < 100000f);
        Assert.True(yard.Truck.FrontRightWheel.Wired().WheelCollider.BrakeTorque < 100000f);
    }

    /// <summary>
    /// The parts of the penalty end at different moments: the lock frees the brakes and lifts grip
    /// from 0.2 to 0.6, low gear overwrites torque and top speed, and drag waits for the exit.
    /// </summary>
    [Fact]
    public void A_feature_engaged_in_mud_stops_the_penalty_and_low_gear_replaces_it_but_drag_stays_until_leaving()
    {
        using var yard = new Yard();
        yard.EnterMud();
        yard.Host.Step();

        // The lock stops the penalty from being applied again but keeps its values.
        yard.Diff.OnClick.Invoke();
        yard.Host.Step(3);
        yard.AssertGrip(0.6f);
        Assert.Equal(3000f / 7f, yard.Truck.EngineTorque, 3);
        Assert.Equal(2f, yard.Drag);
        Assert.True(yard.Truck.FrontLeftWheel.Wired().WheelCollider.BrakeTorque < 100000f);

        yard.Low.OnClick.Invoke();
        yard.Host.Step();
        Assert.Equal(50000f, yard.Truck.EngineTorque);
        Assert.Equal(40f, yard.Truck.MaxSpeed, 4);
        Assert.Equal(2f, yard.Drag);

        // Out of the mud: drag always comes back; torque and top speed stay while a feature is on.
        yard.LeaveMud();
        yard.Host.Step();
        Assert.Equal(0.1f, yard.Drag);
        Assert.Equal(50000f, yard.Truck.EngineTorque);
        // The lock is still on and the truck is already out, so it is switching low gear off that
        // restores torque and top speed.
        yard.Low.OnClick.Invoke();
        yard.Host.Step();
        Assert.Equal(3000f, yard.Truck.EngineTorque);
        Assert.Equal(100f, yard.Truck.MaxSpeed);
    }

    /// <summary>
    /// The truck leaves at 1.1 s, 0.1 s into the second flash. That flash still peaks near 1.3 s
    /// and ends near 1.6 s, while a third, due at 2 s, must not come.
    /// </summary>
    [Fact]
    public void In_mud_a_splash_flashes_at_once_and_every_second_and_after_leaving_the_last_one_still_fades_out()
    {
        using var yard = new Yard();
        var splash = yard.Splashes[0];
        var alpha = new List<(double T, float A)>();
        void Run(float seconds)
        {
            // Rounded to whole frames, so the time run can differ from the request by up to half a
            // frame.
            var frames = (int)MathF.Round(seconds / yard.Host.FrameTime);
            for (var i = 0; i < frames; i++)
            {
                yard.Host.Step();
                alpha.Add((yard.Host.Runtime.Time.GameTime, splash.Color.A));
            }
        }

        var start = yard.Host.Runtime.Time.GameTime;
        yard.EnterMud();
        // Checked before any step: entering the mud activates the first splash itself.
        Assert.True(splash.GameObject.ActiveSelf);
        Run(1.1f);
        yard.LeaveMud();
        Run(1.5f);

        // Each flash: 0.3 s in to full, 0.3 s out to nothing.
        IEnumerable<(double T, float A)> Window(double from, double to) => alpha.Where(p => p.T > start + from && p.T <= start + to);
        var first = Window(0, 0.7).MaxBy(p => p.A);
        Assert.True(first.A > 0.97f);
        Assert.InRange(first.T - start, 0.28, 0.4);
        // The first flash ends near 0.6 s and the next starts at 1 s, so this window falls in the
        // gap between them.
        Assert.All(Window(0.75, 0.98), p => Assert.Equal(0f, p.A));
        var second = Window(0.98, 1.7).MaxBy(p => p.A);
        Assert.True(second.A > 0.97f, "the flash under way when the vehicle left still completes");
        Assert.InRange(second.T - start, 1.28, 1.4);
        Assert.All(Window(1.75, 2.6), p => Assert.Equal(0f, p.A));   // it faded out, and no new one came at 2 s
        Assert.True(splash.GameObject.ActiveSelf);  // splashes are never deactivated
    }

    [Fact]
    public void Splashes_pick_among_all_images_and_a_scene_without_any_shows_none()
    {
        using (var yard = new Yard(splashes: 4))
        {
            // The first splash is picked on entering, so the seed has to come before that to make
            // the picks repeatable. Forty seconds at one flash a second give about forty picks for
            // four images.
            Rng.Seed(7);
            yard.EnterMud();
            yard.Host.StepSeconds(40f);
            Assert.All(yard.Splashes, s => Assert.True(s.GameObject.ActiveSelf));
        }
        using (var yard = new Yard(splashes: 0))
        {
            yard.EnterMud();
            yard.Host.StepSeconds(2f);
            // Without images the mud must log no error; lines that mention the mission manager are
            // left out of the check.
            Assert.DoesNotContain(yard.Host.Runtime.LogLines, l => l.Level == LogLevel.Error && !l.Message.Contains("mission manager"));
        }
    }

    /// <summary>
    /// Low gear tops out at 12 km/h, about 3.3 m/s, so 8 s cover some 27 m at most; the lower bound
    /// of 15 leaves room for getting up to speed.
    /// </summary>
    [Theory]
    [InlineData(false, -0.5f, 0.5f)]  // crippled: stuck
    [InlineData(true, 15f, 40f)]      // low gear: crawls through at its top speed, 30 / 2.5 km/h
    public void On_the_ground_a_crippled_truck_is_stuck_in_mud_low_gear_gets_through_and_both_drive_on_after_it(bool low, float min, float max)
    {
        using var yard = new Yard(torque: 2400f, maxSpeed: 30f);
        // Gives the truck a second to settle from its spawn height before distances are measured.
        yard.Host.StepSeconds(1f);
        if (low) yard.Low.OnClick.Invoke();
        yard.EnterMud();
        // Set once and not released, so the stretch after the mud is driven on the same gas.
        yard.Truck.GasInput = 1f;
        var z0 = yard.Truck.Transform.Position.Z;
        yard.Host.StepSeconds(8f);
        Assert.InRange(yard.Truck.Transform.Position.Z - z0, min, max);
        if (low) Assert.InRange(yard.Truck.Speed, 10f, 12.5f);

        yard.LeaveMud();
        var z1 = yard.Truck.Transform.Position.Z;
        yard.Host.StepSeconds(8f);
        Assert.True(yard.Truck.Transform.Position.Z - z1 > 10f, "brakes and grip are back after the mud");
    }
}
