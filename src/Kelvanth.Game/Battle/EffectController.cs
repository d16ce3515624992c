using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// A pooled one-shot sprite animation on a grid node. It returns itself to its kind's pool when its last
/// sprite has run and switches its object off ten seconds later unless it is reused before.
/// </summary>
public sealed class EffectController : GameBehaviour
{
    /// <summary>Frame timer growth per second: each sprite stays about a tenth of a second.</summary>
    public const float FrameSpeed = 10f;
    public const float SwitchOffSeconds = 10f;

    public SpriteRenderer? spriteRenderer;
    public EffectKind effectType;
    public ScriptableEffect? definition;
    public GridNode? node;
    public int frameIndex;
    public float frameTimer;
    public bool disposed;
    public Routine? deactivateRoutine;

    // Bodies, handles and the wait are kept: a pooled effect plays again without allocating.
    private AnimateBody? animateBody;
    private DeactivateBody? deactivateBody;
    private Routine? animateRoutine;
    private Routine? lastDeactivate;
    private readonly WaitForSeconds switchOffWait = new(SwitchOffSeconds);

    public void Setup(EffectKind kind, GridNode node, float height)
    {
        if (deactivateRoutine != null)
        {
            StopRoutine(deactivateRoutine);
            deactivateRoutine = null;
        }
        // Still active while a switch-off was pending; a no-op then.
        gameObject.SetActive(true);

        if (definition == null)
        {
            effectType = kind;
            definition = content.effectDict[kind];
            // Only on the first use: a pooled effect keeps the offset it was first given.
            if (spriteRenderer != null) spriteRenderer.transform.localPosition = definition.spriteOffset + new Vector3(0f, height, 0f);
        }

        disposed = false;
        this.node = node;
        node.effectCount++;
        transform.position = node.TopPosition();

        frameIndex = 0;
        frameTimer = 0f;
        if (spriteRenderer != null) spriteRenderer.sprite = definition.effectSprites.Count > 0 ? definition.effectSprites[0] : null;
        if (definition.soundType != SoundKind.None) services.SpawnAudio(definition.soundType);

        animateRoutine = StartRoutine(AnimateRoutine(), animateRoutine);
    }

    /// <summary>Steps the sprites; its first step runs at once, then once per frame.</summary>
    public IEnumerator AnimateRoutine()
    {
        animateBody ??= new AnimateBody(this);
        animateBody.Restart();
        return animateBody;
    }

    // One resumption of the animation; false once the effect has gone back to its pool.
    private bool AnimateStep()
    {
        var sprites = definition!.effectSprites;
        while (frameIndex < sprites.Count)
        {
            if (frameTimer <= 1f)
            {
                frameTimer += FrameSpeed * Time.deltaTime;
                return true;
            }
            frameIndex++;
            frameTimer = 0f;
            if (frameIndex < sprites.Count && spriteRenderer != null) spriteRenderer.sprite = sprites[frameIndex];
        }
        Dispose(true);
        return false;
    }

    public void Dispose(bool keepRoutines)
    {
        if (disposed) return;
        if (!keepRoutines) StopAllRoutines();
        if (spriteRenderer != null) spriteRenderer.sprite = null;
        disposed = true;
        if (node != null) node.effectCount--;
        definition?.effectPool.Enqueue(this);
        deactivateRoutine = StartRoutine(DeactivateRoutine(), lastDeactivate);
        if (deactivateRoutine != null) lastDeactivate = deactivateRoutine;
    }

    /// <summary>Ten seconds of game time, then the object goes off.</summary>
    public IEnumerator DeactivateRoutine()
    {
        deactivateBody ??= new DeactivateBody(this);
        deactivateBody.Restart();
        return deactivateBody;
    }

    private void SwitchOff()
    {
        gameObject.SetActive(false);
        deactivateRoutine = null;
    }

    private sealed class AnimateBody : IEnumerator
    {
        private readonly EffectController owner;
        public AnimateBody(EffectController owner) => this.owner = owner;
        public object? Current => null;
        public void Restart() { }
        public bool MoveNext() => owner.AnimateStep();
        public void Reset() { }
    }

    private sealed class DeactivateBody : IEnumerator
    {
        private readonly EffectController owner;
        private int state;
        public DeactivateBody(EffectController owner) => this.owner = owner;
        public object? Current => state == 1 ? owner.switchOffWait : null;
        public void Restart() => state = 0;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                return true;
            }
            state = 2;
            owner.SwitchOff();
            return false;
        }

        public void Reset() => state = 0;
    }
}
