using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The advertisement test panel of the menu's advertising manager.</summary>
public class AdsTestPanelTests
{
    private static HeadlessHost Managers(bool debug)
    {
        var host = BakedContent.Host();
        host.Services.IsDebugBuild = debug;
        host.LoadScene(_ => MenuSceneBuilder.BuildManagers());
        host.Step();
        return host;
    }

    private static Button Button(string name) =>
        GameObject.Find(MenuSceneBuilder.AdsTestName)!.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void In_a_debug_build_the_panel_reports_availability_and_shows_the_house_ads()
    {
        using var host = Managers(debug: true);
        var test = GameObject.FindFirst<TalAdsTest>()!;
        Assert.True(test.GameObject.ActiveInHierarchy);
        host.StepSeconds(1.5f);
        Assert.Equal("IsAvailableRew = True", test.rewardedLabel!.Text);
        Assert.Equal("IsAvailableInt = True", test.interstitialLabel!.Text);

        host.Tap(Button("ShowRewarded"));
        host.Step(2);
        Assert.Equal(AdFormat.Rewarded, GameObject.FindFirst<HouseAdCard>()!.Format);
        Assert.Equal("IsAvailableRew = False", test.rewardedLabel.Text);
    }

    [Fact]
    public void Outside_debug_builds_the_panel_is_off()
    {
        using var host = Managers(debug: false);
        Assert.False(GameObject.Find("AdsManager")!.Transform.Find(MenuSceneBuilder.AdsTestName)!.GameObject.ActiveSelf);
    }
}
