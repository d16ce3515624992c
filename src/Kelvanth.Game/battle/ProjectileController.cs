using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled projectile.</summary>
public sealed class ProjectileController : Behaviour
{

}
