/*
 * Keeps delayed and repeating calls in one unsorted list, timed against the runtime's scaled game
 * clock. Adding appends an entry and cancelling only flags it; the once-a-frame tick picks out the
 * due entries, runs them, then sweeps flagged ones away. Actions may therefore add or cancel calls
 * while a tick is running.
 */
namespace Fernhaul.Engine;

/// <summary>
/// Calls scheduled by operation name on a component after a delay in game time. A time scale
/// of 0 holds them. They are dropped when their component is destroyed.
/// </summary>
internal sealed class Scheduler(Runtime runtime)
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Interval;
        public bool Cancelled;
        public long Order;
    }

    private readonly List<Entry> _entries = new();
    private long _order;

    /// <summary>
    /// Includes cancelled entries until the next tick sweeps them.
    /// </summary>
    public int Count => _entries.Count;

    public void Add(Component owner, string name, Action action, float delay, float interval)
    {
        if (owner.IsGone || owner._pendingDestroy) return;
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = runtime.Time.GameTime + Math.Max(0f, delay), Interval = interval, Order = _order++,
        });
    }

    public void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
    }

    public bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name) return true;
        return false;
    }

    /// <summary>Fires every call that is due, earliest first; a repeating call fires at most once a frame.</summary>
    public void Tick()
    {
        if (_entries.Count == 0) return;
        var now = runtime.Time.GameTime;
        // Actions run from this separate list, so a call added by an action, even with zero delay,
        // waits for a later tick.
        List<Entry>? due = null;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) (due ??= new()).Add(e);
        if (due is not null)
        {
            // List.Sort is unstable, so Order keeps calls with equal due times in the order they
            // were added.
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var e in due)
            {
                // An action earlier in this pass may have cancelled this entry.
                if (e.Cancelled) continue;
                if (e.Owner.IsGone || e.Owner._pendingDestroy) { e.Cancelled = true; continue; }
                // Updated before the action runs, so the action can cancel its own repeat or
                // schedule its name again. Missed repeats collapse: due 1.0, interval 0.5, now 2.2
                // gives 2.2, not 1.5.
                if (e.Interval > 0) e.Due = Math.Max(e.Due + e.Interval, now);
                else e.Cancelled = true;
                try { e.Action(); }
                catch (Exception ex) { Log.Exception(ex, $"scheduled {e.Name} on {e.Owner.GameObject.Name}"); }
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
