using System.Diagnostics;

namespace Kelvanth.Tests.Save;

/// <summary>
/// A data folder that can be made to refuse saves the way a player's machine does: read-only, a full disk,
/// or the store file's name taken by a folder. Root ignores file modes, so there the folder is made
/// immutable; a full disk is a small memory file system and needs root to mount.
/// </summary>
internal sealed class FaultyFolder : IDisposable
{
    public const string ReadOnly = "read-only folder", FullDisk = "full disk", StoreIsAFolder = "store.json is a folder";

    public string Kind { get; }
    public string Path { get; }
    /// <summary>Why this fault cannot be made here; null when it can.</summary>
    public string? Unavailable { get; private set; }
    private bool mounted, broken;

    public FaultyFolder(string kind)
    {
        Kind = kind;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvanth-fault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (kind == FullDisk)
        {
            if (!Environment.IsPrivilegedProcess) Unavailable = "mounting a small file system needs root";
            else if (Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", Path) != 0) Unavailable = "could not mount a tmpfs";
            else mounted = true;
        }
        if (kind == ReadOnly && Environment.IsPrivilegedProcess)
        {
            // Root writes through file modes; only an immutable folder stops it, where the file system has the flag.
            if (!OperatingSystem.IsLinux() || Run("chattr", "+i", Path) != 0 || Run("chattr", "-i", Path) != 0)
                Unavailable = "root ignores file modes and this file system has no immutable flag";
        }
        if (OperatingSystem.IsWindows() && kind != StoreIsAFolder) Unavailable = "made with Unix tools";
    }

    public string StoreFile => System.IO.Path.Combine(Path, KeyValueStore.FileName);

    public void Break()
    {
        broken = true;
        switch (Kind)
        {
            case ReadOnly:
                if (Environment.IsPrivilegedProcess) Assert.Equal(0, Run("chattr", "+i", Path));
                else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case FullDisk:
                // Fill every block that is left.
                using (var ballast = new FileStream(System.IO.Path.Combine(Path, "ballast"), FileMode.Create))
                {
                    var block = new byte[4096];
                    try { while (true) { ballast.Write(block); ballast.Flush(); } }
                    catch (IOException) { }
                }
                break;
            case StoreIsAFolder:
                if (File.Exists(StoreFile)) File.Delete(StoreFile);
                Directory.CreateDirectory(System.IO.Path.Combine(StoreFile, "inside"));
                break;
        }
    }

    public void Mend()
    {
        if (!broken) return;
        broken = false;
        switch (Kind)
        {
            case ReadOnly:
                if (Environment.IsPrivilegedProcess) Run("chattr", "-i", Path);
                else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                break;
            case FullDisk:
                File.Delete(System.IO.Path.Combine(Path, "ballast"));
                break;
            case StoreIsAFolder:
                Directory.Delete(StoreFile, recursive: true);
                break;
        }
    }

    /// <summary>Runs a system tool quietly; its exit code, or -1 when it is not installed.</summary>
    internal static int Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        try { Mend(); } catch (IOException) { }
        if (mounted) Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
