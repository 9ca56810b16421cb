namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>A multithreaded world's steps go the way that has been faster: the pool, or the calling thread.</summary>
public class ThreadingChoiceTests
{
    /// <summary>Steps a choice through <paramref name="steps"/> steps of the given costs; how many ran threaded.</summary>
    private static int Run(ThreadingChoice choice, int steps, Func<int, bool, double> cost, int work = 1000)
    {
        var threaded = 0;
        for (var i = 0; i < steps; i++)
        {
            var t = choice.Choose();
            if (t) threaded++;
            choice.Measured(t, work, cost(i, t));
        }
        return threaded;
    }

    [Theory]
    [InlineData(0.6, 1.2, true)]  // an idle machine: the pool halves the step
    [InlineData(2.5, 1.2, false)] // a busy one: its threads wait for each other
    public void Steps_go_the_faster_way_and_try_the_other_now_and_then(double pool, double single, bool threadedWins)
    {
        var choice = new ThreadingChoice();
        var threaded = Run(choice, 1000, (_, t) => t ? pool : single);
        var probes = 1000 / ThreadingChoice.ProbeEvery;
        Assert.InRange(threadedWins ? 1000 - threaded : threaded, 1, probes + 2);
    }

    [Fact]
    public void A_stall_does_not_turn_the_choice_but_a_lasting_change_does()
    {
        var choice = new ThreadingChoice();
        // The pool is faster, but one step in a hundred stalls for 40 ms (descheduled).
        var threaded = Run(choice, 1000, (i, t) => t ? (i % 100 == 7 ? 40 : 0.6) : 1.2);
        Assert.True(threaded > 1000 - 1000 / ThreadingChoice.ProbeEvery - 5, $"{threaded} of 1000 threaded");
        // Then the machine gets busy: the pool's steps cost four times what they did.
        var after = Run(choice, 1000, (_, t) => t ? 2.4 : 1.2);
        Assert.True(after < 1000 / ThreadingChoice.ProbeEvery * 2 + 20, $"{after} of 1000 still threaded");
    }

    [Fact]
    public void Costs_are_compared_per_unit_of_work()
    {
        var choice = new ThreadingChoice();
        // Threaded steps happen to meet a pile four times as big at the same cost per body:
        // cheaper per unit, so the pool is chosen.
        var threaded = 0;
        for (var i = 0; i < 500; i++)
        {
            var t = choice.Choose();
            if (t) threaded++;
            var work = t ? 4000 : 1000;
            choice.Measured(t, work, work * (t ? 0.0005 : 0.001));
        }
        Assert.True(threaded > 450, $"{threaded} of 500 threaded");
    }
}
