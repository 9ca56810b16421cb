/*
 * Checks that the advertisement test panel follows the debug-build flag. Managers builds the
 * menu's manager objects alone, without the rest of the menu, and steps once; the debug test then
 * reads the panel's labels and shows a rewarded advertisement through its button.
 */
using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The advertisement test panel of the menu's advertising manager.</summary>
public class AdsTestPanelTests
{
    private static HeadlessHost Managers(bool debug)
    {
        var host = BakedContent.Host();
        // Set before the managers are built and stepped, so that they start under the chosen build
        // kind.
        host.Services.IsDebugBuild = debug;
        host.LoadScene(_ => MenuSceneBuilder.BuildManagers());
        host.Step();
        return host;
    }

    private static Button Button(string name) =>
        InScene.Object(MenuSceneBuilder.AdsTestName).Transform.Child(name).GameObject.Require<Button>();

    [Fact]
    public void In_a_debug_build_the_panel_reports_availability_and_shows_the_house_ads()
    {
        using var host = Managers(debug: true);
        var test = InScene.First<TalAdsTest>();
        Assert.True(test.GameObject.ActiveInHierarchy);
        host.StepSeconds(1.5f);
        var rewarded = test.rewardedLabel.Wired();
        Assert.Equal("IsAvailableRew = True", rewarded.Text);
        Assert.Equal("IsAvailableInt = True", test.interstitialLabel.Wired().Text);

        host.Tap(Button("ShowRewarded"));
        host.Step(2);
        Assert.Equal(AdFormat.Rewarded, InScene.First<HouseAdCard>().Format);
        // Showing the advertisement uses up the ready one, so the same label turns to False.
        Assert.Equal("IsAvailableRew = False", rewarded.Text);
    }

    [Fact]
    public void Outside_debug_builds_the_panel_is_off()
    {
        using var host = Managers(debug: false);
        // ActiveSelf reads the panel's own switch, so an inactive parent could not make this pass.
        Assert.False(InScene.Object("AdsManager").Transform.Child(MenuSceneBuilder.AdsTestName).GameObject.ActiveSelf);
    }
}
