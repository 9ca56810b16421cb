using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>
/// The count of a mission that counts up to a target (trees felled, logs uploaded or loaded): each
/// count can show on the head-up display's counter, and the target is reached once.
/// </summary>
internal static class CountedGoal
{
    /// <summary>
    /// Adds one to <paramref name="count"/>, shows "Logs: count/target" when <paramref name="show"/>,
    /// and returns true exactly once: on the first count that reaches <paramref name="target"/>
    /// (<paramref name="reached"/> remembers it).
    /// </summary>
    public static bool Add(ref int count, ref bool reached, int target, bool show = true)
    {
        count++;
        if (show) MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(count, target));
        return Reached(count, ref reached, target);
    }

    /// <inheritdoc cref="Add(ref int, ref bool, int, bool)"/>
    public static bool Add(ref int count, ref bool reached, float target, bool show = true)
    {
        count++;
        if (show) MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(count, target));
        return Reached(count, ref reached, target);
    }

    private static bool Reached(int count, ref bool reached, float target)
    {
        if (reached || count < target) return false;
        reached = true;
        return true;
    }
}
