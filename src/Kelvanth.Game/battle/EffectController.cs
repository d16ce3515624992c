using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled visual effect.</summary>
public sealed class EffectController : Behaviour
{

}
