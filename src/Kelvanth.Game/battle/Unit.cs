using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>One unit on an island.</summary>
public sealed class Unit : Behaviour
{
    public UnitKind unitType;
    public GridNode? currentNode;
    public int ownedIndex = -1;

    public void Setup(UnitKind kind, GridNode node, int slot)
    {
        unitType = kind;
        currentNode = node;
        ownedIndex = slot;
        gameObject.SetActive(true);
    }
}
