using System.Diagnostics;

namespace Kelvanth.Desktop;

/// <summary>When each step of start-up finished, in milliseconds from Main's first line; printed with the first frame.</summary>
public sealed class StartupTimes
{
    private readonly Stopwatch clock;

    public StartupTimes(Stopwatch clock) => this.clock = clock;

    public double Now => clock.Elapsed.TotalMilliseconds;

    public double Audio, Window, Assets, Scene, Started, FrameStart, FrameStepped;

    /// <summary>The runtime's own start before Main, from the process start time (which the OS keeps in 10 ms steps).</summary>
    public static double BeforeMain(Stopwatch clock) =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds;

    public string Report()
    {
        double frame = Now;
        string boot = Scene > 0
            ? $"; pictures ready at {Assets:F0} ms (generated in {GameApp.LastAssetMilliseconds:F0} ms beside the window), scene built at {Scene:F0} ms, hub started at {Started:F0} ms"
            : "";
        return $"startup: first frame drawn after {frame:F0} ms (from Main's first line, +{BeforeMain(clock):F0} ms of runtime start before it; " +
               $"sound device at {Audio:F0} ms, window at {Window:F0} ms{boot}; first frame's game step {FrameStepped - FrameStart:F0} ms, " +
               $"its drawing and presenting {frame - FrameStepped:F0} ms)";
    }
}
