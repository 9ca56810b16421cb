using System.Runtime.InteropServices;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Processor time of the calling thread. On a shared machine it grows much less with other
/// programs' load than wall time does, so it shows the main thread's own work per frame.
/// </summary>
internal static class ThreadClock
{
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);

    /// <summary>Milliseconds of processor time this thread has used (0 where the clock is missing).</summary>
    public static double Milliseconds()
    {
        const int threadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        try { return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
    }
}
