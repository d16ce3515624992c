using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// An X server of one test's own, the size of the suite's (1280×720), so one test's windows, screenshots and
/// synthetic pointer never meet another's and the tests that start the desktop program can run side by side.
/// Where there is no Xvfb to start (a desktop without it), the display the tests run under stands in, and those
/// tests run one after another instead (<see cref="SideBySideRunner"/>).
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    /// <summary>The suite's screen: tests click beside a centred 800×600 window on it.</summary>
    public const string Screen = "1280x720x24";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly List<Process> Running = [];

    /// <summary>True where each test can have an X server of its own: under X, with Xvfb on the path.</summary>
    public static bool OwnServers { get; } = (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && DesktopProgram.HasDisplay() && OnPath("Xvfb");

    private Process? server;

    /// <summary>The value for DISPLAY; null where the environment's display (or its absence) is kept.</summary>
    public string? Name { get; }

    static TestDisplay()
    {
        // A test host that ends with servers still up (a test timed out mid-run) takes them along.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Running)
                foreach (var p in Running)
                    try { p.Kill(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        };
    }

    private TestDisplay(Process? server, string? name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>A server of this test's own where <see cref="OwnServers"/>; else the environment's display.</summary>
    public static TestDisplay Open()
    {
        if (!OwnServers) return new TestDisplay(null, null);
        // -displayfd: the server takes the first free display number itself (its lock files make that safe
        // against other servers starting at the same moment) and writes it when it is ready for clients.
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        lock (Running) Running.Add(p);
        var stderr = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out int number))
        {
            Stop(p);
            string said = stderr.Wait(TimeSpan.FromSeconds(2)) ? stderr.Result : "";
            throw new InvalidOperationException($"Xvfb gave no display number within {StartTimeout.TotalSeconds} s\n{said}");
        }
        return new TestDisplay(p, ":" + number);
    }

    /// <summary>Sends the program or tool to this display.</summary>
    public void ApplyTo(IDictionary<string, string?> env)
    {
        if (Name != null) env["DISPLAY"] = Name;
    }

    public void Dispose()
    {
        var p = Interlocked.Exchange(ref server, null);
        if (p != null) Stop(p);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Stop(Process p)
    {
        // SIGTERM, so the server removes its lock file and socket.
        if (!p.HasExited) _ = kill(p.Id, 15);
        if (!p.WaitForExit(TimeSpan.FromSeconds(5))) p.Kill();
        p.WaitForExit();
        lock (Running) Running.Remove(p);
        p.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
