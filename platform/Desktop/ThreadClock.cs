using System.Runtime.InteropServices;

namespace Brackenfall.Desktop;

/// <summary>
/// The processor time the calling thread has used (Linux's per-thread clock); elsewhere, or when
/// the clock cannot be read, null, and the window's figures give wall time only.
/// </summary>
internal sealed partial class ThreadClock
{
    private const int ThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>The calling thread's processor time in milliseconds, or null.</summary>
    public double? Milliseconds()
    {
        if (_unavailable) return null;
        try
        {
            if (ClockGetTime(ThreadCpuTimeId, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no C library to ask: wall time only
        }
        _unavailable = true;
        return null;
    }
}
