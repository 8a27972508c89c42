using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The processor time the calling thread has used, in milliseconds: unlike the wall clock it does not run while the
/// thread waits for a core, so on a busy machine it still tells what the thread's own work costs. Read from the
/// thread's CPU clock on Linux; 0 elsewhere. Allocates nothing; any thread.
/// </summary>
internal static partial class ThreadCpuTime
{
    private const int ThreadCpuClock = 3;

    public static double Milliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var time) == 0 ? (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6) : 0.0;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
