/*
 * Plays Map 1 missions on the baked scene without a display and checks their outcome in the
 * running game and in what it stores. The win test lets the autoplay pilot drive mission 0, then
 * compares the popup, the gold, the map progress and the save file read back from disk. The loss
 * test opens mission 4 through Start, which also dismisses the briefing, and lets simulated time
 * run out.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>Plays Map 1 missions headless on the baked scene: the driving pilot plays, the popups answer.</summary>
public class MissionPlayTests
{
    private static HeadlessHost Start(int mission)
    {
        var host = BakedContent.Host().OpenMission(mission, 1f / 50f).TapBriefingOk();
        host.Step();
        // The briefing paused the game until its OK button was pressed.
        Assert.Equal(1f, Time.TimeScale);
        return host;
    }

    [Fact]
    public void Mission_0_driven_to_the_loading_site_is_won_paid_and_saved()
    {
        // The callback may run more than once, so ??= keeps its first reading. Had it never run,
        // goldBefore plus the reward would be null and the gold check would fail.
        float? goldBefore = null;
        // The save's gold, as loaded with the scene and before the win.
        using var run = Autoplay.AutoplayRun.Play(0, _ => goldBefore ??= StaticData.Gold);
        Assert.Equal(Fernhaul.Autoplay.AutoplayOutcome.Won, run.Result.Outcome);

        var winPopup = GameObject.FindFirst<WinPopup>();
        Assert.NotNull(winPopup);
        Assert.True(winPopup.GameObject.ActiveInHierarchy);
        Assert.Equal(goldBefore + WinPopup.RewardFor(MapType.Map1, 0), StaticData.Gold);
        Assert.Equal(1, Running.Maps.Entry(MapType.Map1)._mapProgress);

        using var file = File.OpenRead(SaveDataContainer.FilePath);
        var saved = SaveFileReader.Read(file);
        Assert.Equal(StaticData.Gold, saved.Gold);
        Assert.Equal(1, saved.maps.Entry(MapType.Map1)._mapProgress);
    }

    [Fact]
    public void A_timed_mission_left_standing_is_lost_when_the_time_is_up()
    {
        using var host = Start(4);
        var mission = (DestinationPointOnTimeMission)MissionSteps.Mission;
        var key = GameManager.LossKey(MapType.Map1, 4);
        // The loss counter lives in Prefs, so the test compares against its earlier value rather
        // than assuming zero.
        var lossesBefore = Prefs.GetInt(key, 0);
        var timer = InScene.First<Fernhaul.Hud.GUIManager>().timerLabel.Present("the timer");
        var play = new Scenario(host).Watch("timer", () => timer.Text).Watch("losses", () => Prefs.GetInt(key, 0));

        play.Check("the timer to show", () => timer.GameObject.ActiveInHierarchy);
        // The extra second carries play beyond the limit, so the loss is settled before the next
        // step checks it.
        play.Step("stand still past the time limit", () => play.Wait(mission._timeLimit + 1));
        play.Step("the mission is lost", () =>
        {
            play.Check("the mission to be resolved", () => Running.Game.IsResolved);
            play.Check("the lose popup to be up", () => InScene.First<LosePopup>().GameObject.ActiveInHierarchy);
            play.Check("the timer", "00:00", timer.Text);
            play.Check("the loss counter", lossesBefore + 1, Prefs.GetInt(key, 0));
        });
    }
}
