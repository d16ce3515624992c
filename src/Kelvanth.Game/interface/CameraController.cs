using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Camera zoom and shake.</summary>
public sealed class CameraController : Behaviour
{
    public void SetZoom() { }
}
