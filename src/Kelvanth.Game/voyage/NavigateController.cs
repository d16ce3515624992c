/*
 * An empty Behaviour: it holds no state and Tick does nothing.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The stage-map screen.</summary>
public sealed class NavigateController : Behaviour
{
    public void Tick() { }
}
