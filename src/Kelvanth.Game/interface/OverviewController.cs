using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The overview screen.</summary>
public sealed class OverviewController : Behaviour
{
    public string zoomText = "", canvasText = "", soundText = "", musicText = "";

    public void EarlySetup() { }

    /// <summary>The crew changed while the screen was open: respawn the island's units when it closes.</summary>
    public bool willResetUnits;
}
