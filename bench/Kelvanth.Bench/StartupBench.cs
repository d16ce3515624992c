/*
 * Times, under BenchmarkDotNet, a whole boot with its first frame and the content load alone, so
 * the difference between the two shows what the rest of the boot costs.
 */
using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>From nothing to the first frame of the boat scene: content load, scene build, hub start.</summary>
[MemoryDiagnoser]
public class StartupBench
{
    private string contentDir = "";
    private string storeDir = "";

    [GlobalSetup]
    public void Setup()
    {
        contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        storeDir = Path.Combine(Path.GetTempPath(), "kelvanth-bench-" + Environment.ProcessId);
    }

    [Benchmark]
    public void BootToFirstFrame()
    {
        // Engine state is static, so each call clears what the last one left, and the fixed seed
        // keeps the calls alike.
        EngineLoop.ResetAll();
        RandomSource.Seed(1);
        GameApp.Boot(new GameOptions { DataDir = storeDir, Seed = 1, ContentDir = contentDir });
        EngineLoop.Frame(1f / 60f);
    }

    [Benchmark]
    public ContentSet LoadContentOnly()
        => ContentLoader.Load(contentDir, new AssetLibrary(), PlaceholderArt.Make);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(storeDir, true); } catch (IOException) { }
    }
}
