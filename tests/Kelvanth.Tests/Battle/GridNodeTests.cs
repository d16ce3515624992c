/*
 * Checks a single grid node by hand-built tiles, and the spawn plan that draws nodes for units,
 * without booting an island. AddTile puts a tile definition into the shared content, NodeWithTile
 * gives a node one tile object, and SetNodeType then links the two; the overlay and standing
 * height tests read that definition, so they register it first. The mask tests need no definition
 * and work through the prop kind and the tile's renderer. The plan tests use bare nodes and
 * compare them by reference. Random results are pinned by reseeding RandomSource.
 */
using System.Numerics;

namespace Kelvanth.Tests.Battle;

public class GridNodeTests : GameTestBase
{
    private static readonly Texture2D pixel = new(1, 1);
    private static readonly Sprite overlaySprite = Sprite.Whole("overlay", pixel, new Vector2(0.5f, 1f));

    /// <summary>
    /// Replaces whatever definition the shared content holds for this kind. The overlay sprite is
    /// added in every case, so a test that expects no overlay gets that result from hasMask or from
    /// the show flag, not from a missing picture.
    /// </summary>
    private static ScriptableNode AddTile(TileKind kind, bool walkable, int weight = 0, bool hasMask = false, float yOffset = 0f)
    {
        var def = new ScriptableNode { nodeType = kind, walkable = walkable, weight = weight, hasMask = hasMask, yOffset = yOffset };
        def.overlayAnimSprites.Add(overlaySprite);
        content.nodeDict[kind] = def;
        return def;
    }

    /// <summary>A tile object under an island root, with its renderer on a child as the templates have it.</summary>
    private static GameObject Tile(Transform island, Vector3 position)
    {
        var tile = new GameObject("tile", island);
        tile.transform.localPosition = position;
        var art = new GameObject("art", tile.transform);
        art.AddComponent<SpriteRenderer>();
        return tile;
    }

    /// <summary>
    /// The grid position is cut from the tile's x and z, so use whole, non-negative coordinates.
    /// The tile hangs under a fresh root, and worldPosition is set to the same value as its local
    /// position. The node has no kind or definition until SetNodeType is called.
    /// </summary>
    private static GridNode NodeWithTile(Vector3 position, bool mask, out GameObject tile)
    {
        var island = new GameObject("island");
        tile = Tile(island.transform, position);
        var node = new GridNode(((int)position.X, (int)position.Z)) { worldPosition = position };
        node.nodeSprites.Add(new NodeSprite(tile.transform, mask));
        return node;
    }

    [Fact]
    public void FreshNodeIsEmptyAndUnoccupied()
    {
        var frames = new HashSet<int>();
        // The animation frame depends on the seed. Twenty seeds are enough to meet both frames,
        // and the set comparison at the end also fails on a frame other than 0 or 1.
        for (int seed = 0; seed < 20; seed++)
        {
            RandomSource.Seed(seed);
            var node = new GridNode((4, 9));
            Assert.Equal((4, 9), node.gridPosition);
            Assert.Equal(-1, node.occupantId);
            Assert.Equal(Vector3.Zero, node.worldPosition);
            Assert.False(node.blocked);
            Assert.Null(node.nodeDefinition);
            Assert.Null(node.waterOverlay);
            Assert.Empty(node.nodeSprites);
            Assert.Empty(node.floatingTexts);
            Assert.Equal(0, node.effectCount);
            frames.Add(node.animFrame);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, frames);
    }

    /// <summary>
    /// Two calls in a row stand for two tile objects in one cell. In the last row sand first gives
    /// an open node, then HellTar, which has no entry in nodeDict, leaves a null definition and
    /// blocks it. Nothing of the first call may survive the second.
    /// </summary>
    [Theory]
    [InlineData(TileKind.BeachSand, TileKind.BeachSand, false)]
    [InlineData(TileKind.BeachWater, TileKind.BeachWater, true)]
    [InlineData(TileKind.BeachSand, TileKind.BeachWater, true)]   // the last tile object of a cell wins
    [InlineData(TileKind.BeachWater, TileKind.BeachSand, false)]
    [InlineData(TileKind.BeachSand, TileKind.HellTar, true)]      // no record: nothing may walk there
    public void SetNodeTypeKeepsTheLastKindAndItsWalkability(TileKind first, TileKind second, bool blocked)
    {
        var sand = AddTile(TileKind.BeachSand, walkable: true, weight: 0);
        var water = AddTile(TileKind.BeachWater, walkable: false, weight: 3);
        var node = new GridNode((0, 0));
        node.SetNodeType(first, content);
        node.SetNodeType(second, content);
        Assert.Equal(second, node.tileKind);
        Assert.Equal(blocked, node.blocked);
        var expected = second == TileKind.BeachSand ? sand : second == TileKind.BeachWater ? water : null;
        Assert.Same(expected, node.nodeDefinition);
    }

