using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Ads;

/// <summary>
/// The menu's button that pays gold for watching a rewarded advertisement. It is visible and can
/// be pressed only while an advertisement is ready. Each advertisement it requests pays once: the
/// button listens for the reward from the press until the advertisement pays or is closed.
/// </summary>
public class EarnButton : Behaviour
{
    public int _reward = 250;
    public Button? _earnButton;
    public Image? _image;

    private bool _waiting;

    /// <summary>Whether an advertisement requested by this button has not paid or closed yet.</summary>
    public bool IsWaitingForReward => _waiting;

    protected override void OnCreated()
    {
        _earnButton = GetComponent<Button>();
        _image = GetComponent<Image>();
        if (_earnButton) _earnButton.OnClick.AddListener(EarnButtonHandler);
    }

    protected override void OnDisabled() => StopWaiting();

    protected override void OnFrame()
    {
        var a = TalAdsManager.IsAvailableRewarded;
        if (_earnButton) _earnButton.Interactable = a;
        if (_image) _image.Enabled = a;
        var children = Transform.Children;
        for (var i = 0; i < children.Count && i < 3; i++) children[i].GameObject.SetActive(a);
    }

    /// <summary>Shows a rewarded advertisement; its reward is paid to this button.</summary>
    public void EarnButtonHandler()
    {
        var ads = TalAdsManager.Instance;
        if (ads is null) return;
        if (!_waiting)
        {
            _waiting = true;
            TalAdsManager.IncentivizedComplited += GiveReward;
            TalAdsManager.IncentivizedIncomplited += StopWaiting;
        }
        ads.ShowRewarded();
    }

    /// <summary>Pays the reward, refreshes the gold labels and saves.</summary>
    public void GiveReward()
    {
        StaticData.Gold += _reward;
        StopWaiting();
        DataContainer.instance?.SaveData?.Save();
    }

    private void StopWaiting()
    {
        if (!_waiting) return;
        _waiting = false;
        TalAdsManager.IncentivizedComplited -= GiveReward;
        TalAdsManager.IncentivizedIncomplited -= StopWaiting;
    }
}
