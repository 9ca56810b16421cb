/*
 * Checks that the earn button pays 250 gold for an advertisement it asked for and nothing for one
 * shown by other means. Watch plays one full round through the button; the last round calls the
 * manager directly, so the gold must stay at the second round's total.
 */
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The map screen's earn-gold button with the house advertisements.</summary>
public class EarnButtonTests
{
    [Fact]
    public void The_earn_button_is_pressable_once_an_ad_is_ready_and_pays_once_for_each_ad_it_asked_for()
    {
        using var host = LinkTests.Menu(_ => { });
        var button = InScene.First<EarnButton>().Require<Button>();
        // The wait gives the first rewarded advertisement time to load, without which the button
        // could not be pressed.
        host.StepSeconds(1.5f);
        Assert.True(TalAdsManager.IsAvailableRewarded);
        Assert.True(button.Interactable);
        var gold = StaticData.Gold;

        void Watch()
        {
            host.Tap(button);
            host.Step(2);
            var card = InScene.First<HouseAdCard>();
            Assert.Equal(AdFormat.Rewarded, card.Format);
            // The card is left up for 15.2 seconds before it is closed, so that the reward is
            // earned.
            host.StepSeconds(15.2f);
            host.Tap(card.CloseButton);
            host.StepSeconds(1.5f);     // the next advertisement loads
        }
        Watch();
        Assert.Equal(gold + 250, StaticData.Gold);
        // Each advertisement asked for through the button pays once; one shown from elsewhere pays it nothing.
        Watch();
        Assert.Equal(gold + 500, StaticData.Gold);
        TalAdsManager.Instance.Present("the advertisement manager").ShowRewarded();
        host.Step(2);
        var other = InScene.First<HouseAdCard>();
        host.StepSeconds(15.2f);
        host.Tap(other.CloseButton);
        host.Step(3);
        Assert.Equal(gold + 500, StaticData.Gold);
    }
}
