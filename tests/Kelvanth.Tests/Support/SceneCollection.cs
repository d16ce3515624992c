namespace Kelvanth.Tests.Support;

/// <summary>
/// The tests that build a scene, step the engine or open the store. The engine's scene, clock, input, routines,
/// random source, audio and store are one per process: these tests run one at a time, once the rest of the suite has
/// run in parallel (the desktop program's tests, each on an X server of its own, run beside them:
/// <see cref="DesktopCollection"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
