using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled sound effect.</summary>
public sealed class SoundController : Behaviour
{

}
