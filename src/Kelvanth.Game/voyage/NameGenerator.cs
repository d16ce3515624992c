using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Generated names and title typing.</summary>
public sealed class NameGenerator : Behaviour
{
    public void Setup() { }
}
