/*
 * Walks the rating prompt through picking, rating, a refused reopening and a forced one, using
 * simulated taps on its buttons. The scenes are empty, so the prompt comes from
 * RatePrompt.Current, and its events go into a log that is compared at the end.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Rating;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Rating;

public class RatePromptTests
{
    [Fact]
    public void Player_picks_stars_and_rates_while_paused_then_only_a_forced_show_opens_it_again()
    {
        using var host = new HeadlessHost();
        host.Runtime.AddSystem(new EventSystem());
        host.LoadScene(_ => { });
        // Stopped game time must not keep the prompt from opening, taking taps or closing.
        host.Runtime.Time.Scale = 0;
        var prompt = RatePrompt.Current;
        var log = new List<string>();
        prompt.Rated += n => log.Add("rated " + n);
        prompt.Postponed += () => log.Add("later");
        void Click(Button b) => host.Tap(b.Image.Wired().ScreenRect.Center);

        Assert.False(prompt.IsOpen);
        RatePrompt.Show(force: true);
        Assert.True(prompt.IsOpen);
        Click(prompt.RateButton);                  // nothing picked yet: rate does nothing
        Assert.True(prompt.IsOpen);
        Click(prompt.Star(4));
        Click(prompt.Star(3));
        // The second tap replaces the first, and this count is what Rated later passes on.
        Assert.Equal(4, prompt.Stars);
        Click(prompt.RateButton);
        Assert.False(prompt.IsOpen);

        RatePrompt.Show();                         // already rated
        Assert.False(prompt.IsOpen);
        host.LoadScene(_ => { }, "Other");         // the prompt lives across loads
        RatePrompt.Show(force: true);
        Assert.Same(prompt, RatePrompt.Current);
        // Reopening clears the earlier pick.
        Assert.Equal(0, prompt.Stars);
        Click(prompt.LaterButton);
        Assert.False(prompt.IsOpen);
        // The early tap on the rate button left no entry, so it raised no event.
        Assert.Equal(["rated 4", "later"], log);
    }
}
