using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Voyage events.</summary>
public sealed class EventController : Behaviour
{
    public void Tick() { }
}
