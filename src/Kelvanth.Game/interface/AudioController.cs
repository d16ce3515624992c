using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Music.</summary>
public sealed class AudioController : Behaviour
{
    public void Setup() { }
}
