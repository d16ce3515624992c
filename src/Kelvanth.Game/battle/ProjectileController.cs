/*
 * Carries one shot's kind, shooter and target node; Setup fills all three before activation, so a
 * reused object holds no old shot.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled projectile.</summary>
public sealed class ProjectileController : Behaviour
{
    public ProjectileKind projectileKind;
    public GridNode? targetNode;
    public Unit? shooter;

    public void Setup(ProjectileKind kind, Unit shooter, GridNode target)
    {
        projectileKind = kind;
        this.shooter = shooter;
        targetNode = target;
        gameObject.SetActive(true);
    }
}
