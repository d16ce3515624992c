using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The battle item strip.</summary>
public sealed class ItemController : Behaviour
{
    public void EarlySetup() { }
    public void Setup() { }
}
