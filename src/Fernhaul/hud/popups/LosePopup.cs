using Fernhaul.Engine.UI;
using Fernhaul.Missions;

namespace Fernhaul.Hud;

/// <summary>The popup of a failed mission: restart or back to the menu.</summary>
public class LosePopup : PopupPanel
{
    public Button? restartButton;
    public Button? menuButton;

    protected override void OnFirstActivated()
    {
        restartButton?.OnClick.AddListener(() => GameManager.Instance?.RestartMission());
        menuButton?.OnClick.AddListener(() => GameManager.Instance?.ToMenu());
    }
}
