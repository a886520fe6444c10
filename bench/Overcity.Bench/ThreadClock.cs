using System.Runtime.InteropServices;

namespace Overcity.Bench;

/// <summary>
/// The calling thread's own processor time (Linux), which leaves out the time other programs on a busy machine
/// take the core away: a steadier measure for comparing two builds than the wall clock.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    /// <summary>Processor time of this thread in nanoseconds (0 where it cannot be read).</summary>
    public static long Nanoseconds()
    {
        if (!Available)
        {
            return 0;
        }
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out _) == 0;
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
}
