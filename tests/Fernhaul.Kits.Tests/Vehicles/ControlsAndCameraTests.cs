/*
 * Tests the on-screen driving controls, the dashboard with its tow button, and the chase camera
 * against a truck on the Proving ground. Test objects are built in the scene callback, and the
 * truck is handed to them afterwards, once Proving has settled it on its springs. Taps aim at the
 * screen centre of the real buttons, so layout and hit testing take part. The camera test builds
 * no driving controls, so the brake value it writes to the truck stays in force.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Vehicles;

public class ControlsAndCameraTests
{
    private sealed class Hud
    {
        public DrivingControls Controls = null!;
        public Dashboard Dashboard = null!;
    }

    private static Hud BuildHud()
    {
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        return new Hud { Controls = DrivingControls.Create(canvas.Transform), Dashboard = Dashboard.Create(canvas.Transform) };
    }

    /// <summary>Writes handbrake 0 in the frame phase every frame, as the driving mode of the interface does.</summary>
    private sealed class HandbrakeReleaser : Behaviour
    {
        public VehicleController? Truck;
        /// <summary>
        /// The null check matters because the component is added before its Truck is assigned.
        /// </summary>
        protected override void OnFrame() { if (Truck is not null) Truck.HandbrakeInput = 0; }
    }

    [Fact]
    public void On_screen_gas_pedal_and_keys_drive_the_given_controller_and_the_late_handbrake_wins_over_a_frame_writer()
    {
        Hud hud = null!;
        using var p = new Proving(extra: _ => hud = BuildHud());
        hud.Controls.SetCarController(p.Truck);
        // This writer sets the handbrake to 0 in each frame, so the 1 expected below survives only
        // if the controls write theirs later in the frame.
        new GameObject("Gui").AddComponent<HandbrakeReleaser>().Truck = p.Truck;

        var gas = hud.Controls.GasPedal.Wired().Require<Image>().ScreenRect.Center;
        p.Host.PointerDown(1, gas);
        p.Host.KeyDown(Key.D);
        p.Run(3);
        Assert.Equal(1f, p.Truck.GasInput);
        Assert.Equal(1f, p.Truck.SteerInput);
        Assert.True(p.Truck.Speed > 5f);
        // The tolerance of 0.6 leaves room for a readout rounded to a whole number, which can be
        // off by 0.5.
        Assert.Equal(p.Truck.Speed, float.Parse(hud.Dashboard.SpeedText, System.Globalization.CultureInfo.InvariantCulture), 0.6f);

        p.Host.PointerUp(1);
        p.Host.KeyUp(Key.D);
        p.Host.KeyDown(Key.Space);
        p.Run(3);
        Assert.Equal(0f, p.Truck.GasInput);
        Assert.Equal(1f, p.Truck.HandbrakeInput);
        Assert.True(p.Truck.Speed < 0.5f);
        Assert.Equal("1", hud.Dashboard.GearText);

        hud.Controls.GameObject.SetActive(false);           // hidden controls write nothing
        p.Host.KeyUp(Key.Space);
        // The pedal is released, so controls that were still writing would put this back to 0
        // within the step.
        p.Truck.GasInput = 0.5f;
        p.Host.Step();
        Assert.Equal(0.5f, p.Truck.GasInput);
    }

    [Fact]
    public void Tow_button_toggles_the_tow_flag_on_every_controllable_vehicle_and_only_those()
    {
        Hud hud = null!;
        VehicleController second = null!, parked = null!;
        using var p = new Proving(extra: _ =>
        {
            hud = BuildHud();
            second = VehicleFactory.Create("Second", new Vector3(10, 1.2f, 0), Quaternion.Identity);
            parked = VehicleFactory.Create("Parked", new Vector3(-10, 1.2f, 0), Quaternion.Identity);
            // Must be set before the first tap, since this flag decides whether the tow button
            // reaches the vehicle.
            parked.CanControl = false;
        });
        var decoupled = 0;
        hud.Dashboard.TowButton.Wired().Decoupled += () => decoupled++;
        var tow = hud.Dashboard.TowButton.Wired().Require<Image>().ScreenRect.Center;

        p.Host.Tap(tow);
        Assert.Equal((true, true, false), (p.Truck.TowOn, second.TowOn, parked.TowOn));
        // Set by hand so that the second tap can show the parked truck is skipped and not merely
        // cleared: it stays true while the others go to false.
        parked.TowOn = true;
        p.Host.Tap(tow);
        Assert.Equal((false, false, true), (p.Truck.TowOn, second.TowOn, parked.TowOn));
        // Switching the tow flag does not raise Decoupled; NotifyDecoupled does.
        Assert.Equal(0, decoupled);
        hud.Dashboard.TowButton.Wired().NotifyDecoupled();
        Assert.Equal(1, decoupled);
    }

    [Fact]
    public void Chase_camera_settles_behind_at_its_distance_and_height_follows_smoothly_and_never_enters_a_bank_behind()
    {
        ChaseCamera cam = null!;
        using var p = new Proving(extra: _ =>
        {
            var bank = new GameObject("Bank");                  // a raised bank behind the truck: z from −40 to −13, 5 m high
            bank.Transform.Position = new Vector3(0, 2.5f, -26.5f);
            bank.AddComponent<BoxCollider>().Size = new Vector3(40, 5, 27);
            cam = new GameObject("Camera").AddComponent<ChaseCamera>();
            cam.Distance = 8;
            cam.Height = 3;
        });
        cam.SetTarget(p.Truck.GameObject);
        // One frame is enough to reach the full distance and height, so a new target places the
        // camera at once instead of letting it glide there.
        p.Host.Step();
        var truck = p.Truck.Transform.Position;
        Assert.Equal(truck.Z - 8, cam.Transform.Position.Z, 0.3f);
        Assert.Equal(truck.Y + 3, cam.Transform.Position.Y, 0.3f);
        // A dot product above 0.98 means the camera looks within about 11 degrees of the truck.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(truck - cam.Transform.Position)) > 0.98f);

        // A load with bodies of its own between the truck and the camera does not pull the camera in.
        var load = new GameObject("Load");
        load.Transform.SetParent(p.Truck.Transform, false);
        // The box reaches from 2 to 5 m behind the truck and from 1 to 4 m above its origin. The
        // line to the camera rises 3 m over 8 m, so it is about 1.3 m up at 3.5 m back and passes
        // through the box.
        load.Transform.LocalPosition = new Vector3(0, 2.5f, -3.5f);
        load.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        load.AddComponent<Rigidbody>().IsKinematic = true;
        p.Host.Step(2);
        Assert.Equal(truck.Z - 8, cam.Transform.Position.Z, 0.3f);
        // Removed before the drive so that the load plays no part in the bank check.
        EngineObject.DestroyNow(load);
        p.Host.Step();

        // Back up towards the bank: the camera rides over it or stops in front of it, without jumps.
        p.Truck.BrakeInput = 1;
        var last = cam.Transform.Position;
        var biggestStep = 0f;
        var inside = false;
        p.Run(4, () =>
        {
            var c = cam.Transform.Position;
            biggestStep = Math.Max(biggestStep, Vector3.Distance(c, last));
            last = c;
            // The bank starts at z = -13 and is 5 m high; the extra 0.2 m demands some clearance
            // above its top. The |= keeps a single bad frame from being lost.
            inside |= c.Z < -13f && c.Y < 5.2f;
        });
        // Without this distance the camera might never have met the bank, and the two checks below
        // would pass for nothing.
        Assert.True(p.Truck.Transform.Position.Z < -6f, $"truck at {p.Truck.Transform.Position}");
        Assert.False(inside);
        Assert.True(biggestStep < 1.5f, $"camera jumped {biggestStep} m in a frame");
    }
}
