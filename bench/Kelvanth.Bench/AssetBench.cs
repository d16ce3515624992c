/*
 * Times asset generation from the content folder beside the benchmark program, whole and in three
 * parts. Each partial build starts from a new AssetLibrary created inside the measured call, so
 * its time and allocations include filling an empty library.
 */
using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>Generating every picture and sound effect at start-up (songs are made when first played).</summary>
[MemoryDiagnoser]
public class AssetBench
{
    private string contentDir = "";

    [GlobalSetup]
    public void Setup() => contentDir = Path.Combine(AppContext.BaseDirectory, "content");

    [Benchmark]
    public AssetLibrary AllPicturesAndSounds() => GameApp.BuildAssets(contentDir);

    [Benchmark]
    public void WorldAndInterfacePictures() => PictureLibrary.Build(contentDir, new AssetLibrary());

    [Benchmark]
    public void UnitsAndCards() => FigureLibrary.Build(contentDir, new AssetLibrary());

    [Benchmark]
    public void SoundEffects() => SoundLibrary.Build(contentDir, new AssetLibrary());
}
