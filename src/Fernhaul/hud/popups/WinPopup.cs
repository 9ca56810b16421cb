using System.Collections;
using System.Globalization;
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// The popup of a won mission. Showing it pays the mission's reward (shown by its result screen,
/// when authored, counting up) and saves; a rewarded
/// advertisement watched through its double-reward button pays the reward once more. It does not
/// resume the game when hidden: the player leaves it only through a button that loads a scene.
/// </summary>
public class WinPopup : PopupPanel
{
    public Button? _menuButton;
    public Button? _nextMissionButton;
    public Button? _rateUsButton;
    public Label? _goldText;
    public int _reward;
    public Button? _doubleRewardButton;
    public bool _rewardClicked;
    public float _money_anim_time = 1f;

    /// <summary>The reward's result screen, when authored: it fades in and counts the reward up.</summary>
    public WinScreen? _winScreen;

    /// <summary>The reward of a mission: mission index × 10 + map value × 50 + 50.</summary>
    public static int RewardFor(MapType map, int missionIndex) => missionIndex * 10 + (int)map * 50 + 50;

    protected override void OnCreated()
    {
        _menuButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.ToMenu());
        _nextMissionButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.NextMission());
        _rateUsButton?.OnClick.AddListener(() =>
        {
            Log.Info("RATE US");
            // A good rating leads where the menu's rate button does.
            RateUsData.Ask();
        });
    }

    protected override void OnShown()
    {
        base.OnShown();
        _reward = RewardFor(StaticData.CurrentMap, StaticData.CurrentMission);
        if (_goldText) _goldText.Text = _reward.ToString(CultureInfo.InvariantCulture);
        if (_winScreen) _winScreen.Show(_reward);
        StaticData.Gold += _reward;

        _rewardClicked = false;
        var doubleButton = _doubleRewardButton;
        if (doubleButton)
        {
            doubleButton.GameObject.SetActive(true);
            doubleButton.OnClick.RemoveAllListeners();
            doubleButton.GameObject.SetActive(TalAdsManager.IsAvailableRewarded);
        }
        TalAdsManager.IncentivizedComplited += GiveReward;
        if (doubleButton)
        {
            doubleButton.OnClick.AddListener(() =>
            {
                _rewardClicked = true;
                TalAdsManager.Instance?.ShowRewarded();
                doubleButton.GameObject.SetActive(false);
            });
        }

        Save();

        var map = GameState.CurrentMap;
        if (map is not null && map._missionAmount == StaticData.CurrentMission + 1 && _nextMissionButton)
            _nextMissionButton.GameObject.SetActive(false);
    }

    /// <summary>The rewarded advertisement was watched: the reward is paid again.</summary>
    public void GiveReward()
    {
        TalAdsManager.IncentivizedComplited -= GiveReward;
        StaticData.Gold += _reward;
        if (_reward != 0) StartRoutine(MoneyCountUp());
        Save();
    }

    protected override void OnHidden() => TalAdsManager.IncentivizedComplited -= GiveReward;

    // Counts the label up from 0 one hundredth of the duration per frame, then shows the doubled
    // reward. It advances by frames, so it also runs while the game is paused.
    private IEnumerator MoneyCountUp()
    {
        var t = 0f;
        while (t < _money_anim_time)
        {
            if (_goldText) _goldText.Text = ((int)(t / _money_anim_time * _reward)).ToString(CultureInfo.InvariantCulture);
            t += 0.01f;
            yield return null;
        }
        if (_goldText) _goldText.Text = (_reward * 2).ToString(CultureInfo.InvariantCulture);
    }

    private static void Save() => GameState.Save();
}
