/*
 * Ties a pooled effect to its grid node: Setup stores both, raises the node's effect count and
 * activates the object.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A pooled visual effect.</summary>
public sealed class EffectController : Behaviour
{
    public EffectKind effectType;
    public GridNode? node;

    public void Setup(EffectKind kind, GridNode node, float height)
    {
        effectType = kind;
        this.node = node;
        node.effectCount++;
        gameObject.SetActive(true);
    }
}
