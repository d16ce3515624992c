using System.Runtime;

namespace Kelvanth.Desktop;

/// <summary>
/// The runtime's multi-core JIT: each start records which methods it compiled, and the next start compiles them
/// ahead on a spare core while the main thread opens the window and builds the scene. The record lives beside
/// the program; where that folder cannot be written, starts simply go without it.
/// </summary>
public static class StartupJit
{
    public const string ProfileName = "startup.jitprofile";

    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("KELVANTH_NO_JIT_PROFILE") == "1") return;
        string dir = AppContext.BaseDirectory;
        try
        {
            // Probe for write access first: the runtime would fail silently, but a read-only folder is common.
            string probe = Path.Combine(dir, ProfileName + ".probe");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dir);
        ProfileOptimization.StartProfile(ProfileName);
    }
}
