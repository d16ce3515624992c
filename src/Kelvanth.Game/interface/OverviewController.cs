using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The overview screen.</summary>
public sealed class OverviewController : Behaviour
{
    public string zoomText = "", canvasText = "", soundText = "", musicText = "";

    public void EarlySetup() { }
}
