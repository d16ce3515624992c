namespace Kelvanth.Game.Hub;

/// <summary>The run's state: flags, where the boat is, timers and the units on the battlefield. A new run is a new one.</summary>
public sealed class RunState
{
}
