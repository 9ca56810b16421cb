using Fernhaul.Engine.UI;
using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>The popup of a failed mission: restart or back to the menu.</summary>
public class LosePopup : PopupPanel
{
    public Button? restartButton;
    public Button? menuButton;

    protected override void OnFirstActivated()
    {
        restartButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.RestartMission());
        menuButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.ToMenu());
    }
}
