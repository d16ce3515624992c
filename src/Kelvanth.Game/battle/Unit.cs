using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>One unit on an island.</summary>
public sealed class Unit : Behaviour
{

}
