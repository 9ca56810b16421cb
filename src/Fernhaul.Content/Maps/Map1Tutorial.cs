using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Tutorial;

namespace Fernhaul.Content;

/// <summary>
/// Pine Valley's hint windows: the tutorial controller with its info panel on the HUD canvas, one
/// highlight per hint, the trigger zones under the mission objects that show them, and the
/// mode-switch hints. Only this map holds a controller: the mud and first-grab hints are asked for
/// by the game code of every map.
/// </summary>
public static class Map1Tutorial
{
    public const string ControllerName = "Tutorial";
    public const string InfoPanelName = "TutorialInfo";
    public const string ModeSwitchName = "ModeSwitcher";

    /// <summary>The texts of window w, part p.</summary>
    public static readonly string[][] Texts =
    [
        [
            "Use the pedals to drive and the arrow to find your way. The map button shows where to go.",
            "Mud! Switch on LOW gear or DIFF LOCK before you get stuck.",
            "Drive into the marked area to finish the job.",
            "The clock is running. Reach the target before it shows 00:00.",
        ],
        [
            "Press the crane button to work the crane. The truck holds still while you do.",
            "Left stick: turn and raise the boom. Right stick: reach out and close the claws around a log.",
            "Got it! Swing the log over the marked zone and open the claws.",
        ],
        [
            "",
            "Press SAW to fell the tree. Fell as many as the job asks.",
        ],
        [
            "Back the hitch onto the broken car. When both forks touch it, press ATTACH.",
            "Use the crane controls if the car needs lifting, then tow it to the garage. DETACH lets it go.",
        ],
        ["Load the logs onto your own bunk. The destination appears when the bunk is full."],
        ["The counter shows lost logs. Drive gently over bumps.", "Every hard hit counts. Watch the rocks."],
    ];

    /// <summary>The slides of the harvesting hint (window 2, part 0), shown in the info panel.</summary>
    public static readonly string[] HarvestSlides =
    [
        "Drive up to a tree.",
        "Switch to crane mode and put the head around the trunk.",
        "When all claws touch the trunk, the SAW button appears.",
    ];

    /// <summary>A zone at a mission's start (0-based mission index) showing a hint.</summary>
    public sealed record StartZone(int Mission, int Window, int Part);

    public static readonly StartZone[] StartZones =
    [
        new(0, 0, 0), new(4, 0, 3), new(1, 1, 0), new(2, 2, 0), new(8, 3, 0), new(5, 4, 0), new(6, 5, 0), new(11, 5, 1),
    ];

