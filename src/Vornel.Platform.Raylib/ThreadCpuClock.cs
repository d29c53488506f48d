/*
 * Reads the thread's CPU clock through libc if a one-time probe succeeds, otherwise the Stopwatch;
 * the two have unrelated origins, so only subtract readings from the same source and, for CPU
 * time, the same thread.
 */
using System.Runtime.InteropServices;

namespace Vornel.Platform.Raylib;

/// <summary>The CPU time the calling thread has used, in milliseconds (Linux: CLOCK_THREAD_CPUTIME_ID; elsewhere wall time).</summary>
static partial class ThreadCpuClock
{
    const int ClockThreadCpuTimeId = 3;

    /// <summary>
    /// libc writes into this, so field order and widths must match 64-bit Linux's timespec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Evaluated once; off Linux the short circuit skips the native call.
    /// </summary>
    static readonly bool available = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTimeId, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double NowMs()
    {
        // For example, 2 s and 500,000 ns give 2000.5.
        if (available && ClockGetTime(ClockThreadCpuTimeId, out var t) == 0)
            return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
