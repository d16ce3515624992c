using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Path requests and target queries.</summary>
public sealed class PathfindController : Behaviour
{
    public void Tick() { }
}
