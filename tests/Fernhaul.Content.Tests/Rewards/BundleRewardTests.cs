/*
 * Takes each downloadable map through a lost first mission to the win popup by way of a watched
 * advertisement. The advertising managers are built first and given time to load, then the mission
 * scene is loaded from the map's bundle. The order of cards matters: an interstitial at the start,
 * another after the loss, and a rewarded one once the skip is confirmed.
 */
using DLCSystem;
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Ads;
using Fernhaul.Missions;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The reward paths of the downloadable maps, whose scenes pass the map bundles' checks.</summary>
public class BundleRewardTests
{
    public static TheoryData<MapType> BundleMaps => [.. MapBundles.Maps];

    [Theory]
    [MemberData(nameof(BundleMaps))]
    public void A_bundle_maps_lost_job_is_skipped_for_a_watched_ad_into_its_win_popup_with_the_rate_button(MapType map)
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        host.LoadScene(_ => MenuSceneBuilder.BuildManagers());
        host.StepSeconds(1.5f);
        var bundle = BakedContent.BundleOf(map);
        // The choice of map, mission and truck is static state, so it is set before the scene that
        // depends on it loads.
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        host.Runtime.Scenes.LoadNow(bundle.GetSceneSource(MapBundles.ScenePath(map)).Present("the bundle's scene"));
        host.Step();
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Error);
        Assert.True(Running.Game.dirtSplashes.Length > 0);

        // Checks the card's format, waits the given seconds so that it can be closed, then closes
        // it and steps on to let the game react.
        static void CloseCard(HeadlessHost host, AdFormat format, float seconds)
        {
            host.Step(2);
            var card = InScene.First<HouseAdCard>();
            Assert.Equal(format, card.Format);
            host.StepSeconds(seconds);
            host.Tap(card.CloseButton);
            host.Step(3);
        }
        Button Find(string popup, string name) => InScene.Object(popup).Transform.Descendant(name).GameObject.Require<Button>();

        CloseCard(host, AdFormat.Interstitial, 5.2f);          // at the start
        host.Tap(InScene.Object(MissionUi.InfoPopupName).Transform.Descendant("OkButton").GameObject.Require<Button>());
        host.StepSeconds(1);
        // The loss is called directly, so the test does not depend on how a given map's mission is
        // lost.
        Running.Game.Lose();
        CloseCard(host, AdFormat.Interstitial, 5.2f);          // after the loss
        host.Tap(Find(MissionUi.LosePopupName, "SkipButton"));
        host.Step();
        host.Tap(Find(MissionUi.SkipPopupName, "YesButton"));
        CloseCard(host, AdFormat.Rewarded, 15.2f);
        var win = InScene.First<WinPopup>();
        Assert.True(win.GameObject.ActiveInHierarchy);
        // A lose popup that is missing and one that is hidden both pass.
        Assert.False(GameObject.FindFirst<LosePopup>()?.GameObject.ActiveInHierarchy ?? false);
        // The skip used the ready advertisement: x2 stays hidden until the popup is shown with one ready.
        Assert.False(Find(MissionUi.WinPopupName, "DoubleRewardButton").GameObject.ActiveInHierarchy);
        Assert.True(Find(MissionUi.WinPopupName, "RateUsButton").GameObject.ActiveInHierarchy);
    }
}