    /// <summary>
    /// Plus adds a unit behind the prop and minus takes one away. For "++-" the count goes 1, 2, 1
    /// and the shader value stays 1; for "+-" it ends at 0, but the parameter has been written, so
    /// HasFloat is still true. Without a prop the call changes neither count nor material.
    /// </summary>
    [Theory]
    [InlineData(PropKind.None, "+", 0, false)]
    [InlineData(PropKind.Barrel, "+", 1, true)]
    [InlineData(PropKind.Barrel, "++-", 1, true)]
    [InlineData(PropKind.Barrel, "+-", 0, true)]
    [InlineData(PropKind.Barrel, "++--", 0, true)]
    public void MaskFollowsTheCountOfUnitsBehindTheProp(PropKind prop, string steps, int count, bool written)
    {
        var node = NodeWithTile(new Vector3(2, 0, 3), mask: true, out var tile);
        var unmasked = Tile(tile.transform.parent!, new Vector3(2, 1, 3));
        // A second sprite in the same node, built without the mask flag, shows that SetMaskCount
        // picks its renderers per sprite and not per node.
        node.nodeSprites.Add(new NodeSprite(unmasked.transform, mask: false));
        node.propKind = prop;

        foreach (char c in steps) node.SetMaskCount(c == '+');

        Assert.Equal(count, node.maskCount);
        var material = node.nodeSprites[0].spriteRenderer!.material;
        Assert.Equal(written, material.HasFloat(GridNode.MaskParameter));
        // The shader gets a switch, not the count: any count from 1 up gives 1. In the row without
        // a prop the parameter was never written, and reading it gives 0.
        Assert.Equal(count >= 1 ? 1f : 0f, material.GetFloat(GridNode.MaskParameter));
        // Built without the mask flag: never touched.
        Assert.Null(node.nodeSprites[1].spriteRenderer);
        Assert.False(unmasked.GetComponentInChildren<SpriteRenderer>()!.material.HasFloat(GridNode.MaskParameter));
    }

    [Theory]
    [InlineData(false, true, false)]  // hide before any overlay exists
    [InlineData(true, false, false)]  // water that hides nothing
    [InlineData(true, true, true)]
    public void OverlayIsMadeOnlyOnAShowOverMaskingWater(bool show, bool hasMask, bool made)
    {
        AddTile(TileKind.BeachWater, walkable: true, hasMask: hasMask);
        var node = NodeWithTile(new Vector3(5, 0, 5), mask: false, out var tile);
        node.SetNodeType(TileKind.BeachWater, content);
        node.ShowWaterOverlay(show);
        Assert.Equal(made, node.waterOverlay != null);
        // The tile starts with one child, its art, so a second child can only be the overlay.
        Assert.Equal(made ? 2 : 1, tile.transform.childCount);
    }

    [Fact]
    public void OverlaySitsOnTheTilesPixelsInFrontOfAWadingUnitAndIsReused()
    {
        AddTile(TileKind.JungleWater, walkable: true, hasMask: true, yOffset: -0.4f);
        var node = NodeWithTile(new Vector3(5, 0, 5), mask: false, out var tile);
        node.SetNodeType(TileKind.JungleWater, content);
        var baseRenderer = tile.GetComponentInChildren<SpriteRenderer>()!;
        // Moved off the tile's own origin after the node was set up, so an overlay placed by the
        // tile's position instead of its renderer's would miss the picture by 0.25 and fail the
        // screen check below.
        baseRenderer.transform.localPosition = new Vector3(0f, 0.25f, 0f);

        node.ShowWaterOverlay(true);
        var overlay = node.waterOverlay!;
        Assert.Equal("WaterOverlay", overlay.gameObject.name);
        Assert.Same(baseRenderer.transform.parent, overlay.transform.parent);
        Assert.Same(overlaySprite, overlay.sprite);
        Assert.Same(baseRenderer.sharedMaterial, overlay.sharedMaterial);
        Assert.True(overlay.enabled);

        // The overlay has to cover the tile's pixels exactly and still be drawn over a unit
        // standing in the water. Its world position therefore differs from the tile's: same
        // projected point, but a greater depth than the standing point.
        var onScreen = IsoProjection.Project(overlay.transform.position);
        var tileOnScreen = IsoProjection.Project(baseRenderer.transform.position);
        Assert.Equal(tileOnScreen.X, onScreen.X, 3);
        Assert.Equal(tileOnScreen.Y, onScreen.Y, 3);
        Assert.True(IsoProjection.Depth(overlay.transform.position) > IsoProjection.Depth(node.StandPosition()));

        node.ShowWaterOverlay(false);
        Assert.False(overlay.enabled);
        node.ShowWaterOverlay(true);
        // Hiding switches the renderer off and keeps the object, so the second show finds it
        // again. A new overlay per show would leave the tile with three children.
        Assert.Same(overlay, node.waterOverlay);
        Assert.True(overlay.enabled);
        Assert.Equal(2, tile.transform.childCount);
    }

