using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// A pooled shot: flies from the shooter's node to the target node in a fifth of a second and then lets the
/// shooter apply its hit there. One object only ever serves the kind it was first set up for.
/// </summary>
public sealed class ProjectileController : GameBehaviour
{
    /// <summary>The shot aims this far above the top of the target's tile.</summary>
    public const float TargetRaise = 0.3f;
    /// <summary>Flight progress per second: five, so a flight takes 0.2 s.</summary>
    public const float FlightSpeed = 5f;

    public SpriteRenderer? spriteRenderer;
    public ProjectileKind projectileKind;
    public ScriptableProjectile? definition;
    public GridNode? targetNode;
    public Unit? shooter;
    public float flightTime;
    public bool disposed;

    // The flight is a routine like any other, but its body and handle are kept so reuse does not allocate.
    private FlightBody? flightBody;
    private Routine? flightRoutine;

    public void Setup(ProjectileKind kind, Unit shooter, GridNode target)
    {
        targetNode = target;
        this.shooter = shooter;
        gameObject.SetActive(true);
        disposed = false;

        if (definition == null)
        {
            projectileKind = kind;
            definition = content.projectileDict[kind];
            if (spriteRenderer != null) spriteRenderer.sprite = definition.projectileSprite;
        }

        var from = shooter.currentNode;
        if (spriteRenderer != null && from != null)
        {
            var (flipX, flipY) = Facing(from.gridPosition, target.gridPosition);
            spriteRenderer.flipX = flipX;
            spriteRenderer.flipY = flipY;
        }

        if (definition.shootEffect != EffectKind.None && from != null)
            services.SpawnEffect(definition.shootEffect, from, shooter.scriptableUnit != null ? shooter.scriptableUnit.projectileOffset : 0f);
        if (definition.soundType != SoundKind.None) services.SpawnAudio(definition.soundType);

        flightRoutine = StartRoutine(FlightRoutine(), flightRoutine);
    }

    /// <summary>Mirrored sideways when the target is nearer the viewer, upside down when it lies more to the left.</summary>
    public static (bool flipX, bool flipY) Facing((int x, int y) shooter, (int x, int y) target)
        => (shooter.x + shooter.y < target.x + target.y, target.x - target.y < shooter.x - shooter.y);

    /// <summary>The flight; its first step runs at once, then one step per frame.</summary>
    public IEnumerator FlightRoutine()
    {
        flightBody ??= new FlightBody(this);
        flightBody.Restart();
        return flightBody;
    }

    // One step of the flight; false when the shot has landed.
    private bool FlightStep(bool first)
    {
        if (first) flightTime = 0f;
        if (flightTime > 1f)
        {
            Dispose(true, true);
            return false;
        }
        var from = shooter?.currentNode;
        if (from != null && targetNode != null)
        {
            Vector3 start = from.TopPosition();
            Vector3 end = targetNode.TopPosition() + new Vector3(0f, TargetRaise, 0f);
            transform.position = Mathx.Lerp(start, end, Mathx.Clamp01(flightTime));
        }
        flightTime += FlightSpeed * Time.deltaTime;
        return true;
    }

    /// <summary>Back to the pool; with <paramref name="hit"/> the shooter's hit lands first.</summary>
    public void Dispose(bool hit, bool keepRoutines)
    {
        if (disposed) return;
        if (hit && shooter != null && targetNode != null)
            shooter.attack.ActionOnNode(targetNode, true, definition != null ? definition.explosionEffect : EffectKind.None);
        if (!keepRoutines) StopAllRoutines();
        disposed = true;
        definition?.projectilePool.Enqueue(this);
        gameObject.SetActive(false);
    }

    private sealed class FlightBody : IEnumerator
    {
        private readonly ProjectileController owner;
        private bool started;

        public FlightBody(ProjectileController owner) => this.owner = owner;

        public object? Current => null;

        public void Restart() => started = false;

        public bool MoveNext()
        {
            bool first = !started;
            started = true;
            return owner.FlightStep(first);
        }

        public void Reset() => started = false;
    }
}
