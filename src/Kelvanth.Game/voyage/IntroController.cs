using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The intro story.</summary>
public sealed class IntroController : Behaviour
{
    public void Setup(EventKind kind) { }
    public void Tick() { }
}
