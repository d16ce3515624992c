using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A floating number shown on a grid node.</summary>
public sealed class TextController : Behaviour
{

}
