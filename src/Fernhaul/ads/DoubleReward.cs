using System.Globalization;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Ads;

/// <summary>
/// A one-shot button that pays a reward once more for a rewarded advertisement, shows the doubled
/// amount and hides itself. It can be pressed only while an advertisement is ready.
/// </summary>
public class DoubleReward : Behaviour
{
    public Button? earnButton;
    public int reward;
    public Label? rewardText;
    public bool giveReward;

    private bool _subscribed;

    protected override void OnEnabled()
    {
        if (!earnButton) earnButton = GetComponent<Button>();
        if (!earnButton) return;
        earnButton.OnClick.RemoveAllListeners();
        earnButton.OnClick.AddListener(EarnButtonHandler);
    }

    protected override void OnDisabled()
    {
        if (earnButton) earnButton.OnClick.RemoveAllListeners();
        Unsubscribe();
    }

    protected override void OnFrame()
    {
        if (earnButton) earnButton.Interactable = TalAdsManager.IsAvailableRewarded;
    }

    /// <summary>Shows a rewarded advertisement whose reward is paid to this button.</summary>
    public void EarnButtonHandler()
    {
        var ads = TalAdsManager.Instance;
        if (ads is null || giveReward) return;
        if (!_subscribed)
        {
            _subscribed = true;
            TalAdsManager.IncentivizedComplited += GiveReward;
            TalAdsManager.IncentivizedIncomplited += Unsubscribe;
        }
        ads.ShowRewarded();
    }

    /// <summary>Pays the reward once, saves, shows the doubled amount and hides the button.</summary>
    public void GiveReward()
    {
        if (giveReward) return;
        StaticData.Gold += reward;
        Unsubscribe();
        if (rewardText) rewardText.Text = (reward * 2).ToString(CultureInfo.InvariantCulture);
        giveReward = true;
        DataContainer.instance?.SaveData?.Save();
        GameObject.SetActive(false);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        TalAdsManager.IncentivizedComplited -= GiveReward;
        TalAdsManager.IncentivizedIncomplited -= Unsubscribe;
    }
}
