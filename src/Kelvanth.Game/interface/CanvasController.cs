using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The heads-up canvas.</summary>
public sealed class CanvasController : Behaviour
{
    public void EarlySetup() { }
    public void Setup() { }
    public void Tick() { }
}
