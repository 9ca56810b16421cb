using System.Numerics;
using Fernhaul.Engine;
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

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.09f, 0.92f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.12f);
    private static readonly Color Green = new(0.35f, 0.62f, 0.2f);
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);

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

    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 offset, Vector2 size, Color color, Vector2? anchor = null)
    {
        var go = Element(parent, name, anchor ?? Vector2.Zero, offset, size).With<Image>(i => i.Color = color);
        var button = go.Add<Button>();
        Text(go, "Caption", caption, Vector2.Zero, size, 28, Color.White);
        return button;
    }

    /// <summary>A popup: a dimmed full-screen back with a centred panel; hidden until opened.</summary>
    private static (GameObject Root, GameObject Panel) PopupFrame(GameObject canvas, string name, string title, Vector2 size)
    {
        var root = canvas.Child(name).With<UiRect>(r => r.Stretch()).With<Image>(i => i.Color = new Color(0, 0, 0, 0.45f)).Inactive();
        var panel = Element(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size).With<Image>(i => i.Color = PanelColor);
        Text(panel, "Title", title, new Vector2(20, 18), new Vector2(size.X - 40, 50), 40, Gold);
        return (root, panel);
    }

    public static GameObject Build(GameManager gameManager, Fernhaul.Cameras.CameraManager? cameras = null)
    {
        var canvas = Author.Object(CanvasName).With<Canvas>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.MatchWidthOrHeight = 0.5f; });
        var hud = canvas.Add<MissionHudPanel>();

        // The missions switch the timer label's object on when they start a countdown.
        hud.timerLabel = Text(canvas, "TimerLabel", "00:00", new Vector2(0, 14), new Vector2(220, 64), 52, Color.White, anchor: new Vector2(0.5f, 0));
        hud.timerLabel.GameObject.SetActive(false);
        var counter = Element(canvas, "Counter", new Vector2(0, 0), new Vector2(20, 20), new Vector2(260, 50)).With<Image>(i => i.Color = PanelColor).Inactive();
        hud.counterObject = counter;
        hud.counter = Text(counter, "CounterLabel", "", Vector2.Zero, new Vector2(260, 50), 30, Color.White);

        var pause = MakeButton(canvas, "PauseButton", "II", new Vector2(-20, 20), new Vector2(64, 64), PanelColor, new Vector2(1, 0));
        pause.OnClick.AddPersistentCall(new PersistentCall(gameManager, nameof(GameManager.Pause)));
        if (cameras is not null)
        {
            var switcher = MakeButton(canvas, "CameraButton", "CAM", new Vector2(-100, 20), new Vector2(64, 64), PanelColor, new Vector2(1, 0));
            switcher.OnClick.AddPersistentCall(new PersistentCall(cameras, nameof(Fernhaul.Cameras.CameraManager.SwitchCamera)));
        }

        // The pedals, steering and dashboard of the vehicle controls; the mission start hands them the vehicle.
        Fernhaul.Kits.Vehicles.DrivingControls.Create(canvas.Transform);
        Fernhaul.Kits.Vehicles.Dashboard.Create(canvas.Transform);

        // Briefing (the popups come after the controls, so they are drawn over them).
        var (infoRoot, info) = PopupFrame(canvas, InfoPopupName, "NEW JOB", new Vector2(640, 330));
        var infoPopup = infoRoot.Add<InfoPopup>();
        infoPopup._textInfo = Text(info, "Text", "", new Vector2(40, 90), new Vector2(560, 130), 28, Color.White);
        infoPopup._closeButtons = [MakeButton(info, "OkButton", "OK", new Vector2(220, 240), new Vector2(200, 66), Orange)];
        hud.infoPopup = infoPopup;

        // Win.
        var (winRoot, win) = PopupFrame(canvas, WinPopupName, "JOB DONE!", new Vector2(640, 360));
        var winPopup = winRoot.Add<WinPopup>();
        Text(win, "RewardCaption", "REWARD", new Vector2(40, 90), new Vector2(560, 40), 26, Color.White);
        winPopup._goldText = Text(win, "Gold", "0", new Vector2(40, 130), new Vector2(560, 70), 56, Gold);
        winPopup._menuButton = MakeButton(win, "MenuButton", "MENU", new Vector2(60, 260), new Vector2(240, 66), PanelColor * new Color(2f, 2f, 2f));
        winPopup._nextMissionButton = MakeButton(win, "NextButton", "NEXT JOB", new Vector2(340, 260), new Vector2(240, 66), Green);
        hud.winPopup = winPopup;

        // Lose.
        var (loseRoot, lose) = PopupFrame(canvas, LosePopupName, "JOB FAILED", new Vector2(640, 300));
        var losePopup = loseRoot.Add<LosePopup>();
        Text(lose, "Text", "The job could not be finished. Try again?", new Vector2(40, 90), new Vector2(560, 80), 28, Color.White);
        losePopup.menuButton = MakeButton(lose, "MenuButton", "MENU", new Vector2(60, 200), new Vector2(240, 66), PanelColor * new Color(2f, 2f, 2f));
        losePopup.restartButton = MakeButton(lose, "RestartButton", "RESTART", new Vector2(340, 200), new Vector2(240, 66), Orange);
        hud.losePopup = losePopup;

        // Pause.
        var (pauseRoot, paused) = PopupFrame(canvas, PausePopupName, "PAUSED", new Vector2(640, 380));
        var pausePopup = pauseRoot.Add<PausePopup>();
        pausePopup._missionText = Text(paused, "MissionText", "", new Vector2(40, 86), new Vector2(560, 120), 26, Color.White);
        pausePopup._menuButton = MakeButton(paused, "MenuButton", "MENU", new Vector2(30, 280), new Vector2(180, 66), PanelColor * new Color(2f, 2f, 2f));
        pausePopup._restartButton = MakeButton(paused, "RestartButton", "RESTART", new Vector2(230, 280), new Vector2(180, 66), Orange);
        pausePopup._resumeButton = MakeButton(paused, "ResumeButton", "RESUME", new Vector2(430, 280), new Vector2(180, 66), Green);
        hud.pausePopup = pausePopup;

        var loading = canvas.Child("Loading").With<UiRect>(r => r.Stretch()).With<Image>(i => i.Color = new Color(0.05f, 0.07f, 0.06f)).Inactive();
        Text(loading, "Text", "LOADING...", Vector2.Zero, new Vector2(400, 60), 40, Color.White, anchor: new Vector2(0.5f, 0.5f));
        hud.loading = loading;
        return canvas;
    }
}
