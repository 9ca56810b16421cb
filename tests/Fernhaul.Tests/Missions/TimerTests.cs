/*
 * Tests the mission countdown: how seconds become label text, and when TimerBehaviour counts,
 * reports and ends. Clock owns a host with a HUD and a timer and counts the timer's events; its
 * Frame moves the game by one frame and calls UpdateTimer by hand, so a test decides how many
 * steps the timer gets. The end comes one step after the time went below zero, which the tests
 * with 2 and 0 seconds pin down.
 */
using Fernhaul.Hud;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Tests.Missions;

public class TimerTests
{
    [Theory]
    [InlineData(210f, "03:30")]
    [InlineData(125.4f, "02:05")]
    [InlineData(59.9996f, "01:00")]   // rounded to whole milliseconds first
    [InlineData(0.4f, "00:00")]
    [InlineData(-0.2f, "00:00")]
    [InlineData(4500f, "75:00")]      // an hour or more shows its total minutes
    [InlineData(float.NaN, "00:00")]
    public void The_timer_label_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, MissionHud.FormatTimer(seconds));

    private sealed class Clock : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public TestHud Hud = null!;
        public TimerBehaviour Timer = null!;
        public int Ends, Updates;

        /// <summary>
        /// The HUD is loaded before the timer is made, as the timer is given only its seconds and
        /// yet writes to this HUD's label.
        /// </summary>
        public Clock(float seconds)
        {
            Host.LoadScene(_ => Hud = TestHud.Build());
            Timer = new TimerBehaviour(seconds);
            Timer.TimerEnd += () => Ends++;
            Timer.timerUpdated += () => Updates++;
        }

        /// <summary>One frame with one update step, as the owning mission does it.</summary>
        public void Frame()
        {
            Host.Runtime.Update(Host.FrameTime);
            Timer.UpdateTimer();
            Host.Runtime.EndFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_2_second_timer_counts_down_to_00_00_and_ends_once_on_the_first_step_after_it_went_below_zero()
    {
        using var clock = new Clock(2f);
        Assert.True(clock.Hud.Timer.GameObject.ActiveSelf);

        clock.Frame();
        Assert.Equal("00:01", clock.Hud.Timer.Text);
        // Bounded: a timer that never reaches zero fails here instead of hanging the run.
        var frames = 1;
        while (clock.Hud.Timer.Text != "00:00" && frames < 200) { clock.Frame(); frames++; }
        // The label drops the fraction, so it turns to 00:00 once less than a second is left:
        // after 1 s of the 2 s, about 60 frames.
        Assert.InRange(frames, 60, 61);
        // 00:00 stands for the whole last second, so the timer has to run on for about 60 more
        // frames to pass zero.
        while (clock.Timer.Remaining >= 0 && frames < 200) { clock.Frame(); frames++; }
        Assert.True(clock.Timer.Remaining < 0, "the timer did not go below zero");
        Assert.Equal(0, clock.Ends);

        clock.Frame();
        Assert.Equal(1, clock.Ends);
        Assert.True(clock.Timer.IsOver);
        var updates = clock.Updates;
        for (var i = 0; i < 10; i++) clock.Frame();
        Assert.Equal(1, clock.Ends);
        Assert.Equal(updates, clock.Updates);
        Assert.Equal(frames + 1, updates);   // the step that ended the time reported an update too
    }

    [Fact]
    public void A_0_second_timer_shows_00_00_on_its_first_step_and_ends_on_its_second()
    {
        using var clock = new Clock(0f);
        clock.Frame();
        Assert.Equal("00:00", clock.Hud.Timer.Text);
        Assert.Equal(0, clock.Ends);
        clock.Frame();
        Assert.Equal(1, clock.Ends);
    }

    [Fact]
    public void The_timer_stands_still_while_the_game_is_paused()
    {
        using var clock = new Clock(2f);
        clock.Host.Runtime.Time.Scale = 0;
        for (var i = 0; i < 300; i++) clock.Frame();
        // Exact equality: at scale 0 a frame must take nothing off at all.
        Assert.Equal(2f, clock.Timer.Remaining);
        Assert.Equal("00:02", clock.Hud.Timer.Text);
        Assert.Equal(0, clock.Ends);
    }
}
