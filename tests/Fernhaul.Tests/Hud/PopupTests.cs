/*
 * Plays the popups of a mission through a headless game and checks what they do to the time scale,
 * the gold, the save file and each other. PopupTests starts a MissionGame, closes the briefing
 * that pauses it, and then opens popups directly or through Win, Lose and Pause. The advertisement
 * tests begin with WithAds, which loads the ads manager in a scene of its own before the mission
 * starts, and use WatchAd to close what is on screen. GeneralPopupTests needs no mission and
 * builds the plain popup and the win screen by hand.
 */
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Ads;
using Fernhaul.Kits.Rating;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Tests.Missions;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Hud;

/// <summary>The in-mission popups: pausing, their buttons, the reward and the rewarded advertisements.</summary>
public class PopupTests
{
    public enum Kind { Info, Win, Lose, Pause, Skip }

    /// <summary>
    /// Skip has no arm of its own and is reached through the default, so a new Kind without an arm
    /// would silently test the skip popup.
    /// </summary>
    private static PopupPanel Of(TestHud hud, Kind kind) => kind switch
    {
        Kind.Info => hud.Info,
        Kind.Win => hud.WinPopup,
        Kind.Lose => hud.LosePopup,
        Kind.Pause => hud.PausePopup,
        _ => hud.Skip,
    };

    [Theory]
    // popup, time scale while shown, after hiding (from a running game at 1)
    [InlineData(Kind.Info, 0f, 1f)]
    [InlineData(Kind.Lose, 0f, 1f)]
    [InlineData(Kind.Pause, 0f, 1f)]
    [InlineData(Kind.Win, 0f, 0f)]     // left only through a scene load
    [InlineData(Kind.Skip, 1f, 1f)]    // shown over the lose popup, which already paused
    public void Popups_pause_the_game_while_shown(Kind kind, float shown, float hidden)
    {
        using var game = new MissionGame().Start();
        // The briefing itself holds the game paused, so it has to go first for the time scale to
        // start from 1.
        game.CloseBriefing();
        var popup = Of(game.Scene.Hud, kind);

        popup.Open(true);
        Assert.Equal(shown, game.TimeScale);
        var timeBefore = game.Host.Runtime.Time.GameTime;
        game.Host.Step(30);
        // Checks both directions at once: game time must stand still over the 30 frames when the
        // scale is 0, and must have moved when it is 1, as for Skip.
        Assert.Equal(shown == 0f, timeBefore == game.Host.Runtime.Time.GameTime);

        popup.Open(false);
        Assert.Equal(hidden, game.TimeScale);
    }

    [Fact]
    public void The_pause_popup_shows_the_briefing_and_resume_lets_the_game_and_its_timer_run_on()
    {
        using var game = new MissionGame(mission: 1).Start();
        game.CloseBriefing();
        var hud = game.Scene.Hud;
        var timer = ((DestinationPointOnTimeMission)game.Scene.Current).Timer.Present("the mission timer");

        // An easily recognised amount, set only in memory, so finding it in the file below shows
        // that Pause wrote the save.
        StaticData.Gold = 4321;
        game.Scene.Game.Pause();
        Assert.Equal("Briefing of mission 1", hud.PausePopup._missionText.Wired().Text);
        // Pausing saves: the player may leave the game from here.
        Assert.Equal(4321, Fernhaul.Data.SaveFileReader.Read(File.OpenRead(Fernhaul.Data.SaveDataContainer.FilePath)).Gold);
        var left = timer.Remaining;
        game.Host.Step(120);
        Assert.Equal(left, timer.Remaining);

        game.Click(hud.PausePopup._resumeButton.Wired());
        Assert.False(hud.PausePopup.GameObject.ActiveSelf);
        Assert.Equal(1f, game.TimeScale);
        game.Host.Step(30);
        // The 30 frames since resuming must take more than 0.4 seconds off the timer, which also
        // rules out a timer that only creeps on.
        Assert.True(timer.Remaining < left - 0.4f);

        game.Scene.Game.Pause();
        game.Click(hud.PausePopup._restartButton.Wired());
        // Restarting loads the scene anew, so hud now refers to the old scene's object, and the
        // timer has to be fetched again through game.Scene.
        Assert.NotSame(hud, game.Scene.Hud);
        Assert.Equal(1, StaticData.CurrentMission);
        // The new scene's first frame still ran at full speed before its briefing paused it.
        Assert.InRange(((DestinationPointOnTimeMission)game.Scene.Current).Timer.Present("the mission timer").Remaining, 2.98f, 3f);
    }

