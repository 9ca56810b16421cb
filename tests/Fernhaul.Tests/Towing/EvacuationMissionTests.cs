/*
 * Plays the evacuation mission from its briefing to the win popup in a headless game, and checks
 * that the static lookup of the tow truck set-up follows the current game. The nested fixture
 * builds a scene with the truck, car, garage and tow controls, then starts the game. The mission
 * test runs ordered steps on that scene, and each relies on the state the last one left: set up,
 * back up, couple, tow. The instance test needs no mission and uses two bare hosts in turn.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Missions;
using Fernhaul.Towing;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class EvacuationMissionTests
{
    /// <summary>A mission scene with an evacuation: the tow truck at the start, the car 4 m behind it, the garage 60 m ahead.</summary>
    private sealed class Evacuation : IDisposable
    {
        public readonly MissionGame Game;
        /// <summary>
        /// Null until the Map1 source below runs. The constructor starts the game, so a test can
        /// use the scene, controls, car and garage as soon as it holds the fixture.
        /// </summary>
        public MissionScene Scene = null!;
        public TowTruckController Set = null!;
        public CarEvacuation Car = null!;
        public DestinationPoint Garage = null!;

        public static readonly Vector3 Start = new(0, 1.1f, 0);
        public static readonly Vector3 GarageAt = new(0, 3, 60);

        public Evacuation()
        {
            MissionSetup[] setups = [new(typeof(EvacuationMission), VehicleType.Wrecker, Start, GarageAt)];
            Game = new MissionGame(setups, [VehicleType.Wrecker]);
            // The build list must be in place before the game starts, because the Map1 lambda is
            // what fills the fixture's fields.
            Game.Host.Runtime.Scenes.SetBuildList(
            [
                new DelegateSceneSource(MissionScenes.Menu, _ => new GameObject("Menu root")),
                new DelegateSceneSource("Map1", _ =>
                {
                    Scene = MissionScene.Build(Game.World, setups, [VehicleType.Wrecker]);
                    var truck = Scene.Vehicles[VehicleType.Wrecker].Require<VehicleController>();
                    TowRig.EquipWrecker(truck, VehicleSpec.Truck.BodySize);
                    var mission = (EvacuationMission)Scene.MissionList[0];
                    Garage = mission.Transform.Child("Destination").Require<DestinationPoint>();
                    mission._destinationPoint = Garage;
                    // The car's centre lies behind the origin by the truck's half length 3.2, the
                    // gap of 4 and the car's half length 2.1, so z = -9.3. Its front is then at
                    // -7.2 and the truck's rear at -3.2.
                    Car = TowRig.BuildCar("PICKUP", new Vector3(0, 0.8f, -3.2f - 4f - 2.1f), Quaternion.Identity);
                    Car.Transform.SetParent(mission.Transform, true);
                    var canvas = UiFactory.Canvas("Tow controls", 5);
                    Set = TowRig.BuildControls(canvas.Transform, Scene.Dashboard.TowButton);
                }),
            ]);
            Game.Start();
        }

        public Vehicle Truck => Scene.Vehicles[VehicleType.Wrecker];
        public TowController Tow => Truck.Require<TowController>();
        public VehicleController Drive => Truck.Require<VehicleController>();

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_car_towed_into_the_garage_wins_the_mission_the_truck_alone_does_not()
    {
        using var e = new Evacuation();
        var host = e.Game.Host;
        var play = new Scenario(host)
            .Watch("truck", () => e.Truck.Transform.Position)
            .Watch("car", () => $"{e.Car.State} at {e.Car.Transform.Position}");

        play.Step("close the briefing: the tow truck is set up", () =>
        {
            e.Game.Click(e.Scene.Hud.Info._closeButtons[0]);
            Assert.Same(e.Truck.GameObject, e.Set.CarEvacuator);
            Assert.Same(e.Set.attachCarButton, e.Tow.attachCar);
            Assert.Equal(DestinationPoint.TargetType.CarForEvacuation, e.Garage.targetType);
            Assert.True(e.Scene.Arrow.ActiveSelf);
            Assert.False(e.Scene.Dashboard.TowButton.Wired().GameObject.ActiveSelf); // the attach button is the one tow control
            // A few frames with the gap still open show that the button stays dead until the tips
            // meet.
            host.Step(5);
            Assert.False(e.Set.attachCarButton.Wired().Interactable);
            Assert.Equal(TowController.ATTACH, e.Tow.attachCarText.Wired().Text);
        });

        play.Step("reverse gear, back onto the car until both tips touch it", () =>
        {
            e.Game.Click(e.Set.gearBoxButton.Wired());
            Assert.True(e.Drive.Reverse);
            // W is the gas key, so with reverse selected it drives the truck backwards towards the
            // car.
            host.KeyDown(Key.W);
            // The wait can time out, so the key is released in a finally block.
            try { play.Until("the attach button is live", () => e.Set.attachCarButton.Wired().Interactable, 15); }
            finally { host.KeyUp(Key.W); }
            // S brakes the rolling truck. The button has to survive the stop, because the next
            // step clicks it.
            host.KeyDown(Key.S);
            host.Step(30);
            host.KeyUp(Key.S);
            play.Check("the attach button to stay live", () => e.Set.attachCarButton.Wired().Interactable);
        });

        play.Step("attach the car", () =>
        {
            e.Game.Click(e.Set.attachCarButton.Wired());
            host.Step(30);
            Assert.Equal(EvacuationState.Coupled, e.Car.State);
            Assert.Equal(TowController.DETACH, e.Tow.attachCarText.Wired().Text);
            // Coupling must leave the truck's body under physics, or the pilot could not drive it
            // away.
            Assert.False(e.Drive.Rigidbody.IsKinematic);
        });

        play.Step("forward gear, and the pilot tows the car into the garage", () =>
        {
            e.Game.Click(e.Set.gearBoxButton.Wired());
            Assert.False(e.Drive.Reverse);
            // The target lies far beyond the garage at z = 60, so the truck keeps pulling after
            // its own nose is inside and brings the car in too.
            var pilot = PilotDriver.Drive(e.Truck, new Vector3(0, 1.1f, 200));
            try
            {
                // The nose is 3.2 ahead of the centre, so this holds once the centre passes z =
                // 51.8, one metre inside the front at 54.
                play.Until("the truck is in the garage", () => e.Truck.Transform.Position.Z + 3.2f > GarageFront + 1f, 30);
                play.Check("the mission still open while only the truck is in", () => !e.Scene.Game.IsResolved);
                play.Check("the car", EvacuationState.Coupled, e.Car.State);
                play.Until("the mission is won", () => e.Scene.Hud.WinPopup.GameObject.ActiveSelf, 10);
            }
            finally { pilot.Enabled = false; }
            // The car's nose must lie between z = 54 and 66, the full depth of the garage.
            Assert.InRange(e.Car.Transform.Position.Z + 2.1f, GarageFront, GarageFront + 12f);
            Assert.Contains("WIN", e.Game.Log);
        });
    }

    /// <summary>
    /// The garage is centred on z = 60 and reaches 6 m to either side, so its front is at 54.
    /// </summary>
    private const float GarageFront = 60f - 6f;
}

public class TowTruckSetupInstanceTests
{
    [Fact]
    public void Each_game_finds_its_own_tow_truck_set_up_even_after_another_game_found_one()
    {
        TowTruckController first = null!, second = null!;
        using (var a = new HeadlessHost())
        {
            a.LoadScene(_ => first = new GameObject("Set-up").AddComponent<TowTruckController>());
            Assert.Same(first, TowTruckController.instance);
        }
        // The first game's set-up was never destroyed: it must still not be the second game's.
        using var b = new HeadlessHost();
        // Checked before the second scene loads: a lookup that kept the first result would return
        // the old set-up here instead of null.
        Assert.Null(TowTruckController.instance);
        b.LoadScene(_ => second = new GameObject("Set-up").AddComponent<TowTruckController>());
        Assert.Same(second, TowTruckController.instance);
    }
}
