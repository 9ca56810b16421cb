/*
 * Builds a small playable mission scene in a headless host and checks which controls the head-up
 * display shows for a given machine and control mode. The `HudScene` constructor sets the static
 * mission choice, loads ground, vehicle, managers and display, runs an optional `extra` step for
 * one test's additions, and then steps once so that the scene start can set the display up. Tests
 * then tap buttons or call `GUIManager` directly, step the host where a change needs a frame to
 * arrive, and read the objects' active flags through `On`. The last test also writes such a scene
 * to a file and plays it from there in a second host.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Forest;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using static Fernhaul.Hud.GUIManager;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Hud;

/// <summary>A mission that only places its vehicle.</summary>
public sealed class DriveOnlyMission : Mission
{
}

/// <summary>
/// A mission scene with a game manager, one mission played with a machine of a given kind, and
/// the head-up display with every control; the scene start sets the display up for the machine.
/// </summary>
internal sealed class HudScene : IDisposable
{
    /// <summary>
    /// The scene owns this host and disposes it, so each test holds the scene in a `using`. The
    /// fields below are filled while the constructor loads the scene; `extra` runs last in that
    /// load and can use them.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public GUIManager Hud = null!;
    public Vehicle Player = null!;
    public VehicleController Controller = null!;
    public Button ModeButton = null!;
    public GameObject Headlights = null!;

    public HudScene(VehicleType type, CurrentControl start = CurrentControl.DriveControl, Action<HudScene>? extra = null)
    {
        // These are static and outlive a test, so they are set again for each scene, before the
        // load that depends on them. Both are indices: mission 0 is the single entry of
        // `gameMissions`, and truck 0 the single entry of `_trucks`.
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        Host.Runtime.AddSystem(new EventSystem());
        Host.LoadScene(_ =>
        {
            // The player's chosen truck is of the mission's kind, so truck missions drive this vehicle.
            var data = new GameObject("Data").AddComponent<DataContainer>();
            data.trucksData = new TrucksData { _trucks = [new Car { _vehicleType = type, carProperties = [] }] };

            var ground = new GameObject("Ground");
            // The box is 1 m thick, so lowering it by half a metre puts the driving surface at y =
            // 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

            Controller = VehicleFactory.Create(type.ToString(), new Vector3(0, 1.2f, 0), Quaternion.Identity);
            Player = Controller.GameObject.AddComponent<Vehicle>();
            Player.vehicleType = type;
            // The vehicle is inactive while the scene is put together, so the parts that `extra`
            // hangs on it go onto an object that is not yet running.
            Controller.GameObject.SetActive(false);

            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.vehicles = [Player];
            var missions = new GameObject("MissionManager").AddComponent<MissionManager>();
            var mission = new GameObject("Mission 0");
            // Switched off before the mission component is added, so the component never sits on
            // an active object while the manager's list is still unset.
            mission.SetActive(false);
            var m = mission.AddComponent<DriveOnlyMission>();
            m._vehicleForMission = type;
            missions.gameMissions = [m];

            // The display is built before `extra` is called, because an addition may need its
            // controls, such as the mode switch that gets a camera call in the scene file test.
            BuildHud(start);
            extra?.Invoke(this);
        });
        // The first step runs the scene start, in which the display picks the controls for the
        // mission's machine. Without it a test would see the controls as `BuildHud` left them.
        Host.Step();
    }

    private void BuildHud(CurrentControl start)
    {
        var canvasObject = new GameObject("Hud");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var root = canvasObject.Transform;
        Hud = canvasObject.AddComponent<GUIManager>();
        // Set before the first step, so that the scene start already sees the wanted mode.
        Hud.currentControlMode = start;

        ModeButton = Button(root, "ModeSwitcher", new Vector2(1, 0), new Vector2(-80, 80));
        Hud.ModeSwitcher = ModeButton.GameObject;
        Hud.ModeSwitcherDrive = Child(ModeButton.GameObject.Transform, "DriveIcon");
        Hud.ModeSwitcherConstraction = Child(ModeButton.GameObject.Transform, "CraneIcon");
        Hud.leftJoi = Joystick.Create(root, "LeftJoi", new Vector2(0, 1), new Vector2(200, -200), 200, "LeftJoyHorizontal", "LeftJoyVertical");
        Hud.rightJoi = Joystick.Create(root, "RightJoi", new Vector2(1, 1), new Vector2(-200, -200), 200, "RightJoyHorizontal", "RightJoyVertical");
        // The arrows are children of their stick, so hiding the stick takes them off the screen
        // while their own active flags stay as they were.
        Hud.leftJoi_Left = Hint(Hud.leftJoi, "Left");
        Hud.leftJoi_Right = Hint(Hud.leftJoi, "Right");
        Hud.leftJoi_Up = Hint(Hud.leftJoi, "Up");
        Hud.leftJoi_Down = Hint(Hud.leftJoi, "Down");
        Hud.rightJoi_Left = Hint(Hud.rightJoi, "Left");
        Hud.rightJoi_Right = Hint(Hud.rightJoi, "Right");
        Hud.rightJoi_Up = Hint(Hud.rightJoi, "Up");
        Hud.rightJoi_Down = Hint(Hud.rightJoi, "Down");
        Hud.driveControls = Child(root, "DriveControls");
        Hud._trackMachinesControl = Child(root, "TrackControls");
        Hud.towTruckControls = Child(root, "TowTruckControls");
        Hud.sawButton = Button(root, "SawButton", new Vector2(1, 0), new Vector2(-200, 80));
        // Hidden from the beginning: the button appears when a saw head is ready during crane
        // work, and tests check that nothing else has shown it.
        Hud.sawButton.GameObject.SetActive(false);
        Hud.offroadGui = Child(root, "OffroadGui");
        Hud.lowButton = Button(Hud.offroadGui.Transform, "LowButton", new Vector2(0, 0), new Vector2(80, 200));
        Hud.diffButton = Button(Hud.offroadGui.Transform, "DiffButton", new Vector2(0, 0), new Vector2(200, 200));
        // This button is not assigned to the display. It carries the name the display looks for,
        // and a test checks that `headLightsButton` ends up as this very object, so the name has
        // to come from the shared constant.
        Headlights = Button(root, HeadlightsButtonName, new Vector2(0, 1), new Vector2(80, -80)).GameObject;
        Hud.pauseButton = Button(root, "PauseButton", new Vector2(1, 1), new Vector2(-60, -60));
        Hud.mapButton = Button(root, "MapButton", new Vector2(1, 1), new Vector2(-180, -60));
        Hud.pausePopup = Popup(root, "PausePopup");
        Hud.mapPopup = Popup(root, "MapPopup");

        var timer = Child(root, "Timer");
        Hud.timerLabel = timer.AddComponent<Label>();
        Hud.timerLabel.Text = "00:00";
        timer.SetActive(false);
        // The counter is shown and hidden as a whole, with its label on a child. The timer's label
        // sits directly on the object that is switched.
        Hud.logCounterObject = Child(root, "Counter");
        Hud.logCounter = Child(Hud.logCounterObject.Transform, "Text").AddComponent<Label>();
        Hud.logCounterObject.SetActive(false);
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UiRect>();
        return go;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // The size is fixed so that a button has an area a tap can land on.
        go.AddComponent<UiRect>().Place(anchor, offset, new Vector2(100, 100));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static Image Hint(Joystick joi, string side) => Child(joi.Transform, side).AddComponent<Image>();

    private static PopupPanel Popup(Transform parent, string name)
    {
        var go = Child(parent, name);
        // Stretched over its parent, an open popup lies across the buttons too, so a test closes
        // one popup before it taps the next button.
        go.Require<UiRect>().Stretch();
        go.AddComponent<Image>();
        var popup = go.AddComponent<PopupPanel>();
        // Deactivated last, once the panel is complete, so the popup starts closed.
        go.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Reads the object's own flag and ignores its parents; null counts as off. In driving mode a
    /// stick is hidden, yet its `Left` arrow still gives true here, which lets the axis lock test
    /// check arrows without first showing the stick.
    /// </summary>
    public static bool On(Component? c) => c is not null && c.GameObject.ActiveSelf;

    public static bool On(GameObject? go) => go is not null && go.ActiveSelf;

    public void Dispose() => Host.Dispose();
}

public class HudTests
{
    // Columns: the mode switch, the joysticks, the drive-extras buttons, the tow controls, the
    // package's driving controls, the tracked-machine controls, after the scene start in driving mode.
    [Theory]
    [InlineData(VehicleType.Ural_1, false, false, true, false, true, false)]
    [InlineData(VehicleType.FuelTruck, false, false, true, false, true, false)]
    [InlineData(VehicleType.AmericanTruck_1, false, false, true, false, true, false)]
    [InlineData(VehicleType.Wrecker, false, false, true, true, true, false)]
    [InlineData(VehicleType.TigercatLogger, true, false, false, false, false, true)]
    [InlineData(VehicleType.Feller, true, false, false, false, false, true)]
    [InlineData(VehicleType.Forwarder, true, false, true, false, true, false)]
    [InlineData(VehicleType.Skidder, true, false, true, false, true, false)]
    [InlineData(VehicleType.AmericanTruck_2, true, false, true, false, true, false)]
    public void The_machine_of_the_mission_decides_which_controls_show(VehicleType type,
        bool modeSwitch, bool joysticks, bool extras, bool tow, bool drive, bool tracks)
    {
        // Tracked machines swap the pedals for track controls and lose the extras, so `drive` and
        // `tracks` are opposites in each row. The joysticks are off throughout because the scene
        // starts in driving mode; a machine with a crane gets the mode switch instead.
        using var scene = new HudScene(type);
        var hud = scene.Hud;
        Assert.Equal(CurrentControl.DriveControl, hud.currentControlMode);
        Assert.Equal(modeSwitch, HudScene.On(hud.ModeSwitcher));
        Assert.Equal(joysticks, HudScene.On(hud.leftJoi));
        Assert.Equal(joysticks, HudScene.On(hud.rightJoi));
        Assert.Equal(extras, HudScene.On(hud.offroadGui));
        Assert.Equal(tow, HudScene.On(hud.towTruckControls));
        Assert.Equal(drive, HudScene.On(hud.driveControls));
        Assert.Equal(tracks, HudScene.On(hud._trackMachinesControl));
        // From here on the expectations are the same for each machine, since they follow from the
        // driving mode alone.
        Assert.True(HudScene.On(hud.ModeSwitcherDrive));
        Assert.False(HudScene.On(hud.ModeSwitcherConstraction));
        Assert.True(HudScene.On(scene.Headlights));
        Assert.Same(scene.Headlights, hud.headLightsButton);
        Assert.False(HudScene.On(hud.sawButton));
    }

    [Fact]
    public void A_press_of_the_mode_switch_turns_a_forwarder_to_crane_work_on_its_handbrake_and_back()
    {
        using var scene = new HudScene(VehicleType.Forwarder);
        var hud = scene.Hud;
        // The handbrake is read after one more step, so that the display has had a frame in
        // driving mode to pass its value on.
        scene.Host.Step();
        Assert.Equal(0f, scene.Controller.HandbrakeInput);

        scene.Host.Tap(scene.ModeButton);
        Assert.Equal(CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.False(HudScene.On(hud.driveControls));
        Assert.False(HudScene.On(hud.offroadGui));
        Assert.True(HudScene.On(hud.leftJoi));
        Assert.True(HudScene.On(hud.rightJoi));
        Assert.False(HudScene.On(hud.ModeSwitcherDrive));
        Assert.True(HudScene.On(hud.ModeSwitcherConstraction));
        Assert.False(HudScene.On(scene.Headlights));
        // Crane work holds the machine with a full handbrake, and the switch back below must
        // release it, or the forwarder could not drive off.
        Assert.Equal(1f, scene.Controller.HandbrakeInput);
        // The forwarder runs on wheels, so its track controls stay hidden in crane mode as well.
        Assert.False(HudScene.On(hud._trackMachinesControl));

        scene.Host.Tap(scene.ModeButton);
        Assert.Equal(CurrentControl.DriveControl, hud.currentControlMode);
        Assert.True(HudScene.On(hud.driveControls));
        Assert.True(HudScene.On(hud.offroadGui));
        Assert.False(HudScene.On(hud.leftJoi));
        Assert.True(HudScene.On(scene.Headlights));
        Assert.Equal(0f, scene.Controller.HandbrakeInput);
    }

    [Fact]
    public void A_tracked_machine_shows_its_own_driving_controls_in_place_of_the_pedals_and_a_crane_start_mode_is_kept()
    {
        // Here the display is given crane mode before the scene starts, and the start must not
        // reset it to driving.
        using var scene = new HudScene(VehicleType.TigercatLogger, CurrentControl.ConstructionControl);
        var hud = scene.Hud;
        Assert.Equal(CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.False(HudScene.On(hud._trackMachinesControl));
        Assert.False(HudScene.On(hud.driveControls));
        Assert.True(HudScene.On(hud.leftJoi));
        scene.Host.Step();
        Assert.Equal(1f, scene.Controller.HandbrakeInput);

        // Called directly instead of through a tap, as the button's wiring is covered by the
        // forwarder test.
        hud.SwitchControlMode();
        Assert.True(HudScene.On(hud._trackMachinesControl));
        Assert.False(HudScene.On(hud.driveControls));
        Assert.False(HudScene.On(hud.leftJoi));

        // A wheeled vehicle taking over while driving brings the pedals back, and the tracked machine the sticks.
        var wheeled = VehicleFactory.Create("Truck", new Vector3(10, 1.2f, 0), Quaternion.Identity).GameObject.AddComponent<Vehicle>();
        wheeled.vehicleType = VehicleType.Ural_1;
        var mission = MissionManager.Instance.Present("the mission manager").CurrentMission.Present("the started mission");
        // The display is not told about the change: it has to notice the mission's new current
        // vehicle during the next step and choose the driving controls again. The mode stays at
        // driving, so the pedals and the track controls simply trade places.
        mission._currentVehicle = wheeled;
        scene.Host.Step();
        Assert.True(HudScene.On(hud.driveControls));
        Assert.False(HudScene.On(hud._trackMachinesControl));
        mission._currentVehicle = scene.Player;
        scene.Host.Step();
        Assert.False(HudScene.On(hud.driveControls));
        Assert.True(HudScene.On(hud._trackMachinesControl));
    }

    [Fact]
    public void The_saw_button_shows_on_a_ready_head_only_in_crane_mode()
    {
        using var scene = new HudScene(VehicleType.TigercatLogger);
        var hud = scene.Hud;
        // A head may report itself ready while the machine is being driven; the request then has
        // no visible effect. It is made again after the switch, where it does show the button.
        hud.ShowSawButton();
        Assert.False(HudScene.On(hud.sawButton));

        hud.SwitchControlMode();
        hud.ShowSawButton();
        Assert.True(HudScene.On(hud.sawButton));
        hud.HideSawButton();
        Assert.False(HudScene.On(hud.sawButton));

        hud.ShowSawButton();
        hud.SwitchControlMode();                                  // back to driving hides it
        Assert.False(HudScene.On(hud.sawButton));
    }

    [Fact]
    public void A_harvester_head_reporting_a_tree_between_its_claws_shows_the_saw_button_in_crane_mode_and_the_button_fells_it()
    {
        HarvesterSaw saw = null!;
        Tree tree = null!;
        using var scene = new HudScene(VehicleType.Feller, extra: s =>
        {
            // A one-sensor head in front of the machine; the vehicle is still inactive here.
            var head = new GameObject("Head");
            head.Transform.SetParent(s.Player.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1, 6);
            var box = head.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f, 0.6f, 0.6f);
            // As a trigger the box senses the trunk without pushing it away.
            box.IsTrigger = true;
            var sensor = head.AddComponent<HarvesterSawGrabberPart>();
            saw = head.AddComponent<HarvesterSaw>();
            saw._harvesterSawGrabberParts = [sensor];

            var trunk = new GameObject("Pine");
            // The trunk starts far from the head, which is about 6 m in front of the machine, so
            // nothing is between the claws until the test moves it there.
            trunk.Transform.Position = new Vector3(0, 1.5f, 60);
            trunk.AddComponent<CapsuleCollider>();
            // A kinematic body stays where it is put, so the trunk neither falls nor slides out of
            // the sensor during the steps.
            trunk.AddComponent<Rigidbody>().IsKinematic = true;
            tree = trunk.AddComponent<Tree>();
        });
        var hud = scene.Hud;
        hud.SwitchControlMode();                                   // crane work
        scene.Host.Step();
        tree.Transform.Position = saw.Transform.Position;          // the trunk between the claws
        // Two steps give the overlap time to pass from the sensor to the saw and from there to the
        // display.
        scene.Host.Step(2);
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, saw.State);
        Assert.True(HudScene.On(hud.sawButton));

        var felled = 0;
        // Counting the calls, not just noting one, shows that a single tap fells the tree exactly
        // once.
        saw.TreeSawed += () => felled++;
        scene.Host.Tap(hud.sawButton.Wired());
        Assert.Equal(1, felled);
        Assert.False(HudScene.On(hud.sawButton));                  // the head is no longer ready
    }

    [Fact]
    public void The_pause_and_map_buttons_open_their_popups()
    {
        using var scene = new HudScene(VehicleType.Ural_1);
        scene.Host.Tap(scene.Hud.pauseButton.Wired());
        Assert.True(HudScene.On(scene.Hud.pausePopup));
        // Opening the pause popup stops game time, and the tap on the map button further down has
        // to work after the popup is closed again.
        Assert.Equal(0f, Time.TimeScale);
        scene.Hud.pausePopup.Wired().Open(false);
        scene.Host.Tap(scene.Hud.mapButton.Wired());
        Assert.True(HudScene.On(scene.Hud.mapPopup));
    }

    [Fact]
    public void Timer_and_counter_labels_stay_hidden_until_a_mission_uses_them()
    {
        using var scene = new HudScene(VehicleType.Ural_1);
        var hud = scene.Hud;
        // Missions reach the display through `MissionHud.Current`. That is how the timer below
        // finds its label although it is given just a number of seconds.
        Assert.Same(hud, MissionHud.Current);
        Assert.False(HudScene.On(hud.timerLabel));
        Assert.False(HudScene.On(hud.logCounterObject));

        // Creating the timer is enough to show the label; the text follows with `UpdateTimer`,
        // called by hand here because no mission runs this timer. 125.4 s less one short step
        // still has 125 whole seconds, which is 2 * 60 + 5.
        var timer = new TimerBehaviour(125.4f);
        Assert.True(HudScene.On(hud.timerLabel));
        scene.Host.Step();
        timer.UpdateTimer();
        Assert.Equal("02:05", hud.timerLabel.Wired().Text);

        MissionHud.ShowCounter(hud, "Logs: 1/3");
        Assert.True(HudScene.On(hud.logCounterObject));
        Assert.Equal("Logs: 1/3", hud.logCounter.Wired().Text);
    }

    [Theory]
    [InlineData(125.4f, "02:05")]
    [InlineData(-0.2f, "00:00")]
    [InlineData(59.9996f, "01:00")]   // rounded to whole milliseconds first
    [InlineData(5.0f, "00:05")]
    public void The_timer_label_shows_minutes_and_seconds(float seconds, string text)
    {
        // The fraction of a second is dropped after the rounding to milliseconds: 125.4 gives
        // 02:05, while 59.9996 first becomes 60.000 and so a full minute. A negative time shows as
        // zero. The label takes its text although its object is hidden in this scene.
        using var scene = new HudScene(VehicleType.Ural_1);
        scene.Hud.SetTimerLabel(seconds);
        Assert.Equal(text, scene.Hud.timerLabel.Wired().Text);
    }

    [Fact]
    public void Locking_joystick_axes_restricts_them_and_hides_the_hints_of_the_locked_axis()
    {
        using var scene = new HudScene(VehicleType.Forwarder);
        var hud = scene.Hud;
        // The flags name the axes that stay free, horizontal first and vertical second, despite
        // the method's name. So (true, false) leaves the stick horizontal and takes away its up
        // and down arrows, and the other stick keeps all of its own.
        hud.LockJoiStick(true, false, hud.leftJoi);
        Assert.Equal(AxisOptions.HorizontalOnly, hud.leftJoi.Wired().AxisOptions);
        Assert.False(HudScene.On(hud.leftJoi_Up));
        Assert.False(HudScene.On(hud.leftJoi_Down));
        Assert.True(HudScene.On(hud.leftJoi_Left));
        Assert.True(HudScene.On(hud.rightJoi_Up));

        hud.LockJoiStick(false, true, hud.rightJoi);
        Assert.Equal(AxisOptions.VerticalOnly, hud.rightJoi.Wired().AxisOptions);
        Assert.False(HudScene.On(hud.rightJoi_Left));
        Assert.False(HudScene.On(hud.rightJoi_Right));
        Assert.True(HudScene.On(hud.rightJoi_Up));

        // With both axes free the earlier restriction to vertical is lifted.
        hud.LockJoiStick(true, true, hud.rightJoi);
        Assert.Equal(AxisOptions.Both, hud.rightJoi.Wired().AxisOptions);

        // Another joystick is restricted without touching the two sticks' hints.
        var other = Joystick.Create(hud.Transform, "ExtraJoi", new Vector2(0.5f, 0.5f), Vector2.Zero, 100, "X", "Y");
        hud.LockJoiStick(false, true, other);
        Assert.Equal(AxisOptions.VerticalOnly, other.AxisOptions);
        Assert.True(HudScene.On(hud.leftJoi_Left));

        // The sticks are hidden while driving, so crane mode is entered first; otherwise the check
        // that locking both axes hides the stick would pass without proving anything.
        hud.SwitchControlMode();
        Assert.True(HudScene.On(hud.leftJoi));
        hud.LockJoiStick(false, false, hud.leftJoi);
        Assert.False(HudScene.On(hud.leftJoi));
        // The message is matched letter for letter, including its spelling, and names the stick's
        // object. With no stick the name is empty, which leaves the two spaces expected below.
        Assert.Contains(scene.Host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message == "Both axies of LeftJoi locked!");
        hud.LockJoiStick(false, false, null);                     // nothing to hide: only the error
        Assert.Contains(scene.Host.Runtime.LogLines, l => l.Message == "Both axies of  locked!");
    }

    [Fact]
    public void The_instance_is_the_display_of_the_loaded_scene()
    {
        using var first = new HudScene(VehicleType.Ural_1);
        // Kept so that the old display can be examined after its scene is gone.
        var old = GUIManager.Instance;
        Assert.Same(first.Hud, old);
        GUIManager next = null!;
        first.Host.LoadScene(_ => next = new GameObject("Hud").AddComponent<GUIManager>(), "Next");
        first.Host.Step();
        // The variable still holds a reference; it is the engine's conversion to bool that gives
        // false for a destroyed object. A plain null check would not show this.
        Assert.False(old);
        Assert.Same(next, GUIManager.Instance);
    }

    [Fact]
    public void An_authored_mission_scene_written_to_a_scene_file_reads_back_and_plays_the_same()
    {
        // Declared outside the `using`, so the bytes outlive the author scene, which is disposed
        // before the second host starts.
        byte[] file;
        using (var author = new HudScene(VehicleType.Forwarder, extra: s =>
        {
            var cameras = new GameObject("Cameras");
            var chase = new GameObject("ChaseCamera");
            chase.Transform.SetParent(cameras.Transform, false);
            chase.AddComponent<Camera>();
            chase.AddComponent<Fernhaul.Kits.Vehicles.ChaseCamera>().Distance = 11f;
            chase.AddComponent<Fernhaul.Cameras.CameraZoom>();
            chase.AddComponent<Fernhaul.Cameras.CullDistances>().distances = [0, 120, 250];
            var top = new GameObject("TopCamera");
            top.Transform.SetParent(cameras.Transform, false);
            top.AddComponent<Camera>();
            var topCamera = top.AddComponent<Fernhaul.Cameras.TopCamera>();
            topCamera.offset = new Vector3(0, 35, -20);
            topCamera.rotation = new Vector3(60, 0, 0);
            var orbit = new GameObject("OrbitCamera");
            orbit.Transform.SetParent(cameras.Transform, false);
            orbit.AddComponent<Camera>();
            orbit.AddComponent<Fernhaul.Cameras.OrbitCamera>();
            // The camera list is not filled here, so the manager has to gather its cameras itself.
            // They are ordered by kind and not by their place under the parent: the top camera is
            // the second child but is expected at index 2.
            cameras.AddComponent<Fernhaul.Cameras.CameraManager>();
            var extras = s.Player.GameObject.AddComponent<OffroadCarController>();
            // A recognisable value, set by hand so that the check after reading shows it came
            // through the file.
            extras.lowGearTorque = 40000f;
            s.Player.GameObject.AddComponent<Fernhaul.Cameras.CarCamerSettings>().car = s.Player.Transform;
            // This call is stored as a target and a method name, so it can be written to the file.
            // The display's own listener on the same button is added at run time and has to be
            // attached again when the loaded scene starts.
            s.Hud.ModeSwitcher.Wired().Require<Button>().OnClick.AddPersistentCall(
                new PersistentCall(cameras.Require<Fernhaul.Cameras.CameraManager>(), nameof(Fernhaul.Cameras.CameraManager.SwitchCamera)));
        }))
        {
            // The scene is written after its first step, in driving mode and with the display
            // already set up, and the loaded copy has to start cleanly from that state.
            file = SceneFile.WriteScene(author.Host.Runtime.Scenes.Active);
            Assert.DoesNotContain(author.Host.Runtime.LogLines, l => l.Level == LogLevel.Error);
        }

        using var host = new HeadlessHost();
        StaticData.CurrentMission = 0;
        host.Runtime.AddSystem(new EventSystem());
        var types = new TypeRegistry();
        // The mission class belongs to the tests, so it is registered by hand for the reader to
        // find it by name.
        types.Register(typeof(DriveOnlyMission));
        host.Runtime.Scenes.LoadNow(new SceneFileSource("Mission", "mission.json", file, types));
        host.Step();
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Error);

        var hud = GUIManager.Instance.Present("the HUD");
        Assert.NotNull(hud.leftJoi);
        Assert.False(HudScene.On(hud.leftJoi));
        var extrasRead = GameObject.FindFirst<OffroadCarController>().Present("the truck's drive extras");
        Assert.Equal(40000f, extrasRead.lowGearTorque);
        var manager = Fernhaul.Cameras.CameraManager.Instance.Present("the camera manager");
        // References between objects have to survive the file too: an empty slot would mean that a
        // camera was lost on the way.
        Assert.All(manager.cameras, c => Assert.NotNull(c));
        Assert.Equal(new Vector3(0, 35, -20), ((Fernhaul.Cameras.TopCamera)manager.cameras[2].Wired()).offset);

        // The mode switch still switches the mode (run-time listener) and the camera (authored call).
        host.Tap(hud.ModeSwitcher.Wired().Require<Button>());
        Assert.Equal(CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.True(HudScene.On(hud.leftJoi));
        // One tap must have both effects. The camera moves on to the orbit camera just once, which
        // also shows that the stored call was not attached twice.
        Assert.Equal(Fernhaul.Cameras.CameraManager.CameraTypes.Orbit, manager.curCam);
    }
}
