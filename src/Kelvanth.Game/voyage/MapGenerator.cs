using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Island building and the unit registry.</summary>
public sealed class MapGenerator : Behaviour
{
    public void Setup() { }
    public void Tick() { }
    public void LateTick() { }
    public void ClearMap() { }
}
