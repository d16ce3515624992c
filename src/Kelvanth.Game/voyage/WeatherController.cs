using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Sea and weather animation.</summary>
public sealed class WeatherController : Behaviour
{
    public void Setup() { }
    public void Tick() { }
}
