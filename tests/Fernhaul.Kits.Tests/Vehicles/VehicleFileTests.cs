/*
 * Checks that vehicles and head-up display controls survive being saved. Each test builds objects
 * in an "Authoring" scene, writes them to a byte array with SceneFile.WriteTemplate, reads that
 * back and builds the document in a second "Play" scene. It then compares settings and references
 * on the rebuilt objects and works them with gas or a key. The array is filled inside the first
 * LoadScene callback, so that load has to come before the read.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Vehicles;

public class VehicleFileTests
{
    [Fact]
    public void A_truck_written_as_a_template_and_read_back_keeps_its_settings_and_drives()
    {
        using var host = new HeadlessHost();
        byte[] file = [];
        host.LoadScene(_ =>
        {
            var truck = VehicleFactory.Create("Truck", new Vector3(0, 1.2f, 0), Quaternion.Identity);
            // These differ from the 30 km/h and six gears of the truck in the controller tests, so
            // a copy that fell back to such values would be noticed.
            truck.MaxSpeed = 24;
            truck.GearRatios = [1f, 0.5f, 0.3f];
            truck.TorqueCurve = new TorqueCurve([0f, 1f], [0.7f, 1f]);
            file = SceneFile.WriteTemplate(truck.GameObject);
        }, "Authoring");

        var read = SceneFile.Read(file, "truck.json");
        Assert.True(read.Success, read.Error);
        var document = read.Document.Present("the read template");
        VehicleController copy = null!;
        host.LoadScene(_ =>
        {
            // The box is 1 m high and centred at -0.5, which puts its top at y = 0, under the
            // truck created at 1.2.
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);
            copy = document.Build(host.Runtime)[0].Require<VehicleController>();
        }, "Play");
        // Read after Build, so problems recorded while building count too.
        Assert.Empty(document.Problems);
        Assert.Equal((24f, 3), (copy.MaxSpeed, copy.GearCount));
        Assert.Equal(0.7f, copy.TorqueCurve.Evaluate(0f));
        Assert.Equal(4, copy.Wheels.Count());
        // The wheel references must lead to wheels under the copy itself.
        Assert.All(copy.Wheels, w => Assert.Same(copy.Transform, w.Transform.Parent));
        Assert.True(copy.FrontLeftWheel.Wired().Steer && !copy.RearLeftWheel.Wired().Steer);

        // A second to settle on the ground before the gas is pressed.
        host.StepSeconds(1);
        copy.GasInput = 1;
        host.StepSeconds(3);
        Assert.True(copy.Transform.Position.Z > 3f, $"the read truck moved to {copy.Transform.Position}");
    }
}

public class HudFileTests
{
    [Fact]
    public void Joysticks_pedals_and_dashboard_written_and_read_back_keep_their_bindings_and_wiring()
    {
        using var host = new HeadlessHost();
        host.Runtime.AddSystem(new Fernhaul.Engine.UI.EventSystem());
        byte[] file = [];
        host.LoadScene(_ =>
        {
            var canvas = new GameObject("Hud").AddComponent<Fernhaul.Engine.UI.Canvas>();
            var stick = Fernhaul.Kits.Joysticks.Joystick.Create(canvas.Transform, "LeftJoi", new Vector2(0.5f, 0.5f), Vector2.Zero, 200,
                "Boom", "Arm", new Fernhaul.Kits.Joysticks.AxisBinding(Key.A, Key.D));
            // Set after Create, so the value has to travel in the file to be found on the rebuilt
            // joystick.
            stick.AxisOptions = Fernhaul.Kits.Joysticks.AxisOptions.HorizontalOnly;
            DrivingControls.Create(canvas.Transform);
            Dashboard.Create(canvas.Transform);
            file = SceneFile.WriteTemplate(canvas.GameObject);
        }, "Authoring");

        var read = SceneFile.Read(file, "hud.json");
        Assert.True(read.Success, read.Error);
        var document = read.Document.Present("the read template");
        GameObject hud = null!;
        host.LoadScene(_ => hud = document.Build(host.Runtime)[0], "Play");
        Assert.Empty(document.Problems);
        var controls = hud.GetComponentInChildren<DrivingControls>().Present("the driving controls");
        Assert.NotNull(controls.GasPedal);
        // The dashboard's reference must point at the TowButton object inside the rebuilt display.
        Assert.Same(hud.GetComponentInChildren<Dashboard>().Present("the dashboard").TowButton.Wired().GameObject, hud.Transform.Descendant("TowButton").GameObject);

        // D is the second key of the binding and gives +1. The axis is looked up by name, so this
        // passes only if both "Boom" and its keys came through the file.
        host.KeyDown(Key.D);
        host.Step();
        Assert.Equal(1f, Fernhaul.Kits.Joysticks.JoyInput.GetAxis("Boom"));
        Assert.Equal(Fernhaul.Kits.Joysticks.AxisOptions.HorizontalOnly, hud.GetComponentInChildren<Fernhaul.Kits.Joysticks.Joystick>().Present("the joystick").AxisOptions);
    }
}
