using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Slatebrook.Rendering;

/// <summary>
/// Holds frames to a cap by sleeping until each frame's deadline. raylib's own cap ends every wait with a busy
/// loop on the clock, which burns a core for part of every frame.
/// </summary>
public sealed partial class FramePacer
{
    int fps;
    long period, deadline;

    /// <summary>Frames per second to hold; 0 is uncapped.</summary>
    public int Fps
    {
        get => fps;
        set { if (value == fps) return; fps = Math.Max(0, value); period = fps > 0 ? Stopwatch.Frequency / fps : 0; deadline = 0; }
    }

    /// <summary>Sleeps until the current frame's deadline and moves it one period on.</summary>
    public void Wait()
    {
        if (period <= 0) return;
        long now = Stopwatch.GetTimestamp();
        deadline = NextDeadline(deadline, now, period);
        SleepUntil(deadline);
    }

    /// <summary>
    /// The deadline after <paramref name="last"/> (0: none yet): one period later, so a slightly late frame is made
    /// up by the next ones; a frame more than a period late (a hitch) starts the schedule afresh from now instead
    /// of racing through frames to catch up.
    /// </summary>
    public static long NextDeadline(long last, long now, long period)
    {
        if (last == 0) return now;
        long next = last + period;
        return now - next > period ? now : next;
    }

    void SleepUntil(long target)
    {
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && precise)
        {
            // Stopwatch reads CLOCK_MONOTONIC in nanoseconds here: sleep to that instant, with no loop on the clock.
            var ts = new Timespec { sec = target / 1_000_000_000, nsec = target % 1_000_000_000 };
            try
            {
                while (clock_nanosleep(ClockMonotonic, TimerAbstime, ts, IntPtr.Zero) == Eintr) { }
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { precise = false; }
        }
        long left = target - Stopwatch.GetTimestamp();
        // Whole milliseconds only: waking a little early is made up by the next deadline, which stays on the schedule.
        int ms = (int)(left * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
    }

    static bool precise = true;
    const int ClockMonotonic = 1, TimerAbstime = 1, Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long sec, nsec; }

    [LibraryImport("libc.so.6")]
    private static partial int clock_nanosleep(int clock, int flags, in Timespec request, IntPtr remain);
}
