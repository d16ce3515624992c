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
    /// <summary>Another folder for the record, e.g. where the program's own folder is shared or read-only.</summary>
    public const string FolderVariable = "KELVANTH_JIT_PROFILE_DIR";

    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("KELVANTH_NO_JIT_PROFILE") == "1") return;
        string? chosen = Environment.GetEnvironmentVariable(FolderVariable);
        string dir = string.IsNullOrEmpty(chosen) ? AppContext.BaseDirectory : chosen;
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
