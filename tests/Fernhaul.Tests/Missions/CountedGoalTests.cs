using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Tests.Missions;

public class CountedGoalTests
{
    [Theory]
    // Each row: the target, then whether each count in turn reaches it.
    [InlineData(3f, new[] { false, false, true, false, false })]
    [InlineData(1f, new[] { true, false })]
    [InlineData(0f, new[] { true, false })]
    [InlineData(2.5f, new[] { false, false, true, false })] // a fractional target is reached by the next whole count
    public void The_target_is_reported_once_on_the_first_count_that_reaches_it(float target, bool[] reports)
    {
        using var host = new HeadlessHost(); // no head-up display: counting goes on without one
        int count = 0, whole = 0;
        bool reached = false, wholeReached = false;
        var seen = reports.Select(_ => CountedGoal.Add(ref count, ref reached, target)).ToArray();
        Assert.Equal(reports, seen);
        Assert.Equal(reports.Length, count);
        if (target != MathF.Floor(target)) return;
        // A whole-number target counts the same through the integer form.
        Assert.Equal(reports, reports.Select(_ => CountedGoal.Add(ref whole, ref wholeReached, (int)target, show: false)).ToArray());
    }
}