    [Fact]
    public void The_briefing_shows_the_worker_and_closes_with_its_button_and_the_lose_popup_has_no_close_buttons()
    {
        using var game = new MissionGame().Start();
        var hud = game.Scene.Hud;
        Assert.Same(hud.Info.workerImages[1], hud.Info.workerImage.Wired().Sprite);

        // Close buttons authored on the lose popup are not wired: it is left through its own buttons.
        hud.LosePopup._closeButtons = [hud.LosePopup.menuButton.Wired()];
        game.CloseBriefing();
        game.Scene.Game.Lose();
        game.Host.Step();
        // Exactly one listener may be left, the menu button's own action. Had the popup also wired
        // it as a close button, the count would be 2 and the difference 1.
        Assert.Equal(0, hud.LosePopup.menuButton.Wired().OnClick.ListenerCount - 1);
    }

    [Fact]
    public void Rate_us_logs_and_opens_the_rating_panel()
    {
        using var game = new MissionGame().Start();
        game.Scene.Game.Win();
        game.Click(game.Scene.Hud.WinPopup._rateUsButton.Wired());
        Assert.Contains("RATE US", game.Log);
        Assert.True(RatePrompt.Current.IsOpen);
    }

    // ---- rewarded advertisements ------------------------------------------------------------------

    private static readonly string SdkKey = string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86];

    /// <summary>A mission game with the advertising manager and a rewarded advertisement ready.</summary>
    private static MissionGame WithAds(int mission = 0)
    {
        var game = new MissionGame(mission: mission);
        TalAdsManager.UseSdkKeySource(() => SdkKey);
        // With a length of 0, an advertisement closed right after it opens still counts as watched
        // to the end. The skip test sets 30 to make the same Close come too early.
        AdMediation.For(game.Host.Runtime).RewardedSeconds = 0;
        AdMediation.For(game.Host.Runtime).InterstitialSeconds = 0;
        game.Host.LoadScene(_ =>
        {
            var m = new GameObject("Ads").AddComponent<TalAdsManager>();
            m.isUsedAdSdk = true;
            m.interstitialId = "int-unit";
            m.rewardedId = "rew-unit";
        }, "Boot");
        // A rewarded advertisement is not ready at once, so up to 300 frames are allowed for it.
        // The mission starts only afterwards, so its popups find one available.
        Assert.True(game.Host.StepUntil(() => TalAdsManager.IsAvailableRewarded, 300));
        game.Start();
        // The scene start showed an interstitial over the briefing: close it first.
        var sdk = AdMediation.For(game.Host.Runtime);
        Assert.NotNull(sdk.Showing);
        sdk.Showing.Present("the advertisement").Close();
        game.Host.Step();
        game.CloseBriefing();
        Assert.False(game.Scene.Hud.Info.GameObject.ActiveSelf);
        return game;
    }

    /// <summary>Watches the advertisement on screen to its end and closes it.</summary>
    private static void WatchAd(MissionGame game)
    {
        // The frames before give the requested advertisement time to appear, and those after let
        // the game act on its closing. Whether the reward is earned depends on RewardedSeconds,
        // not on this method.
        game.Host.Step(2);
        var sdk = AdMediation.For(game.Host.Runtime);
        Assert.NotNull(sdk.Showing);
        sdk.Showing.Present("the advertisement").Close();
        game.Host.Step(2);
    }

    [Fact]
    public void The_double_reward_button_pays_the_reward_again_after_the_advertisement_and_counts_up_to_twice_the_reward()
    {
        using var game = WithAds();
        var popup = game.Scene.Hud.WinPopup;
        // The reward for this mission is 80, so gold goes from 5000 to 5080 on winning and to 5160
        // after the advertisement, and the popup's own text ends at 160, twice the reward.
        StaticData.CurrentMission = 3;
        game.Scene.Game.Win();
        Assert.Equal(5080f, StaticData.Gold);
        Assert.True(popup._doubleRewardButton.Wired().GameObject.ActiveSelf);

        game.Click(popup._doubleRewardButton.Wired());
        Assert.True(popup._rewardClicked);
        Assert.False(popup._doubleRewardButton.Wired().GameObject.ActiveSelf);
        WatchAd(game);

        Assert.Equal(5160f, StaticData.Gold);
        // The second payment must reach the save file too, not just the gold held in memory.
        Assert.Equal(5160f, SaveFileReader.Read(File.OpenRead(game.World.SaveFile)).Gold);
        Assert.Equal(0f, game.TimeScale);              // the count-up runs while paused
        game.Host.Step(110);
        Assert.Equal("160", popup._goldText.Wired().Text);

        // A later advertisement (another reward button's) pays this popup nothing more.
        TalAdsManager.Instance.Present("the ads manager").ShowRewarded();
        // This advertisement was asked for without a click on the popup's button, so its reward
        // must leave the gold at 5160.
        WatchAd(game);
        Assert.Equal(5160f, StaticData.Gold);
    }

    [Fact]
    public void Without_a_rewarded_advertisement_the_double_reward_button_is_hidden()
    {
        using var game = new MissionGame().Start();
        // No ads manager exists in this game, so only the double reward button goes; the way on to
        // the next mission must stay open.
        game.Scene.Game.Win();
        Assert.False(game.Scene.Hud.WinPopup._doubleRewardButton.Wired().GameObject.ActiveSelf);
        Assert.True(game.Scene.Hud.WinPopup._nextMissionButton.Wired().GameObject.ActiveSelf);
    }

    [Fact]
    public void Skipping_a_lost_mission_by_advertisement_closes_the_lose_popup_and_wins_it_with_its_reward()
    {
        using var game = WithAds(mission: 1);
        var hud = game.Scene.Hud;
        game.Scene.Game.Lose();
        hud.Skip.Open(true);
        game.Host.Step();
        Assert.True(hud.Skip.yesButton.Wired().Interactable);

        // An advertisement closed early: no skip, and the player may ask again.
        AdMediation.For(game.Host.Runtime).RewardedSeconds = 30;
        // The click locks the button while the advertisement is on. Closing it after two frames of
        // its 30 seconds earns nothing, so the lose popup stays, and the button comes back within
        // the 300 frames allowed.
        game.Click(hud.Skip.yesButton.Wired());
        Assert.False(hud.Skip.yesButton.Wired().Interactable);
        WatchAd(game);
        Assert.True(hud.LosePopup.GameObject.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => hud.Skip.yesButton.Wired().Interactable, 300));

        AdMediation.For(game.Host.Runtime).RewardedSeconds = 0;
        AdMediation.For(game.Host.Runtime).InterstitialSeconds = 0;
        game.Click(hud.Skip.yesButton.Wired());
        WatchAd(game);

        Assert.False(hud.LosePopup.GameObject.ActiveSelf);
        Assert.False(hud.Skip.GameObject.ActiveSelf);
        Assert.True(hud.WinPopup.GameObject.ActiveSelf);
        // The skip pays this mission's reward of 60 on top of 5000, although the map progress
        // checked next does not move.
        Assert.Equal(5060f, StaticData.Gold);
        Assert.Equal(0, game.World.Maps.maps[0]._mapProgress);   // mission 1 is beyond the progress
        Assert.Equal(0, Prefs.GetInt("Map1_1"));
        Assert.Equal(0f, game.TimeScale);
    }
}

