namespace Kelvanth.Tests.Support;

/// <summary>
/// The tests that start the desktop program. Each launch opens its window on an X server of its own
/// (Desktop/TestDisplay.cs), so no test's window, screenshot or pointer meets another's: <see cref="SideBySideRunner"/>
/// runs these cases side by side, beside the rest of the suite. Their own code keeps off the engine's one-per-process
/// state (<see cref="SceneCollectionTests"/> checks it), as it runs beside the Scene collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop program";
}
