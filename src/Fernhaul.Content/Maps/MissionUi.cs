using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// The interface of a mission scene: the timer and counter labels, the pause button, and the
/// briefing, win, lose and pause popups (each authored hidden), with a loading screen.
/// </summary>
public static class MissionUi
{
    public const string CanvasName = "HUD";
    public const string InfoPopupName = "InfoPopup";
    public const string WinPopupName = "WinPopup";
    public const string LosePopupName = "LosePopup";
    public const string PausePopupName = "PausePopup";
    public const string MapPopupName = "MapPopup";
    public const string SkipPopupName = "SkipMissionPopup";

    private static readonly Vector2 SmallButton = new(64, 64);
    private const float RowStep = 74;
    private const float StickSize = 220;

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.09f, 0.92f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.12f);
    private static readonly Color Green = new(0.35f, 0.62f, 0.2f);
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);

    public const string PlayerMarkMesh = "Meshes/Map/PlayerMark";
    public const string TargetMarkMesh = "Meshes/Map/TargetMark";
    public const string MarkMaterial = "Materials/MapMark";

    /// <summary>Side of the map picture (canvas units): the screen height less a margin above and below.</summary>
    public const float MapSide = 660;

    /// <summary>Width of a mark as a share of the map's height.</summary>
    public const float MarkShare = 1f / 15;

    /// <summary>
    /// Registers the shapes the display's sticks are drawn with and the map marks, so a written
    /// scene reads them back.
    /// </summary>
    public static void RegisterResources(AssetRegistry registry)
    {
        foreach (var sprite in new[] { Fernhaul.Kits.Interface.KitSprites.RingSprite, Fernhaul.Kits.Interface.KitSprites.CircleSprite })
        {
            if (registry.Load<Sprite>(sprite.Name) is null) registry.Register(sprite);
        }
        if (registry.Load<Mesh>(PlayerMarkMesh) is not null) return;
        registry.Register(new Material(Color.White) { Name = MarkMaterial, Unlit = true });
        registry.Register(PlayerMark().Build(PlayerMarkMesh));
        registry.Register(TargetMark().Build(TargetMarkMesh));
    }

    private static readonly Color MarkRing = new(0.97f, 0.97f, 0.92f);
    private static readonly Color MarkBadge = new(0.1f, 0.12f, 0.11f);

    private static Vector2[] Circle(float radius, int segments = 28) =>
        [.. Enumerable.Range(0, segments).Select(i => radius * new Vector2(MathF.Cos(i * MathF.Tau / segments), MathF.Sin(i * MathF.Tau / segments)))];

    /// <summary>
    /// The vehicle's mark, one unit across: a yellow arrow pointing along +Y on a dark round badge
    /// with a light rim, drawn in the XY plane facing -Z (the map popup lays it flat, facing up).
    /// </summary>
    private static ModelKit PlayerMark() => new ModelKit()
        .Prism(new Vector3(0, 0, 0), Circle(0.5f), 0.02f, MarkRing)
        .Prism(new Vector3(0, 0, -0.03f), Circle(0.44f), 0.02f, MarkBadge)
        .Prism(new Vector3(0, 0, -0.06f), [new(0, 0.36f), new(0.27f, -0.3f), new(0, -0.16f), new(-0.27f, -0.3f)], 0.02f, Gold);

    /// <summary>The target's mark, one unit across: a red flag on the same badge, lying flat in XZ facing up (north up).</summary>
    private static ModelKit TargetMark()
    {
        var flat = new Vector3(90, 0, 0);
        var flag = new Color(0.93f, 0.2f, 0.14f);
        return new ModelKit()
            .Prism(new Vector3(0, 0, 0), Circle(0.5f), 0.02f, MarkRing, flat)
            .Prism(new Vector3(0, 0.03f, 0), Circle(0.44f), 0.02f, MarkBadge, flat)
            .Prism(new Vector3(0, 0.06f, 0), [new(-0.2f, -0.3f), new(-0.13f, -0.3f), new(-0.13f, 0.32f), new(-0.2f, 0.32f)], 0.02f, MarkRing, flat)
            .Prism(new Vector3(0, 0.06f, 0), [new(-0.13f, 0.32f), new(0.28f, 0.18f), new(-0.13f, 0.02f)], 0.02f, flag, flat);
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        parent.Child(name).With<UiRect>(r => r.Place(anchor, offset, size));

    private static Label Text(GameObject parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center, Vector2? anchor = null) =>
        Element(parent, name, anchor ?? Vector2.Zero, offset, size).Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Wrap = true;
            l.RaycastTarget = false;
        });

    /// <summary>The drop shadow under white text, so it reads on a light button or over a bright view.</summary>
    private static readonly Color TextShadow = new(0, 0, 0, 0.55f);

    private static Label Shadowed(Label label, float offset = 1.5f)
    {
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vector2(offset, offset);
        return label;
    }

    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 offset, Vector2 size, Color color, Vector2? anchor = null)
    {
        var go = Element(parent, name, anchor ?? Vector2.Zero, offset, size).With<Image>(i => i.Color = color);
        var button = go.Add<Button>();
        Shadowed(Text(go, "Caption", caption, Vector2.Zero, size, 28, Color.White));
        return button;
    }

    /// <summary>Lets <paramref name="action"/> (and <paramref name="alt"/>) press the button, whose glyph shows the bound key.</summary>
    private static void BindKey(Button? button, string action, string alt = "")
    {
        if (button is null) return;
        button.GameObject.Add<ActionButton>(a => { a.action = action; a.altAction = alt; });
    }

    private static void SetCaptionSize(Button button, float size)
    {
        if (button.GameObject.Transform.Find("Caption")?.GameObject.GetComponent<Label>() is { } caption) caption.FontSize = size;
    }

    /// <summary>A button with a lamp: the lit lamp shows while the function is engaged, the dark one while it is not.</summary>
    private static (Button Button, GameObject On, GameObject Off) Toggle(GameObject parent, string name, string caption, Vector2 offset)
    {
        var size = new Vector2(110, 64);
        var button = MakeButton(parent, name, caption, offset, size, PanelColor, new Vector2(0, 1));
        SetCaptionSize(button, 22);
        var lampAt = new Vector2(size.X - 18, 8);
        var on = Element(button.GameObject, "On", Vector2.Zero, lampAt, new Vector2(12, 12)).With<Image>(i => { i.Color = new Color(0.45f, 0.95f, 0.3f); i.RaycastTarget = false; }).Inactive();
        var off = Element(button.GameObject, "Off", Vector2.Zero, lampAt, new Vector2(12, 12)).With<Image>(i => { i.Color = new Color(0.3f, 0.3f, 0.3f); i.RaycastTarget = false; });
        return (button, on, off);
    }

    /// <summary>The arrows round a stick that show which ways it moves (those of a locked axis are hidden).</summary>
    private static (Image Left, Image Right, Image Up, Image Down) Hints(Fernhaul.Kits.Joysticks.Joystick stick) =>
        (LeftHint(stick), RightHint(stick), UpHint(stick), DownHint(stick));

    private static Image LeftHint(Fernhaul.Kits.Joysticks.Joystick stick) => Hint(stick, "Left", "<", new Vector2(0, 0.5f));
    private static Image RightHint(Fernhaul.Kits.Joysticks.Joystick stick) => Hint(stick, "Right", ">", new Vector2(1, 0.5f));
    private static Image UpHint(Fernhaul.Kits.Joysticks.Joystick stick) => Hint(stick, "Up", "^", new Vector2(0.5f, 0));
    private static Image DownHint(Fernhaul.Kits.Joysticks.Joystick stick) => Hint(stick, "Down", "v", new Vector2(0.5f, 1));

    private static Image Hint(Fernhaul.Kits.Joysticks.Joystick stick, string name, string glyph, Vector2 anchor)
    {
        // The hints show the keys that move the stick.
        if (stick.GetComponent<Fernhaul.Kits.Joysticks.StickKeyHints>() is null) stick.GameObject.AddComponent<Fernhaul.Kits.Joysticks.StickKeyHints>();
        var go = Element(stick.GameObject, name, anchor, Vector2.Zero, new Vector2(30, 30)).With<Image>(i => { i.Color = new Color(0, 0, 0, 0.35f); i.RaycastTarget = false; });
        Text(go, "Glyph", glyph, Vector2.Zero, new Vector2(30, 30), 22, Color.White);
        return go.GetComponent<Image>()!;
    }

    /// <summary>The drive of a tracked machine: a turn stick bottom left, a gas stick bottom right.</summary>
    private static GameObject TrackControls(GameObject canvas)
    {
        var root = canvas.Child("TrackControls").With<UiRect>(r => r.Stretch());
        var turn = Fernhaul.Kits.Joysticks.Joystick.Create(root.Transform, "TurnStick", new Vector2(0, 1), new Vector2(30, -30), 200,
            Fernhaul.Machines.TracksMachinesController.RotateAxis, "", CraneKeys.DriveTurn());
        turn.AxisOptions = Fernhaul.Kits.Joysticks.AxisOptions.HorizontalOnly;
        var gas = Fernhaul.Kits.Joysticks.Joystick.Create(root.Transform, "GasStick", new Vector2(1, 1), new Vector2(-30, -30), 200,
            "", Fernhaul.Machines.TracksMachinesController.GasAxis, vertical: CraneKeys.DriveGas());
        gas.AxisOptions = Fernhaul.Kits.Joysticks.AxisOptions.VerticalOnly;
        // Each stick shows the arrows of the one axis it moves on.
        LeftHint(turn);
        RightHint(turn);
        UpHint(gas);
        DownHint(gas);
        return root;
    }

    /// <summary>Where the dirt splashes lie: towards the corners and edges, clear of the middle of the view.</summary>
    private static readonly (Vector2 Anchor, Vector2 Offset, Vector2 Size)[] DirtSplashes =
    [
        (new Vector2(0, 0), new Vector2(90, 110), new Vector2(300, 240)),
        (new Vector2(1, 0), new Vector2(-120, 150), new Vector2(260, 300)),
        (new Vector2(0, 1), new Vector2(260, -180), new Vector2(340, 220)),
        (new Vector2(1, 1), new Vector2(-300, -200), new Vector2(280, 260)),
        (new Vector2(0.5f, 0), new Vector2(-80, 60), new Vector2(220, 180)),
    ];

    /// <summary>A popup: a dimmed full-screen back with a centred panel; hidden until opened.</summary>
    private static (GameObject Root, GameObject Panel) PopupFrame(GameObject canvas, string name, string title, Vector2 size)
    {
        var root = canvas.Child(name).With<UiRect>(r => r.Stretch()).With<Image>(i => i.Color = new Color(0, 0, 0, 0.45f)).Inactive();
        var panel = Element(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size).With<Image>(i => i.Color = PanelColor);
        Text(panel, "Title", title, new Vector2(20, 18), new Vector2(size.X - 40, 50), 40, Gold);
        return (root, panel);
    }

    /// <summary>
    /// Builds the head-up display of a mission scene. Every machine's controls are authored; the
    /// display shows at the mission start only those of the mission's machine. Layout (1280 × 720):
    /// counter top left, timer top centre, the small buttons in a row top right, the drive controls
    /// (or, in crane mode, the two crane sticks) in the bottom corners, the dashboard bottom centre,
    /// the mode switch and saw button above the right corner, low gear and diff lock above the left.
    /// </summary>
    public static GameObject Build(GameManager gameManager, Fernhaul.Cameras.CameraManager? cameras = null, Camera? mapCamera = null)
    {
        // The whole 1280 × 720 layout stays on screen in narrower windows (4:3) too.
        var canvas = Author.Object(CanvasName).With<Canvas>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.MatchWidthOrHeight = 0.5f; c.FitReference = true; });
        var hud = canvas.Add<GUIManager>(g => g.currentControlMode = GUIManager.CurrentControl.DriveControl);

        // The cameras' touch area: a finger or the mouse dragged where no control is turns the view.
        canvas.Child("CameraTouchArea").With<UiRect>(r => r.Stretch()).Add<Fernhaul.Kits.Joysticks.TouchArea>(t => t.screenWide = true);

        // The missions switch the timer label's object on when they start a countdown.
        hud.timerLabel = Shadowed(Text(canvas, "TimerLabel", "00:00", new Vector2(0, 14), new Vector2(220, 64), 52, Color.White, anchor: new Vector2(0.5f, 0)), 2.5f);
        hud.timerLabel.GameObject.SetActive(false);
        // Under the timer: how far the destination lies while the arrow points there.
        var distanceRoot = Element(canvas, "TargetDistance", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(220, 40));
        var distance = distanceRoot.Add<TargetDistance>(d => d.arrow = gameManager.arrow);
        distance.label = Shadowed(Text(distanceRoot, "DistanceLabel", "", Vector2.Zero, new Vector2(220, 40), 28, Color.White));
        distance.label.GameObject.SetActive(false);
        var counter = Element(canvas, "Counter", new Vector2(0, 0), new Vector2(20, 20), new Vector2(260, 50)).With<Image>(i => i.Color = PanelColor).Inactive();
        hud.logCounterObject = counter;
        hud.logCounter = Text(counter, "CounterLabel", "", Vector2.Zero, new Vector2(260, 50), 30, Color.White);

        // The small buttons, in a row from the top right corner.
        var topRight = new Vector2(1, 0);
        hud.pauseButton = MakeButton(canvas, "PauseButton", "II", new Vector2(-20, 20), SmallButton, PanelColor, topRight);
        hud.mapButton = MakeButton(canvas, "MapButton", "MAP", new Vector2(-20 - RowStep, 20), SmallButton, PanelColor, topRight);
        SetCaptionSize(hud.mapButton, 20);
        BindKey(hud.pauseButton, GameActions.Pause);
        BindKey(hud.mapButton, GameActions.Map);
        if (cameras is not null)
        {
            var switcher = MakeButton(canvas, "CameraButton", "CAM", new Vector2(-20 - 2 * RowStep, 20), SmallButton, PanelColor, topRight);
            SetCaptionSize(switcher, 20);
            BindKey(switcher, GameActions.NextCamera);
            switcher.OnClick.AddPersistentCall(new PersistentCall(cameras, nameof(Fernhaul.Cameras.CameraManager.SwitchCamera)));
        }

        // Driving: the pedals and steering of wheeled vehicles, the two drive sticks of tracked machines.
        // The pedals are authored shown (the mission start hands them its vehicle), the tracked drive
        // hidden; the display shows the set of the player's vehicle.
        hud.driveControls = Fernhaul.Kits.Vehicles.DrivingControls.Create(canvas.Transform).GameObject;
        hud._trackMachinesControl = TrackControls(canvas).Inactive();
        Fernhaul.Kits.Vehicles.Dashboard.Create(canvas.Transform);

        // Low gear and diff lock, above the steering; each shows a lamp lit while it is engaged.
        var offroad = canvas.Child("OffroadControls").With<UiRect>(r => r.Stretch());
        hud.offroadGui = offroad;
        (hud.lowButton, hud.lowOnButton, hud.lowOffButton) = Toggle(offroad, "LowButton", "LOW", new Vector2(30, -270));
        (hud.diffButton, hud.diffLockOnButton, hud.diffLockOffButton) = Toggle(offroad, "DiffButton", "DIFF", new Vector2(150, -270));
        BindKey(hud.lowButton, GameActions.LowGear);
        BindKey(hud.diffButton, GameActions.DiffLock);

        // Crane work: the two sticks in the bottom corners, shown in crane mode only.
        hud.leftJoi = Fernhaul.Kits.Joysticks.Joystick.Create(canvas.Transform, "LeftJoystick", new Vector2(0, 1), new Vector2(30, -30), StickSize,
            CraneKeys.LeftHorizontal, CraneKeys.LeftVertical, CraneKeys.LeftStickHorizontal(), CraneKeys.LeftStickVertical());
        (hud.leftJoi_Left, hud.leftJoi_Right, hud.leftJoi_Up, hud.leftJoi_Down) = Hints(hud.leftJoi);
        hud.rightJoi = Fernhaul.Kits.Joysticks.Joystick.Create(canvas.Transform, "RightJoystick", new Vector2(1, 1), new Vector2(-30, -30), StickSize,
            CraneKeys.RightHorizontal, CraneKeys.RightVertical, CraneKeys.RightStickHorizontal(), CraneKeys.RightStickVertical());
        (hud.rightJoi_Left, hud.rightJoi_Right, hud.rightJoi_Up, hud.rightJoi_Down) = Hints(hud.rightJoi);

        // The mode switch and the saw, above the bottom right corner.
        var modeButton = MakeButton(canvas, "ModeSwitcher", "", new Vector2(-30, -270), new Vector2(100, 100), Orange, new Vector2(1, 1));
        hud.ModeSwitcher = modeButton.GameObject;
        // The button names what it switches to: CRANE while driving, DRIVE while working the crane.
        hud.ModeSwitcherDrive = Shadowed(Text(modeButton.GameObject, "DriveIcon", "CRANE", Vector2.Zero, new Vector2(100, 100), 24, Color.White)).GameObject;
        hud.ModeSwitcherConstraction = Shadowed(Text(modeButton.GameObject, "CraneIcon", "DRIVE", Vector2.Zero, new Vector2(100, 100), 24, Color.White)).GameObject;
        hud.sawButton = MakeButton(canvas, "SawButton", "SAW", new Vector2(-150, -270), new Vector2(100, 100), new Color(0.8f, 0.25f, 0.2f), new Vector2(1, 1));
        hud.sawButton.GameObject.SetActive(false);
        // How far the saw is through a giant: a bar filling along the button's foot while it cuts.
        hud.sawProgress = Element(hud.sawButton.GameObject, "CutProgress", Vector2.Zero, new Vector2(0, -38), new Vector2(86, 12)).With<Image>(i =>
        {
            i.Color = new Color(1f, 0.85f, 0.2f);
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = FillOrigin.Left;
            i.FillAmount = 0;
        }).GetComponent<Image>();
        BindKey(modeButton, GameActions.ModeSwitch);
        BindKey(hud.sawButton, GameActions.Saw);

        // Mud on the screen: blots that flash while the vehicle drives through mud, over the view and
        // under the controls' labels; authored see-through and hidden.
        gameManager.dirtSplashes = [.. DirtSplashes.Select((d, i) => Element(canvas, $"DirtSplash_{i + 1}", d.Anchor, d.Offset, d.Size)
            .With<Image>(img =>
            {
                img.Sprite = Fernhaul.Kits.Interface.KitSprites.CircleSprite;
                img.Color = new Color(0.3f, 0.22f, 0.12f, 0f);
                img.RaycastTarget = false;
            }).Inactive())];

        // Briefing (the popups come after the controls, so they are drawn over them).
        var (infoRoot, info) = PopupFrame(canvas, InfoPopupName, "NEW JOB", new Vector2(640, 330));
        var infoPopup = infoRoot.Add<InfoPopup>();
        infoPopup._textInfo = Text(info, "Text", "", new Vector2(40, 90), new Vector2(560, 130), 28, Color.White);
        infoPopup._closeButtons = [MakeButton(info, "OkButton", "OK", new Vector2(220, 240), new Vector2(200, 66), Orange)];
        BindKey(infoPopup._closeButtons[0], GameActions.Confirm, GameActions.Back);
        hud.infoPopup = infoPopup;

        // Win.
        var (winRoot, win) = PopupFrame(canvas, WinPopupName, "JOB DONE!", new Vector2(640, 360));
        var winPopup = winRoot.Add<WinPopup>();
        Text(win, "RewardCaption", "REWARD", new Vector2(40, 90), new Vector2(560, 40), 26, Color.White);
        winPopup._goldText = Text(win, "Gold", "0", new Vector2(40, 130), new Vector2(560, 70), 56, Gold);
        // The reward fades in and counts up; the scene's own win sound plays already.
        winPopup._winScreen = winPopup._goldText.GameObject.Add<WinScreen>(w =>
        {
            w.money = winPopup._goldText;
            w.playSound = false;
        });
        winPopup._menuButton = MakeButton(win, "MenuButton", "MENU", new Vector2(60, 260), new Vector2(240, 66), PanelColor * new Color(2f, 2f, 2f));
        winPopup._nextMissionButton = MakeButton(win, "NextButton", "NEXT JOB", new Vector2(340, 260), new Vector2(240, 66), Green);
        // The popup wires these two itself: a rewarded advertisement pays the reward again (the
        // button shows only while one is ready), and the rating panel opens.
        winPopup._doubleRewardButton = MakeButton(win, "DoubleRewardButton", "x2 AD", new Vector2(450, 140), new Vector2(150, 56), Gold * new Color(0.8f, 0.8f, 0.8f));
        SetCaptionSize(winPopup._doubleRewardButton, 24);
        winPopup._rateUsButton = MakeButton(win, "RateUsButton", "RATE US", new Vector2(470, 22), new Vector2(140, 44), PanelColor * new Color(2f, 2f, 2f));
        SetCaptionSize(winPopup._rateUsButton, 20);
        hud.winPopup = winPopup;

        // Lose: restart, menu, or skip the job for a rewarded advertisement.
        var (loseRoot, lose) = PopupFrame(canvas, LosePopupName, "JOB FAILED", new Vector2(640, 380));
        var losePopup = loseRoot.Add<LosePopup>();
        Text(lose, "Text", "The job could not be finished. Try again?", new Vector2(40, 90), new Vector2(560, 80), 28, Color.White);
        losePopup.menuButton = MakeButton(lose, "MenuButton", "MENU", new Vector2(60, 200), new Vector2(240, 66), PanelColor * new Color(2f, 2f, 2f));
        losePopup.restartButton = MakeButton(lose, "RestartButton", "RESTART", new Vector2(340, 200), new Vector2(240, 66), Orange);
        var skip = MakeButton(lose, "SkipButton", "SKIP", new Vector2(200, 290), new Vector2(240, 66), Gold * new Color(0.8f, 0.8f, 0.8f));
        hud.losePopup = losePopup;

        // Skipping a job: over the lose popup, which keeps the game paused.
        var (skipRoot, skipPanel) = PopupFrame(canvas, SkipPopupName, "SKIP THIS JOB?", new Vector2(600, 320));
        var skipPopup = skipRoot.Add<SkipMissionPopup>();
        Text(skipPanel, "Text", "Watch a short ad and the job counts as done, with its reward.", new Vector2(40, 90), new Vector2(520, 90), 26, Color.White);
        skipPopup.yesButton = MakeButton(skipPanel, "YesButton", "WATCH AD", new Vector2(320, 220), new Vector2(240, 66), Green);
        skipPopup._closeButtons = [MakeButton(skipPanel, "NoButton", "NO", new Vector2(40, 220), new Vector2(240, 66), PanelColor * new Color(2f, 2f, 2f))];
        BindKey(skipPopup._closeButtons[0], GameActions.Back);
        skip.OnClick.AddPersistentCall(PersistentCall.With(skipRoot, nameof(GameObject.SetActive), true));

        // Pause.
        var (pauseRoot, paused) = PopupFrame(canvas, PausePopupName, "PAUSED", new Vector2(640, 380));
        var pausePopup = pauseRoot.Add<PausePopup>();
        pausePopup._missionText = Text(paused, "MissionText", "", new Vector2(40, 86), new Vector2(560, 120), 26, Color.White);
        pausePopup._menuButton = MakeButton(paused, "MenuButton", "MENU", new Vector2(30, 280), new Vector2(180, 66), PanelColor * new Color(2f, 2f, 2f));
        pausePopup._restartButton = MakeButton(paused, "RestartButton", "RESTART", new Vector2(230, 280), new Vector2(180, 66), Orange);
        pausePopup._resumeButton = MakeButton(paused, "ResumeButton", "RESUME", new Vector2(430, 280), new Vector2(180, 66), Green);
        BindKey(pausePopup._resumeButton, GameActions.Pause, GameActions.Back);
        pausePopup._settingsButton = MakeButton(paused, "SettingsButton", "SETTINGS", new Vector2(440, 20), new Vector2(180, 50), PanelColor * new Color(2f, 2f, 2f));
        SetCaptionSize(pausePopup._settingsButton, 22);
        hud.pausePopup = pausePopup;

        // The overhead map: the map camera's picture in a frame in the middle of the screen, over
        // everything else of the display; one button closes it. The marks lie under the camera.
        var mapRoot = canvas.Child(MapPopupName).With<UiRect>(r => r.Stretch()).With<Image>(i => i.Color = new Color(0.05f, 0.07f, 0.06f)).Inactive();
        var mapPopup = mapRoot.Add<MapPopup>(m => m.MapCamera = mapCamera);
        Element(mapRoot, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MapSide + 8, MapSide + 8)).With<Image>(i => { i.Color = Gold; i.RaycastTarget = false; });
        mapPopup.Picture = Element(mapRoot, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MapSide, MapSide))
            .Add<MapPicture>(p => { p.Source = mapCamera; p.RaycastTarget = false; });
        var markSize = (mapCamera is { Orthographic: true } ? mapCamera.OrthographicSize * 2 : 1000f) * MarkShare;
        var markMaterial = ContentResources.Get<Material>(MarkMaterial);
        mapPopup.PlayerMark = mapRoot.Child("PlayerMark").Scaled(new Vector3(markSize, markSize, markSize))
            .Draw(ContentResources.Get<Mesh>(PlayerMarkMesh), markMaterial).Transform;
        mapPopup.TargetMark = mapRoot.Child("TargetMark").Scaled(new Vector3(markSize, markSize, markSize))
            .Draw(ContentResources.Get<Mesh>(TargetMarkMesh), markMaterial).Transform;
        // Inside the picture's top right corner: clear of the pause, map and camera buttons under the
        // popup, so the second click of a double click on it lands on nothing.
        mapPopup._closeButtons = [MakeButton(mapRoot, "CloseButton", "X", new Vector2(MapSide / 2 - 50, -MapSide / 2 + 50), SmallButton, PanelColor,
            new Vector2(0.5f, 0.5f))];
        BindKey(mapPopup._closeButtons[0], GameActions.Map, GameActions.Back);
        hud.mapPopup = mapPopup;
        distance.map = mapPopup;

        // The settings screen opens over the pause popup; the saved settings apply to the scene.
        pausePopup._settings = SettingsScreenBuilder.Build(canvas.GetComponent<Canvas>()!);
        canvas.Add<AppliedSettings>();

        var loading = canvas.Child("Loading").With<UiRect>(r => r.Stretch()).With<Image>(i => i.Color = new Color(0.05f, 0.07f, 0.06f)).Inactive();
        Text(loading, "Text", "LOADING...", Vector2.Zero, new Vector2(400, 60), 40, Color.White, anchor: new Vector2(0.5f, 0.5f));
        hud.Loading = loading;
        return canvas;
    }
}
