using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// One cell of an island's 13 × 13 grid: its tile and prop, where it sits in the scene, who stands on it,
/// the path search's working values and what is shown on it.
/// </summary>
public sealed class GridNode
{
    public ScriptableNode? nodeDefinition;
    public TileKind tileKind;
    public PropKind propKind;
    public (int x, int y) gridPosition;
    public Vector3 worldPosition;
    public bool blocked;
    public bool occupantIsEnemy;
    public float animTimer;
    public int animFrame;
    public int occupantId;
    public int maskCount;
    public List<NodeSprite> nodeSprites;
    public List<TextController> floatingTexts;
    public int effectCount;
    // Path values are overwritten by each search, never cleared.
    public (int x, int y) parentPosition;
    public int gCost;
    public int hCost;
    public SpriteRenderer? waterOverlay;

    public const string MaskParameter = "_Mask";

    public GridNode((int x, int y) gridPosition)
    {
        this.gridPosition = gridPosition;
        occupantId = -1;
        nodeSprites = new List<NodeSprite>();
        floatingTexts = new List<TextController>(4);
        animFrame = Utils.RandomInt(0, 2);
    }

    /// <summary>The last tile object of a cell wins. A kind without a record is treated as not walkable.</summary>
    public void SetNodeType(TileKind kind, ContentCatalog content)
    {
        tileKind = kind;
        nodeDefinition = content.nodeDict.TryGetValue(kind, out var def) ? def : null;
        blocked = nodeDefinition == null || !nodeDefinition.walkable;
    }

    /// <summary>Counts a unit in or out behind this node's prop; the prop is cut away while anyone is there.</summary>
    public void SetMaskCount(bool add)
    {
        if (propKind == PropKind.None) return;
        maskCount += add ? 1 : -1;
        float mask = maskCount >= 1 ? 1f : 0f;
        for (int i = 0; i < nodeSprites.Count; i++)
        {
            var renderer = nodeSprites[i].spriteRenderer;
            if (renderer != null) renderer.material.SetFloat(MaskParameter, mask);
        }
    }

    /// <summary>Water drawn over a wading unit. Made on the first show, afterwards only switched on and off.</summary>
    public void ShowWaterOverlay(bool show)
    {
        if (waterOverlay != null)
        {
            waterOverlay.enabled = show;
            return;
        }
        if (!show || nodeDefinition is not { hasMask: true } def) return;
        if (nodeSprites.Count == 0) return;
        var baseRenderer = nodeSprites[0].objectTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (baseRenderer == null) return;

        var overlayObj = new GameObject("WaterOverlay", baseRenderer.transform.parent);
        var overlay = overlayObj.AddComponent<SpriteRenderer>();
        overlay.sharedMaterial = baseRenderer.sharedMaterial;
        overlay.sortingLayer = baseRenderer.sortingLayer;
        overlay.sortingOrder = baseRenderer.sortingOrder;
        var t = overlayObj.transform;
        var bt = baseRenderer.transform;
        t.localPosition = bt.localPosition;
        t.localRotation = bt.localRotation;
        t.localScale = bt.localScale;
        // Half a unit toward the viewer so it draws over the unit standing in the water. Along the
        // projection's depth axis, which leaves the overlay on the tile's own pixels.
        t.localPosition += 0.5f * t.TransformDirection(TowardViewer);
        if (def.overlayAnimSprites.Count > 0) overlay.sprite = def.overlayAnimSprites[0];
        waterOverlay = overlay;
    }

    // Moves depth (x + z) forward without moving the picture: screen x is x − z, screen y (x + z)·8 − y·16.
    private static readonly Vector3 TowardViewer = Vector3.Normalize(new Vector3(1f, 1f, 1f));

    /// <summary>On top of the first tile, read live so it follows the bobbing.</summary>
    public Vector3 TopPosition() => new(worldPosition.X, TileHeight() + 1f, worldPosition.Z);

    public Vector3 AbovePosition() => worldPosition + new Vector3(0f, 1.5f, 0f);

    /// <summary>Where a walking unit stands: on top of the tile, raised by the tile's own offset.</summary>
    public Vector3 StandPosition()
    {
        float offset = nodeDefinition?.yOffset ?? 0f;
        return new Vector3(worldPosition.X, TileHeight() + offset + 1f, worldPosition.Z);
    }

    private float TileHeight() => nodeSprites.Count > 0 ? nodeSprites[0].objectTransform.position.Y : worldPosition.Y;
}

/// <summary>One tile object of a node and where it stood when the island was built.</summary>
public sealed class NodeSprite
{
    public Transform objectTransform;
    /// <summary>Only kept for objects built with the mask flag: nothing else is ever re-sprited or masked.</summary>
    public SpriteRenderer? spriteRenderer;
    public Vector3 startPosition;

    public NodeSprite(Transform objectTransform, bool mask)
    {
        this.objectTransform = objectTransform;
        startPosition = objectTransform.position;
        if (mask) spriteRenderer = objectTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }
}

/// <summary>What the island builder spawns and where. The lists are shared with the builder, not copied.</summary>
public struct SpawnPlan
{
    public List<UnitKind> unitKinds;
    public List<GridNode> enemyNodes;
    public List<GridNode> allyNodes;

    public SpawnPlan(List<GridNode> allyNodes, List<GridNode> enemyNodes, List<UnitKind> unitKinds)
    {
        this.unitKinds = unitKinds;
        this.enemyNodes = enemyNodes;
        this.allyNodes = allyNodes;
    }

    /// <summary>Any enemy marker; the same one may come up again, the unit's set-up finds a free node near it.</summary>
    public readonly GridNode? RandomEnemyNode() => Pick(enemyNodes);

    public readonly GridNode? RandomAllyNode() => Pick(allyNodes);

    private static GridNode? Pick(List<GridNode>? nodes)
    {
        if (nodes == null || nodes.Count == 0) return null;
        return nodes[Utils.RandomInt(0, nodes.Count)];
    }
}
