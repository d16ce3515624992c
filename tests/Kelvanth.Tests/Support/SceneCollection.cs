namespace Kelvanth.Tests.Support;

/// <summary>
/// The tests that build a scene, step the engine, open the store or start the desktop program. The engine's scene,
/// clock, input, routines, random source, audio and store are one per process, and the desktop program takes the one
/// display and its pointer: these tests run one at a time, once the rest of the suite has run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