public class GeneralPopupTests
{
    [Fact]
    public void A_general_popup_shows_its_back_object_pauses_and_writes_its_state_into_its_name()
    {
        using var host = new HeadlessHost();
        Popup popup = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Shop");
            // The popup is not given this child; it has to find it under its own object and expose
            // it as _Back.
            new GameObject("Back").Transform.SetParent(go.Transform, false);
            popup = go.AddComponent<Popup>();
            popup.Name = "Shop";
        });
        // The mark in brackets tells whether the popup is shown. It reads X straight after
        // loading, without a call to open it, and the part for the status stays empty until
        // SetStatus is called.
        Assert.Equal("Shop [X] ", popup.GameObject.Name);
        Assert.Equal(0f, host.Runtime.Time.Scale);

        popup.SetStatus("sale");
        popup.Close();
        Assert.Equal("Shop [ ] Status:=\"sale\"", popup.GameObject.Name);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        Assert.False(popup._Back.Wired().ActiveSelf);
    }

    [Fact]
    public void The_win_screen_counts_its_money_up_in_real_time_even_while_paused()
    {
        using var host = new HeadlessHost();
        WinScreen screen = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("WinScreen");
            screen = go.AddComponent<WinScreen>();
            screen.money = new GameObject("Money").AddComponent<Label>();
            go.SetActive(false);
        });
        // With the scale at 0, a count driven by scaled time would stay where it began. Halfway is
        // taken loosely as 100 to 200 out of 300 after 30 frames, and 70 frames must finish it.
        host.Runtime.Time.Scale = 0;
        screen.Show(300);
        host.Step(30);
        var halfway = int.Parse(screen.money.Wired().Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 100, 200);
        host.Step(40);
        Assert.Equal("300", screen.money.Wired().Text);
    }
}
