using System.Runtime.InteropServices;

namespace Kelvanth.Desktop;

/// <summary>
/// Logout, shutdown and Ctrl+C ask the game to quit the way closing the window does: the frame loop sees
/// the request, the run is settled and saved, and the process exits 0.
/// </summary>
public static class QuitSignals
{
    private static volatile bool requested;
    private static readonly List<PosixSignalRegistration> registrations = new();

    public static bool Requested => requested;

    public static void Register()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The default would end the process at once, before the save.
        context.Cancel = true;
        requested = true;
    }
}