    /// <summary>Mode-switch hints: (1-based mission number, window, part).</summary>
    public static readonly (int Mission, int Window, int Part)[] ModeSwitchHints = [(2, 1, 1), (3, 2, 1)];

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.09f, 0.94f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.12f);
    private static readonly Color Highlight = new(1f, 0.82f, 0.3f, 0.35f);

    /// <summary>
    /// Builds the controller (returned) with its info panel on <paramref name="hud"/> (drawn over the
    /// rest of the canvas) and its zones to the mission objects under <paramref name="missions"/>.
    /// </summary>
    public static GameObject Build(GameObject hud, GameObject missions)
    {
        var root = hud.Child(ControllerName);
        var controller = root.Add<TutorialController>();

        var highlights = hud.Child("TutorialHighlights").With<UiRect>(r => r.Stretch());
        var info = hud.Child(InfoPanelName).With<UiRect>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(720, 190)))
            .With<Image>(i => i.Color = PanelColor).Inactive();
        var text = Text(info, "Text", new Vector2(24, 16), new Vector2(672, 100));
        var ok = info.Child("OkButton").With<UiRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(180, 56)))
            .With<Image>(i => i.Color = Orange);
        ok.Add<Button>();
        // Enter or Escape closes the hint, as a click on OK does.
        ok.Add<Fernhaul.Engine.Controls.ActionButton>(a => { a.action = Fernhaul.Engine.Controls.GameActions.Confirm; a.altAction = Fernhaul.Engine.Controls.GameActions.Back; });
        var caption = Text(ok, "Caption", Vector2.Zero, new Vector2(180, 56));
        caption.Text = "OK";
        controller.infoGO = info;
        controller.OK = ok;
        controller.textArea = text;

        for (var w = 0; w < Texts.Length; w++)
        {
            var window = new TutorWindow();
            for (var p = 0; p < Texts[w].Length; p++)
            {
                var screen = w == 2 && p == 0 ? SlideShow(info, text) : HighlightFor(highlights, hud, w, p);
                screen.Add<SetOKButtonActive>(s => s.needOKActive = true);
                screen.Add<SettingsOfOKButton>(s => s.type = TypeOfButton.HideAll);
                window.listOfParts.Add(new PartOfWindow { screenGO = screen, screenText = Texts[w][p] });
            }
            controller.listOfWindows.Add(window);
        }

        foreach (var zone in StartZones)
            Zone(Mission(missions, zone.Mission), $"TutorialZone_{zone.Window}_{zone.Part}", StartOf(missions, zone.Mission), zone.Window, zone.Part);
        // Before the first job's destination: a wide gate on the way in, 30 m short of the target.
        var from = StartOf(missions, 0);
        var to = Mission(missions, 0).Transform.Child("Destination").Position;
        var way = Vector3.Normalize(to - from);
        Zone(Mission(missions, 0), "TutorialZone_0_2", to - way * 30, 0, 2, new Vector3(40, 8, 12));
        // Near the broken car of the towing job.
        var car = Mission(missions, 8).GetComponentInChildren<Fernhaul.Towing.CarEvacuation>(includeInactive: true);
        if (car) Zone(Mission(missions, 8), "TutorialZone_3_1", car.Transform.Position, 3, 1, new Vector3(24, 8, 24));

        // Every mode-switch button on the HUD (built before this) carries the mode hints; each shows only in its mission.
        foreach (var t in hud.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.GameObject.Name == ModeSwitchName).ToList())
            AddModeSwitchHints(t.GameObject);
        return root;
    }

    /// <summary>Gives the mode-switch button its hints for the crane and harvesting jobs.</summary>
    public static void AddModeSwitchHints(GameObject modeSwitch)
    {
        foreach (var (mission, window, part) in ModeSwitchHints)
            modeSwitch.Add<ShowTutorOnMission>(s => { s.indexOfMisison = mission; s.indexOfWindow = window; s.indexOfPart = part; });
    }

    private static GameObject Mission(GameObject missions, int index) =>
        missions.Transform.Find($"Mission_{index}")?.GameObject ?? throw new InvalidOperationException($"no mission {index}");

    private static Vector3 StartOf(GameObject missions, int index) => Mission(missions, index).Transform.Child("StartPoint").Position;

    private static void Zone(GameObject mission, string name, Vector3 at, int window, int part, Vector3? size = null)
    {
        var zone = Author.Object(name, mission.Transform);
        zone.Transform.Position = at + Vector3.UnitY * 2;
        zone.Box(size ?? new Vector3(16, 8, 16), trigger: true);
        zone.Add<OnTutorialTriggerEnter>(t => { t.indexOfWindow = window; t.indexOfPart = part; });
    }

    /// <summary>
    /// The controls each hint frames, as paths from the HUD canvas (a path's first step may be found
    /// at any depth); a hint about the world (the marked area) frames none.
    /// </summary>
    public static string[] FramedControls(int w, int p) => (w, p) switch
    {
        (0, 0) => ["GasPedal", "BrakePedal", "MapButton"],
        (0, 1) => ["LowButton", "DiffButton"],
        (0, 3) => ["TimerLabel"],
        (1, 0) => [ModeSwitchName],
        (1, 1) => ["LeftJoystick", "RightJoystick"],
        (1, 2) => ["RightJoystick"],
        (2, 1) => ["SawButton"],
        (3, 0) => ["TowControls/TowTruckControls/AttachButton", "TowControls/TowTruckControls/" + Fernhaul.Towing.TowGear.ButtonName],
        (3, 1) => ["TowControls/TowTruckControls/" + ModeSwitchName, "TowControls/TowTruckControls/AttachButton"],
        (4, 0) or (5, 0) or (5, 1) => ["Counter"],
        _ => [],
    };

    // A hint's highlight: a frame round each of its controls, following the control where it is laid out.
    private static GameObject HighlightFor(GameObject parent, GameObject hud, int w, int p)
    {
        var root = parent.Child($"Highlight_{w}_{p}").With<UiRect>(r => r.Stretch()).Inactive();
        foreach (var path in FramedControls(w, p))
        {
            var slash = path.IndexOf('/');
            var first = hud.Transform.FindDeep(slash < 0 ? path : path[..slash]);
            var control = slash < 0 ? first : first?.Find(path[(slash + 1)..]);
            if (control?.GameObject.GetComponent<UiRect>() is not { } rect)
                throw new InvalidOperationException($"hint ({w}, {p}) frames {path}, which the HUD does not have");
            root.Child("Frame_" + control.GameObject.Name).With<UiRect>()
                .With<Image>(i => { i.Color = Highlight; i.RaycastTarget = false; })
                .Add<HintFrame>(f => f.target = rect);
        }
        return root;
    }

    // The harvesting slides: shown in the panel's text, NEXT moves on, the press after the last hides the button.
    private static GameObject SlideShow(GameObject info, Label text)
    {
        var go = info.Child("HarvestSlides").With<UiRect>(r => r.Place(new Vector2(1, 1), new Vector2(-20, -14), new Vector2(150, 56)))
            .With<Image>(i => i.Color = new Color(0.35f, 0.62f, 0.2f)).Inactive();
        var slides = go.Add<KostylHarvestTutorial>(k => { k.tutorialText = text; k.slides = [.. HarvestSlides]; });
        go.Add<Button>().OnClick.AddPersistentCall(new PersistentCall(slides, nameof(KostylHarvestTutorial.OnScreenClick)));
        Text(go, "Caption", Vector2.Zero, new Vector2(150, 56)).Text = "NEXT";
        return go;
    }

    private static Label Text(GameObject parent, string name, Vector2 offset, Vector2 size) =>
        parent.Child(name).With<UiRect>(r => r.Place(Vector2.Zero, offset, size)).Add<Label>(l =>
        {
            l.FontSize = 28;
            l.Color = Color.White;
            l.Alignment = TextAlignment.Center;
            l.Wrap = true;
            l.RaycastTarget = false;
        });
}
