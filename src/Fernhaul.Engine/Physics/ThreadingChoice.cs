namespace Fernhaul.Engine;

/// <summary>
/// Chooses, step by step, whether a multithreaded world steps on Jitter2's thread pool or on the
/// calling thread, by what each has been costing: the pool pays on an idle machine, but on a busy
/// one its threads are descheduled at the solver's barriers and a step on one thread is faster.
/// </summary>
/// <remarks>
/// Each way's cost is kept per unit of work (awake bodies plus touching pairs), so a pile growing
/// or settling between measurements does not count for or against either. The cheaper way steps;
/// every <see cref="ProbeEvery"/>th step tries the other, so a change in the machine's load turns
/// the choice within a few probes. A step slower than three times its way's cost (descheduled
/// whole) counts as three times, so one stall does not turn the choice.
/// </remarks>
internal sealed class ThreadingChoice
{
    /// <summary>Steps between tries of the way not chosen.</summary>
    public const int ProbeEvery = 50;

    private const double Weight = 0.25;

    private double _threaded, _single; // milliseconds per unit of work; 0 until measured
    private int _sinceProbe;

    /// <summary>Whether the next step should run on the pool.</summary>
    public bool Choose()
    {
        if (_threaded == 0) return true;
        if (_single == 0) return false;
        var threaded = _threaded <= _single;
        if (++_sinceProbe < ProbeEvery) return threaded;
        _sinceProbe = 0;
        return !threaded;
    }

    /// <summary>Records what a step of <paramref name="work"/> units cost the way it ran.</summary>
    public void Measured(bool threaded, int work, double milliseconds)
    {
        ref var cost = ref threaded ? ref _threaded : ref _single;
        var sample = milliseconds / Math.Max(1, work);
        if (!(sample >= 0) || double.IsInfinity(sample)) return;
        cost = cost == 0 ? sample : cost + Weight * (Math.Min(sample, 3 * cost) - cost);
    }
}
