using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Holds the loop to a frame rate by sleeping, not spinning, and measures each frame's real length. The window's own
/// pacing runs only when a frame is presented; frames left out (an unchanged menu) must be paced as well.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double due, last = double.NaN;

    /// <summary>
    /// What a sleep may overrun by and is left to yielding. The runtime's own sleep counts whole milliseconds, so
    /// without a finer one the last one to two milliseconds of every frame were spent yielding on a full core.
    /// </summary>
    private static readonly double Slack = FineSleep.Available ? 0.0002 : 0.0015;

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> (0 or less: no wait) and returns the seconds since the last call.</summary>
    public float Next(int fps)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (fps > 0)
        {
            double period = 1.0 / fps;
            // Behind by more than a frame (a stall, a slow frame): start counting again from now.
            if (double.IsNaN(last) || now > due + period) due = now;
            // Slept again if woken early (a signal); the last moment is yielded.
            for (double wait = due - now; wait > Slack; wait = due - (now = clock.Elapsed.TotalSeconds))
            {
                if (FineSleep.Available) _ = FineSleep.Sleep(wait - Slack);
                else Thread.Sleep(TimeSpan.FromSeconds(wait - Slack));
            }
            while ((now = clock.Elapsed.TotalSeconds) < due) Thread.Yield();
            due += period;
        }
        float dt = double.IsNaN(last) ? (fps > 0 ? 1f / fps : 0f) : (float)(now - last);
        last = now;
        return dt;
    }

    /// <summary>Seconds since this pacer was made.</summary>
    public double Seconds => clock.Elapsed.TotalSeconds;

    /// <summary>A sleep to the microsecond where the system has one (Linux: nanosleep).</summary>
    private static class FineSleep
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public nint seconds, nanoseconds;
        }

        [DllImport("libc", EntryPoint = "nanosleep", ExactSpelling = true)]
        private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

        public static readonly bool Available = OperatingSystem.IsLinux() && Works();

        private static bool Works()
        {
            try
            {
                var none = new TimeSpec();
                return NanoSleep(ref none, IntPtr.Zero) == 0;
            }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        /// <summary>Sleeps about <paramref name="seconds"/>; false when a signal ended it early (the caller sleeps again).</summary>
        public static bool Sleep(double seconds)
        {
            long ns = (long)(seconds * 1e9);
            var request = new TimeSpec { seconds = (nint)(ns / 1_000_000_000), nanoseconds = (nint)(ns % 1_000_000_000) };
            return NanoSleep(ref request, IntPtr.Zero) == 0;
        }
    }
}
