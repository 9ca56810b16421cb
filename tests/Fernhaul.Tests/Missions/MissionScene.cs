/*
 * Supplies the world the mission tests run in. MissionGame creates a GameWorld, sets the starting
 * state and registers two scenes; Start loads the mission scene, for which MissionScene.Build
 * creates ground, vehicles, missions, managers and a TestHud in code, and then steps one frame so
 * that the mission begins. Tests act through Click and CloseBriefing and read the results from
 * Scene, Log and TimeScale. Objects are wired while the scene is built, and vehicles, missions and
 * popups are left inactive, so an active one shows that the game switched it on.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>A started mission for scenes without mission objects: its kind and the player's vehicle.</summary>
internal sealed record StartedMission(VehicleType VehicleForMission, Vehicle? CurrentVehicle) : IStartedMission;

/// <summary>The head-up display of the test scenes: the popups, the loading screen, the timer and counter labels.</summary>
internal sealed class TestHud : Behaviour, IMissionHud
{
    /// <summary>
    /// Build assigns these fields. They are public so that tests can reach the concrete popups and
    /// their buttons, which the interface hides behind PopupPanel.
    /// </summary>
    public InfoPopup Info = null!;
    public WinPopup WinPopup = null!;
    public LosePopup LosePopup = null!;
    public PausePopup PausePopup = null!;
    public SkipMissionPopup Skip = null!;
    public GameObject LoadingScreen = null!;
    public Label Timer = null!;
    public GameObject CounterHolder = null!;
    public Label CounterLabel = null!;
    /// <summary>
    /// Rises by one for each mission start raised in this display's runtime, so a value of 1 after
    /// loading proves that the start was announced exactly once.
    /// </summary>
    public int Inits;

    /// <summary>
    /// The interface is implemented explicitly because some of its names, such as WinPopup, are
    /// already taken by the fields of a more specific type. The game sees the base types, the tests
    /// the concrete ones.
    /// </summary>
    PopupPanel? IMissionHud.InfoPopup => Info;
    PopupPanel? IMissionHud.WinPopup => WinPopup;
    PopupPanel? IMissionHud.LosePopup => LosePopup;
    PopupPanel? IMissionHud.PausePopup => PausePopup;
    GameObject? IMissionHud.Loading => LoadingScreen;
    Label? IMissionHud.TimerLabel => Timer;
    GameObject? IMissionHud.CounterObject => CounterHolder;
    Label? IMissionHud.Counter => CounterLabel;

    /// <summary>Counts the mission starts the display hears of.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Hud, _ => Inits++);

    /// <summary>
    /// The text comes from the game's own formatter, so tests compare real output, such as "00:00"
    /// when the time is up.
    /// </summary>
    public void SetTimerLabel(float time) => Timer.Text = MissionHud.FormatTimer(time);

    /// <summary>Builds the display with its popups, all hidden, on a canvas of its own.</summary>
    public static TestHud Build()
    {
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<TestHud>();

        // Timer and counter begin hidden, so finding one active in a test means that the mission
        // asked for it.
        hud.Timer = Label(canvas, "Timer", "00:00", inactive: true);
        hud.CounterHolder = Element(canvas, "Counter", new Vector2(0.5f, 0), new Vector2(300, 60));
        hud.CounterLabel = Label(hud.CounterHolder, "CounterText", "");
        hud.CounterHolder.SetActive(false);
        hud.LoadingScreen = Element(canvas, "Loading", new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        hud.LoadingScreen.SetActive(false);

        var info = Panel(canvas, "InfoPopup");
        hud.Info = info.AddComponent<InfoPopup>();
        hud.Info._textInfo = Label(info, "Text", "");
        // MissionGame.CloseBriefing clicks the first entry of this array, so the button that
        // closes the briefing has to stay at index 0.
        hud.Info._closeButtons = [Button(info, "GO!", 0)];
        hud.Info.workerImage = Element(info, "Worker", new Vector2(0.2f, 0.5f), new Vector2(100, 100)).AddComponent<Image>();
        hud.Info.workerImages = [new Sprite(Texture.Solid(Color.Red)) { Name = "worker0" }, new Sprite(Texture.Solid(Color.Blue)) { Name = "worker1" }];

        var win = Panel(canvas, "WinPopup");
        hud.WinPopup = win.AddComponent<WinPopup>();
        hud.WinPopup._goldText = Label(win, "Gold", "");
        hud.WinPopup._nextMissionButton = Button(win, "NEXT", 0);
        hud.WinPopup._menuButton = Button(win, "MENU", 1);
        hud.WinPopup._rateUsButton = Button(win, "RATE US", 2);
        hud.WinPopup._doubleRewardButton = Button(win, "x2", 3);

        var lose = Panel(canvas, "LosePopup");
        hud.LosePopup = lose.AddComponent<LosePopup>();
        hud.LosePopup.restartButton = Button(lose, "RETRY", 0);
        hud.LosePopup.menuButton = Button(lose, "MENU", 1);

        var pause = Panel(canvas, "PausePopup");
        hud.PausePopup = pause.AddComponent<PausePopup>();
        hud.PausePopup._missionText = Label(pause, "MissionText", "");
        hud.PausePopup._resumeButton = Button(pause, "RESUME", 0);
        hud.PausePopup._restartButton = Button(pause, "RESTART", 1);
        hud.PausePopup._menuButton = Button(pause, "MENU", 2);

        var skip = Panel(canvas, "SkipMissionPopup");
        hud.Skip = skip.AddComponent<SkipMissionPopup>();
        hud.Skip.yesButton = Button(skip, "WATCH", 0);
        hud.Skip._closeButtons = [Button(skip, "NO", 1)];

        // The panels are switched off together once their parts are wired. Tests take an active
        // popup as proof that the game opened it, so none may start visible.
        foreach (var p in new GameObject[] { info, win, lose, pause, skip }) p.SetActive(false);
        return hud;
    }

    /// <summary>
    /// Passing false to SetParent keeps the local values instead of the world position; Place then
    /// sets the rectangle from anchor, offset and size.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiRect>().Place(anchor, Vector2.Zero, size);
        return go;
    }

    private static GameObject Panel(GameObject canvas, string name)
    {
        var go = Element(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(800, 600));
        go.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        return go;
    }

    private static Label Label(GameObject parent, string name, string text, bool inactive = false)
    {
        var go = Element(parent, name, new Vector2(0.5f, 0.1f), new Vector2(400, 50));
        var label = go.AddComponent<Label>();
        label.Text = text;
        if (inactive) go.SetActive(false);
        return label;
    }

    // Buttons stand in a row along the bottom of their panel, one slot each.
    private static Button Button(GameObject parent, string name, int slot)
    {
        // Slots are 150 apart and buttons 130 wide, which leaves a gap of 20: slot 0 has offset 20
        // and slot 3 has 470. Two buttons of a panel in the same slot would lie on top of each
        // other, and a click on the centre of one could land on the other.
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(20 + slot * 150, -80), new Vector2(130, 60));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}

/// <summary>What one mission of a test scene is.</summary>
internal sealed record MissionSetup(Type Kind, VehicleType Vehicle, Vector3 Start, Vector3 Destination, float TimeLimit = 0, int DamageLimit = 0);

/// <summary>
/// A small mission scene: flat ground, every drivable vehicle the missions need (inactive), the
/// missions (inactive, each with its start point and destination area), the mission manager, the
/// game manager with its arrow, the head-up display with its popups, and the data container.
/// </summary>
internal sealed class MissionScene
{
    /// <summary>
    /// The fields from here to Chase are filled by Build and are null before it.
    /// </summary>
    public GameManager Game = null!;
    public MissionManager Missions = null!;
    public TestHud Hud = null!;
    public GameObject Arrow = null!;
    public DrivingControls Controls = null!;
    public Dashboard Dashboard = null!;
    public ChaseCamera Chase = null!;
    /// <summary>
    /// Holds one vehicle per type, so missions that name the same type share it.
    /// </summary>
    public readonly Dictionary<VehicleType, Vehicle> Vehicles = new();
    public readonly List<Mission> MissionList = new();

    /// <summary>
    /// Build leaves the vehicles inactive and the mission start activates the one it needs. Before
    /// that First finds nothing and throws.
    /// </summary>
    public Vehicle Player => Game.vehicles.First(v => v.GameObject.ActiveSelf);
    public Mission Current => Missions.CurrentMission.Present("the started mission");

    /// <summary>The default missions: a delivery 40 m ahead and a timed delivery of 3 seconds far away.</summary>
    public static readonly MissionSetup[] TwoMissions =
    [
        new(typeof(DestinationPointMission), VehicleType.Ural_1, new Vector3(0, 1.1f, 0), new Vector3(0, 3, 40)),
        new(typeof(DestinationPointOnTimeMission), VehicleType.Ural_1, new Vector3(10, 1.1f, 0), new Vector3(10, 3, 400), TimeLimit: 3),
    ];

    /// <summary>Builds the scene into the active scene; <paramref name="world"/> supplies the data assets.</summary>
    public static MissionScene Build(GameWorld world, MissionSetup[]? missions = null, VehicleType[]? vehicles = null)
    {
        missions ??= TwoMissions;
        var scene = new MissionScene();

        var data = new GameObject("Data");
        var save = data.AddComponent<SaveDataContainer>();
        var container = data.AddComponent<DataContainer>();
        container.playerData = world.Player;
        container.trucksData = world.Trucks;
        container.upgradeData = world.Upgrades;
        container.SaveData = save;

        var ground = new GameObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its upper face at height 0. It
        // reaches 1000 units each way, far enough for the destination at z 400.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);

        var vehicleRoot = new GameObject("Vehicles");
        var types = vehicles ?? [VehicleType.Ural_1, VehicleType.Ural_2, VehicleType.AmericanTruck_2, VehicleType.Forwarder];
        foreach (var type in types)
        {
            // The dictionary grows with each pass, so the vehicles are parked at x -50, -60, -70
            // and so on, clear of the default start points at x 0 and 10. A type listed twice
            // would repeat the position and replace the first entry.
            var position = new Vector3(-50 - 10 * scene.Vehicles.Count, 1.2f, -50);
            var controller = VehicleFactory.Create(type.ToString(), position, Quaternion.Identity, VehicleSpec.Truck with { MaxSpeed = 50 });
            var v = controller.GameObject;
            v.Tag = DestinationPoint.PlayerTag;
            // Passing true keeps the world position that the factory was given.
            v.Transform.SetParent(vehicleRoot.Transform, true);
            var vehicle = v.AddComponent<Vehicle>();
            vehicle.vehicleType = type;
            v.AddComponent<DamageController>();
            v.SetActive(false);
            scene.Vehicles[type] = vehicle;
        }

        var missionRoot = new GameObject("Missions");
        // The index is the mission number used in StaticData.CurrentMission, in the briefing text
        // and in the loss key, so the order of the setups matters.
        for (var i = 0; i < missions.Length; i++)
        {
            var setup = missions[i];
            var go = new GameObject("Mission " + i);
            go.Transform.SetParent(missionRoot.Transform, false);
            // The cast throws if a setup names a component type that is not a Mission.
            var mission = (Mission)go.AddComponent(setup.Kind);
            mission._MissionText = "Briefing of mission " + i;
            mission._vehicleForMission = setup.Vehicle;
            var start = new GameObject("StartPoint");
            start.Transform.SetParent(go.Transform, false);
            start.Transform.Position = setup.Start;
            mission._startPoint = start.Transform;

            var destination = new GameObject("Destination");
            destination.Transform.SetParent(go.Transform, false);
            destination.Transform.Position = setup.Destination;
            var box = destination.AddComponent<BoxCollider>();
            // With its centre at height 3 the box spans heights 0 to 6. For the default
            // destination at z 40 it covers z 34 to 46, and being a trigger it lets the truck
            // drive in instead of stopping it.
            box.Size = new Vector3(12, 6, 12);
            box.IsTrigger = true;
            var point = destination.AddComponent<DestinationPoint>();
            // The three tests are separate and not an else chain, so a kind that matches more than
            // one of them receives its destination as well as its limit.
            if (mission is DestinationPointMission delivery) delivery._destinationPoint = point;
            if (mission is DestinationPointOnTimeMission timed) timed._timeLimit = setup.TimeLimit;
            if (mission is DestinationPointOnDamageLimitMission damage) damage._damageLimit = setup.DamageLimit;
            // Switched off only after its fields are set, so that the mission is complete when the
            // game activates it.
            go.SetActive(false);
            scene.MissionList.Add(mission);
        }

        var manager = new GameObject("MissionManager");
        scene.Missions = manager.AddComponent<MissionManager>();
        scene.Missions.gameMissions = [.. scene.MissionList];

        scene.Arrow = new GameObject("Arrow");
        scene.Arrow.SetActive(false);
        var game = new GameObject("GameManager");
        scene.Game = game.AddComponent<GameManager>();
        scene.Game.vehicles = [.. scene.Vehicles.Values];
        scene.Game.arrow = scene.Arrow;

        var controls = new GameObject("Vehicle controls");
        // The negative sort order puts the driving controls beneath a canvas with a higher order,
        // which keeps them from covering it.
        controls.AddComponent<Canvas>().SortOrder = -1;
        scene.Controls = DrivingControls.Create(controls.Transform);
        scene.Dashboard = Dashboard.Create(controls.Transform);
        scene.Chase = new GameObject("Chase camera").AddComponent<ChaseCamera>();

        scene.Hud = TestHud.Build();
        return scene;
    }
}

/// <summary>
/// A game whose build list holds a menu scene (index 0) and a mission scene for Map1 (index 1), so
/// that the popups' buttons load real scenes. <see cref="Scene"/> is the mission scene last loaded.
/// </summary>
internal sealed class MissionGame : IDisposable
{
    public MissionGame(MissionSetup[]? missions = null, VehicleType[]? vehicles = null, int mission = 0, MapType map = MapType.Map1)
    {
        // The world comes first: the static state set below is stored in its runtime, and Host is
        // reached through it.
        World = new GameWorld();
        // The game's state belongs to the world's runtime.
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        StaticData.Gold = 0;
        // Click sends its taps through this system, so it has to exist before a test presses a
        // button.
        Host.Runtime.GetOrAddSystem<EventSystem>();
        // Registering builds nothing yet. The Map1 delegate runs at each load and assigns Scene
        // again, so a reference taken before a retry or a next mission points to the old scene.
        // The position in the list is the build index, and maps other than Map1 have none here.
        Host.Runtime.Scenes.SetBuildList(
        [
            new DelegateSceneSource(MissionScenes.Menu, _ => new GameObject("Menu root")),
            new DelegateSceneSource("Map1", _ => Scene = MissionScene.Build(World, missions, vehicles)),
        ]);
    }

    public GameWorld World { get; }
    public HeadlessHost Host => World.Host;
    public MissionScene Scene { get; private set; } = null!;
    public float TimeScale => Host.Runtime.Time.Scale;
    /// <summary>
    /// The query runs anew on each use, so it includes messages logged since the last look.
    /// </summary>
    public IEnumerable<string> Log => World.Log.Select(l => l.Message);

    /// <summary>Loads the mission scene and runs its first frame (the scene start).</summary>
    public MissionGame Start()
    {
        // Index 1 is the mission scene. The load only builds it; the mission starts, and the
        // briefing pauses the game, in the frame stepped next.
        Host.Runtime.Scenes.LoadNow(1);
        Host.Step();
        return this;
    }

    /// <summary>
    /// Clicks a button through the event system, as the player would, then runs one more frame, in
    /// which a scene that the click loaded starts.
    /// </summary>
    public void Click(Button button)
    {
        // A tap on a hidden button could go nowhere and let a test pass without having clicked, so
        // this fails with the button's name.
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not shown");
        Host.Tap(button.Require<UiRect>().ScreenRect.Center);
        Host.Step();
    }

    /// <summary>Closes the briefing with its button: the game runs.</summary>
    public void CloseBriefing() => Click(Scene.Hud.Info._closeButtons[0]);

    public void Dispose() => World.Dispose();
}