    /// <summary>
    /// With the tile at height 2, a bob of -0.2 and an offset of 0.5, the top is 2 - 0.2 + 1 = 2.8
    /// and the standing point 3.3. The point above stays at 2 + 1.5 = 3.5, because it is taken from
    /// the node's resting position and takes in neither bob nor offset.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.2f, 0.5f)]
    public void StandingPointsFollowTheBobbingTileButAboveDoesNot(float bob, float yOffset)
    {
        AddTile(TileKind.ForestGrass, walkable: true, yOffset: yOffset);
        var node = NodeWithTile(new Vector3(3, 2, 7), mask: false, out var tile);
        node.SetNodeType(TileKind.ForestGrass, content);
        // The move comes after the node sprite was built, which has already stored its start
        // position. That stored value must stay at height 2, as it is what a bobbing tile is put
        // back to.
        tile.transform.localPosition += new Vector3(0f, bob, 0f);

        Assert.Equal(new Vector3(3, 2 + bob + 1f, 7), node.TopPosition());
        Assert.Equal(new Vector3(3, 2 + bob + yOffset + 1f, 7), node.StandPosition());
        Assert.Equal(new Vector3(3, 3.5f, 7), node.AbovePosition());
        Assert.Equal(new Vector3(3, 2, 7), node.nodeSprites[0].startPosition);
    }

    private static List<GridNode> Nodes(int count)
    {
        var list = new List<GridNode>();
        for (int i = 0; i < count; i++) list.Add(new GridNode((i, 0)));
        return list;
    }

    [Fact]
    public void SingleAllyMarkerTakesEveryCrewMember()
    {
        var only = Nodes(1);
        var plan = new SpawnPlan(only, Nodes(3), new List<UnitKind>());
        for (int i = 0; i < 8; i++) Assert.Same(only[0], plan.RandomAllyNode());
    }

    [Fact]
    public void PickersDrawUniformlyFromTheirOwnListThroughTheSeededSource()
    {
        // The nodes are made before the seed is set, since a new node's animation frame depends on
        // the random source too. Making them between the seed and the draws could shift the
        // sequence.
        var allies = Nodes(4);
        var enemies = Nodes(3);
        var plan = new SpawnPlan(allies, enemies, new List<UnitKind> { UnitKind.Captain });

        RandomSource.Seed(77);
        var expected = new List<GridNode>();
        // Replays by hand the draws the pickers should make: one per pick, with the list's length
        // as the exclusive upper bound. The ally and enemy turns alternate in the same order as
        // below, because both lists draw from one sequence.
        for (int i = 0; i < 40; i++) expected.Add(i % 2 == 0 ? allies[Utils.RandomInt(0, 4)] : enemies[Utils.RandomInt(0, 3)]);

        RandomSource.Seed(77);
        var picked = new List<GridNode>();
        for (int i = 0; i < 40; i++) picked.Add(i % 2 == 0 ? plan.RandomAllyNode()! : plan.RandomEnemyNode()!);

        Assert.Equal(expected, picked);
        // Twenty draws per list with this seed reach every node, so a picker that can't return the
        // first or last entry is caught.
        Assert.All(allies, n => Assert.Contains(n, picked));
        Assert.All(enemies, n => Assert.Contains(n, picked));
    }

    [Fact]
    public void PlanSharesTheBuildersListsAndCopiesShareThemToo()
    {
        var allies = Nodes(1);
        var enemies = new List<GridNode>();
        var kinds = new List<UnitKind>();
        var plan = new SpawnPlan(allies, enemies, kinds);
        // SpawnPlan is a value type, so this copies the struct but not its lists. A marker added
        // later through the builder's list must be seen by both plans.
        var copy = plan;
        Assert.Same(allies, copy.allyNodes);
        Assert.Same(enemies, copy.enemyNodes);
        Assert.Same(kinds, copy.unitKinds);

        Assert.Null(plan.RandomEnemyNode()); // no marker: nothing to stand on, and no throw
        var late = new GridNode((6, 6));
        enemies.Add(late);
        Assert.Same(late, copy.RandomEnemyNode());
        // A default plan has null lists, not empty ones, and the picker must answer null for that
        // as well.
        Assert.Null(default(SpawnPlan).RandomAllyNode());
    }
}
