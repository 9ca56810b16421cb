/*
 * Checks the text of a ScenarioException, from which a reader must learn what failed, when and in
 * what state. One Scenario fails three times in a row: by a wait that runs out, by an assertion in
 * a nested step, and by a Check outside any step.
 */
using Fernhaul.Engine;
using Fernhaul.Scenarios;

namespace Fernhaul.Tests.Support;

public class ScenarioTests
{
    [Fact]
    public void A_failure_names_the_step_the_game_time_and_what_was_seen()
    {
        // At 0.1 s a frame, the wait of 0.5 s lasts the 5 frames named in the message.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        host.LoadScene(_ => { });
        var counter = 0;
        // Watch takes a function, and its value is read when a failure is reported: the counter is
        // 0 here and 3 in the message.
        var play = new Scenario(host).Watch("counter", () => counter);

        play.Step("count to three", () => play.Until("the count at three", () => ++counter >= 3, 1));
        var waited = Assert.Throws<ScenarioException>(() =>
            play.Step("drive to the landing", () => play.Until("at the landing", () => false, 0.5f, () => "4 m short")));
        Assert.StartsWith("step \"drive to the landing\" failed at 0.", waited.Message, StringComparison.Ordinal);
        Assert.Contains("still not at the landing after 0.50 s of game time (5 frames); saw \"4 m short\"", waited.Message);
        Assert.Contains("\n  counter: 3", waited.Message);

        Log.Warning("the truck is stuck");
        var nested = Assert.Throws<ScenarioException>(() =>
            play.Step("unload", () => play.Step("open the claws", () => Assert.Equal(1, 2))));
        Assert.StartsWith("step \"unload / open the claws\" failed at", nested.Message, StringComparison.Ordinal);
        Assert.IsAssignableFrom<Xunit.Sdk.XunitException>(nested.InnerException);
        Assert.Contains("the truck is stuck", nested.Message);

        var check = Assert.Throws<ScenarioException>(() => play.Check("the logs on the truck", 3, 2));
        Assert.StartsWith("scenario failed at", check.Message, StringComparison.Ordinal);
        Assert.Contains("expected the logs on the truck to be 3, saw 2", check.Message);
    }
}
