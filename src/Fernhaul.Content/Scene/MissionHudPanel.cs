using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// The mission scene's head-up display as the mission flow sees it: its popups, loading screen,
/// timer and counter labels. It holds the references only; the full head-up display with the
/// control modes takes its place in the scenes when it is built.
/// </summary>
public sealed class MissionHudPanel : Behaviour, IMissionHud
{
    public PopupPanel? infoPopup;
    public PopupPanel? winPopup;
    public PopupPanel? losePopup;
    public PopupPanel? pausePopup;
    public GameObject? loading;
    public Label? timerLabel;
    public GameObject? counterObject;
    public Label? counter;

    public PopupPanel? InfoPopup => infoPopup;
    public PopupPanel? WinPopup => winPopup;
    public PopupPanel? LosePopup => losePopup;
    public PopupPanel? PausePopup => pausePopup;
    public GameObject? Loading => loading;
    public Label? TimerLabel => timerLabel;
    public GameObject? CounterObject => counterObject;
    public Label? Counter => counter;

    public void Init() { }

    public void SetTimerLabel(float time)
    {
        if (timerLabel) timerLabel!.Text = MissionHud.FormatTimer(time);
    }
}
