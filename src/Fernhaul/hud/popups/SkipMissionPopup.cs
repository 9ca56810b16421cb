using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// Offers to pass the mission by watching a rewarded advertisement. A watched advertisement closes
/// the lose popup and counts the mission as won, with reward, progress and save as a real win.
/// Showing and hiding it leaves the time scale as it is.
/// </summary>
public class SkipMissionPopup : PopupPanel
{
    public Button? yesButton;

    /// <summary>Set while the advertisement was requested and has not closed yet.</summary>
    public bool block;

    public Image? workerImage;
    public Sprite?[] workerImages = [];

    protected override void OnShown()
    {
        if (yesButton)
        {
            yesButton.OnClick.RemoveAllListeners();
            yesButton.OnClick.AddListener(OnYes);
        }
        TalAdsManager.IncentivizedComplited += SkipMission;
        TalAdsManager.IncentivizedIncomplited += AdClosed;
        ShowWorker(workerImage, workerImages);
    }

    protected override void OnHidden()
    {
        TalAdsManager.IncentivizedComplited -= SkipMission;
        TalAdsManager.IncentivizedIncomplited -= AdClosed;
    }

    private void OnYes()
    {
        if (block) return;
        TalAdsManager.Instance?.ShowRewarded();
        block = true;
        if (yesButton) yesButton.Interactable = false;
    }

    protected override void OnFrame()
    {
        if (!block && yesButton) yesButton.Interactable = TalAdsManager.IsAvailableRewarded;
    }

    /// <summary>The advertisement was watched: the mission counts as won.</summary>
    public void SkipMission()
    {
        MissionHud.Current?.LosePopup?.Open(false);
        // The popup closes too, so that it does not stay over the win popup.
        Open(false);
        Instances.Get<IMissionFlow>()?.Win();
    }

    // An advertisement closed without paying (it also reports after one that paid): the player may
    // ask again.
    private void AdClosed()
    {
        block = false;
    }
}
