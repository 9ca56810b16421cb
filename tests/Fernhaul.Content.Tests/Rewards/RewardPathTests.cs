using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Ads;
using Fernhaul.Kits.Rating;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>
/// The reward paths of a Map 1 mission reached from the menu, as a player meets them: the
/// interstitial at the start and after a loss, the win popup's double reward and rating, and
/// skipping a lost job for a rewarded advertisement. The ads are the service's house ads.
/// </summary>
public class RewardPathTests
{
    private const int Mission = 3;

    /// <summary>The menu (whose advertising manager lives on), then the mission with its interstitial closed and the briefing read.</summary>
    private static HeadlessHost FromMenu()
    {
        var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        host.Runtime.Scenes.LoadNow(0);
        host.StepSeconds(2);      // the SDK starts and loads one advertisement of each kind
        Assert.True(TalAdsManager.IsAvailableRewarded);
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = Mission;
        StaticData.SelectedTruckId = 0;
        StaticData.Gold = 0;
        host.Runtime.Scenes.LoadNow(1);
        foreach (var part in Running.Tutorial.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();

        // The mission start shows an interstitial; its close button comes after the countdown.
        var card = Card(host, AdFormat.Interstitial);
        Assert.False(card.CloseButton.GameObject.ActiveInHierarchy);
        host.StepSeconds(5.2f);
        host.Tap(card.CloseButton);
        host.Step(2);
        Assert.Null(GameObject.FindFirst<HouseAdCard>());
        host.Tap(MissionSteps.BriefingOk);
        host.StepSeconds(1);      // at work; the next interstitial loads
        return host;
    }

    private static HouseAdCard Card(HeadlessHost host, AdFormat format)
    {
        host.Step(2);
        var card = GameObject.FindFirst<HouseAdCard>();
        Assert.NotNull(card);
        Assert.Equal(format, card.Format);
        return card;
    }

    /// <summary>Watches the rewarded card to its end and closes it.</summary>
    private static void Watch(HeadlessHost host)
    {
        var card = Card(host, AdFormat.Rewarded);
        host.StepSeconds(15.2f);
        Assert.True(card.Paid);
        host.Tap(card.CloseButton);
        host.Step(3);
    }

    private static Button Button(string popup, string name) =>
        InScene.Object(popup).Transform.Descendant(name).GameObject.Require<Button>();

    [Fact]
    public void A_won_job_pays_once_more_for_a_watched_ad_and_its_rate_button_opens_the_rating_panel()
    {
        using var host = FromMenu();
        var reward = WinPopup.RewardFor(MapType.Map1, Mission);
        var gold = StaticData.Gold;
        Running.Game.Win();
        host.Step();
        var win = InScene.First<WinPopup>();
        Assert.True(win.GameObject.ActiveInHierarchy);
        Assert.Equal(gold + reward, StaticData.Gold);
        // The reward fades in and counts up, in real time while the game stands still.
        var screen = win._winScreen.Wired();
        Assert.Equal(WinScreen.AnimationStateName, screen.AnimationState);
        var goldText = win._goldText.Wired();
        Assert.True(goldText.Color.A < 0.5f);
        host.StepSeconds(0.5f);
        Assert.InRange(int.Parse(goldText.Text, System.Globalization.CultureInfo.InvariantCulture), 1, reward - 1);
        host.StepSeconds(0.7f);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), goldText.Text);
        Assert.Equal(1f, goldText.Color.A, 3);

        var twice = Button(MissionUi.WinPopupName, "DoubleRewardButton");
        Assert.True(twice.GameObject.ActiveInHierarchy, "the x2 button is hidden with an ad ready");
        host.Tap(twice);
        host.Step();
        Assert.False(twice.GameObject.ActiveInHierarchy);
        Watch(host);
        Assert.Equal(gold + 2 * reward, StaticData.Gold);
        host.StepSeconds(2.5f);
        Assert.Equal((2 * reward).ToString(System.Globalization.CultureInfo.InvariantCulture), goldText.Text);
        // A later ad pays nothing more.
        TalAdsManager.Instance.Present("the advertisement manager").ShowRewarded();
        Watch(host);
        Assert.Equal(gold + 2 * reward, StaticData.Gold);

        // Rating: the prompt asks in the rate-us data's words; a good rating opens the project's
        // rating page, a poor one is thanked for on screen.
        var opened = new List<string>();
        host.Services.Launcher = psi => opened.Add(psi.ArgumentList.Last());
        var data = OutreachContent.RateUs();
        var prompt = RatePrompt.Current;
        foreach (var (stars, page) in new[] { (5, true), (data.storeStars - 1, false) })
        {
            host.Tap(Button(MissionUi.WinPopupName, "RateUsButton"));
            host.Step();
            Assert.True(prompt.IsOpen);
            Assert.Equal(data.title, prompt.Title);
            Assert.Equal(data.message, prompt.Message);
            host.Tap(prompt.Star(stars - 1));
            host.Tap(prompt.RateButton);
            host.Step();
            Assert.False(prompt.IsOpen);
            if (page) Assert.Equal([OutreachContent.ProjectSite + "/rate"], opened);
            else
            {
                Assert.Single(opened);
                Assert.True(LinkNotice.Current.IsOpen);
                Assert.Equal(data.thanksTitle, LinkNotice.Current.Title);
                Assert.Equal(data.thanksText, LinkNotice.Current.Message);
            }
        }
    }

    [Fact]
    public void A_lost_job_shows_an_interstitial_and_its_skip_button_passes_it_as_won_after_a_watched_ad()
    {
        using var host = FromMenu();
        var gold = StaticData.Gold;
        Running.Game.Lose();
        var card = Card(host, AdFormat.Interstitial);
        host.StepSeconds(5.2f);
        host.Tap(card.CloseButton);
        host.Step(3);
        var lose = InScene.First<LosePopup>();
        Assert.True(lose.GameObject.ActiveInHierarchy);

        host.Tap(Button(MissionUi.LosePopupName, "SkipButton"));
        host.Step();
        var skip = InScene.Object(MissionUi.SkipPopupName);
        Assert.True(skip.ActiveInHierarchy);
        Assert.Equal(0f, host.Runtime.Time.Scale);
        // No: back to the lose popup, still paused.
        host.Tap(Button(MissionUi.SkipPopupName, "NoButton"));
        host.Step();
        Assert.False(skip.ActiveInHierarchy);
        Assert.Equal(0f, host.Runtime.Time.Scale);

        host.Tap(Button(MissionUi.LosePopupName, "SkipButton"));
        host.Step();
        host.Tap(Button(MissionUi.SkipPopupName, "YesButton"));
        Watch(host);
        Assert.False(lose.GameObject.ActiveInHierarchy);
        Assert.False(skip.ActiveInHierarchy);
        Assert.True(InScene.First<WinPopup>().GameObject.ActiveInHierarchy);
        Assert.Equal(gold + WinPopup.RewardFor(MapType.Map1, Mission), StaticData.Gold);
    }
}
