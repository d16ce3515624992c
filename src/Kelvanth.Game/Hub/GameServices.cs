namespace Kelvanth.Game.Hub;

/// <summary>What the rules call on: sounds, effects, spawning units and projectiles, floating numbers.</summary>
public sealed class GameServices
{
}
