using System.Diagnostics;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Holds the loop to a frame rate by sleeping, not spinning, and measures each frame's real length. The window's own
/// pacing runs only when a frame is presented; frames left out (an unchanged menu) must be paced as well.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double due, last = double.NaN;

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> (0 or less: no wait) and returns the seconds since the last call.</summary>
    public float Next(int fps)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (fps > 0)
        {
            double period = 1.0 / fps;
            // Behind by more than a frame (a stall, a slow frame): start counting again from now.
            if (double.IsNaN(last) || now > due + period) due = now;
            double wait = due - now;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0005));
            while ((now = clock.Elapsed.TotalSeconds) < due) Thread.Yield();
            due += period;
        }
        float dt = double.IsNaN(last) ? (fps > 0 ? 1f / fps : 0f) : (float)(now - last);
        last = now;
        return dt;
    }

    /// <summary>Seconds since this pacer was made.</summary>
    public double Seconds => clock.Elapsed.TotalSeconds;
}
