using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The overview screen.</summary>
public sealed class OverviewController : Behaviour
{
    public void EarlySetup() { }
}
