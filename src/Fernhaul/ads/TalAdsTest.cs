using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Ads;

/// <summary>
/// The advertisement test panel of debug builds: buttons that load and show an interstitial, a
/// rewarded advertisement and a banner through the advertising manager, and two availability
/// labels. Outside debug builds it switches itself off.
/// </summary>
public sealed class TalAdsTest : Behaviour
{
    public Button? loadInterstitialButton, showInterstitialButton;
    public Button? loadRewardedButton, showRewardedButton;
    public Button? loadBannerButton, showBannerButton;
    public Label? interstitialLabel;
    public Label? rewardedLabel;

    protected override void OnCreated()
    {
        if (!Application.IsDebugBuild) GameObject.SetActive(false);
    }

    protected override void OnFirstActivated()
    {
        Bind(loadInterstitialButton, m => m.LoadInterstitialAdsTest());
        Bind(showInterstitialButton, m => m.ShowInterstitial());
        Bind(loadRewardedButton, m => m.LoadRewardAdsTest());
        Bind(showRewardedButton, m => m.ShowRewarded());
        Bind(loadBannerButton, m => m.LoadBannerAdsTest());
        Bind(showBannerButton, m => m.ShowBanner());
    }

    private static void Bind(Button? button, Action<TalAdsManager> action)
    {
        if (!button) return;
        button.OnClick.AddListener(() =>
        {
            if (TalAdsManager.Instance is { } manager && manager) action(manager);
            else Log.Warning("Ads test: there is no advertising manager");
        });
    }

    protected override void OnFrame()
    {
        if (rewardedLabel) rewardedLabel.Text = "IsAvailableRew = " + (TalAdsManager.IsAvailableRewarded ? "True" : "False");
        if (interstitialLabel) interstitialLabel.Text = "IsAvailableInt = " + (TalAdsManager.IsAvailableInterstitial ? "True" : "False");
    }
}
