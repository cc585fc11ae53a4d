using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plummet.Server.Submissions;

/// <summary>The processor time the calling thread has used. On Linux the kernel's per-thread clock; elsewhere the
/// time since the first call on this thread, which a worker that has a core to itself spends on the
/// processor.</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [ThreadStatic] private static Stopwatch? wall;

    public static TimeSpan Now()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        return (wall ??= Stopwatch.StartNew()).Elapsed;
    }
}
