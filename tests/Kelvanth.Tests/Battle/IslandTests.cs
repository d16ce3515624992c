/*
 * Runs the map generator on the small test island and checks the grid it builds, the rules of the
 * stage, the units it spawns and how it clears up. Most tests go through FightOn, which boots the
 * scene and prepares a jungle island for one encounter, then act on the static run state and
 * compare it with the grid. ResetUnits and ClearMap are the two ways down: the first deals the
 * units again on the same island, the second gives the island back. Tests that let frames pass
 * often lock the game first, so that units take no turns of their own. Kill, ExpectedMaskCount and
 * AssertOccupantsMatchRegistry do the shared work.
 */
using System.Numerics;

namespace Kelvanth.Tests.Battle;

/// <summary>Building the grid from the template, the stage rules, who is spawned, and taking units down again.</summary>
public class IslandTests : IslandTestBase
{
    /// <summary>
    /// The encounter is an index into the fixture's spawn list: 0 has two slimes, 1 is the timed
    /// boss fight, 2 has free water. The default content is used, so a test with its own island
    /// calls Boot and PrepareIsland itself.
    /// </summary>
    private Root FightOn(int encounter)
    {
        var root = Boot();
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, encounter);
        return root;
    }

    [Fact]
    public void StackedTilesKeepBothSpritesTheLaterKindAndTheHigherPosition()
    {
        FightOn(0);
        // The cell is "g1w2" in the map text. The grass comes first and gives height 1, then the
        // water raises the node to 2 and sets the kind; x and z are 5 - 6 = -1.
        var node = Node(5, 5);
        Assert.Equal(2, node.nodeSprites.Count);
        Assert.EndsWith("CubeTiles_8", node.nodeSprites[0].objectTransform.gameObject.name);
        Assert.EndsWith("CubeTiles_6", node.nodeSprites[1].objectTransform.gameObject.name);
        Assert.Equal(TileKind.JungleWater, node.tileKind);
        Assert.Equal(new Vector3(-1f, 2f, -1f), node.worldPosition);
    }

    [Fact]
    public void MarkersGiveSpawnNodesButNoSprites()
    {
        var root = FightOn(0);
        var plan = root.mapGenerator.spawnPlan;
        // The order is row by row, left to right. It matters because the plan picks by index, so
        // another order would give another node for the same seed.
        Assert.Equal(new[] { (2, 10), (3, 10), (4, 10), (5, 10), (0, 12) }, plan.allyNodes.Select(n => n.gridPosition).ToArray());
        Assert.Equal(new[] { (8, 2), (9, 2), (10, 2) }, plan.enemyNodes.Select(n => n.gridPosition).ToArray());
        Assert.Single(Node(2, 10).nodeSprites);
        // This cell has a marker and nothing else. It still gets a node, so it can be a spawn
        // point, but with no sprite and no kind.
        Assert.Empty(Node(0, 12).nodeSprites);
        Assert.Equal(TileKind.None, Node(0, 12).tileKind);
        var markers = SceneRun.Root.mapGenerator.mapObj!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.gameObject.name.EndsWith(IslandTemplates.AllyMarkerSprite) || r.gameObject.name.EndsWith(IslandTemplates.EnemyMarkerSprite));
        Assert.All(markers, r => Assert.False(r.enabled));
    }

    [Fact]
    public void OnlyMaskedPropsGetTheMaskMaterialAndItsSize()
    {
        FightOn(0);
        var tree = Node(6, 6);
        Assert.Equal(PropKind.JungleTree, tree.propKind);
        // Sprites are stored from the ground up, so index 0 is the grass and index 1 the prop
        // standing on it.
        Assert.Null(tree.nodeSprites[0].spriteRenderer); // the grass under it has no mask
        var treeRenderer = tree.nodeSprites[1].spriteRenderer!;
        Assert.Equal("PropMask", treeRenderer.material.shader);
        Assert.Equal(TreeMaskSize.X, treeRenderer.material.GetFloat(MapGenerator.TexSizeXParameter));
        Assert.Equal(TreeMaskSize.Y, treeRenderer.material.GetFloat(MapGenerator.TexSizeYParameter));

        // Masked water keeps its renderer for the overlay but not a new material.
        var water = Node(3, 6).nodeSprites[0].spriteRenderer!;
        Assert.NotEqual("PropMask", water.material.shader);
        Assert.False(water.material.HasFloat(MapGenerator.TexSizeXParameter));

        Assert.Null(Node(7, 7).nodeSprites[1].spriteRenderer); // a plant without a mask
    }

    /// <summary>
    /// The column is x + 6, rounded with halves going to the even number. So 0.5 gives 6.5 and
    /// column 6, while 1.5 gives 7.5 and column 8; -0.5 gives 5.5 and also 6. Rounding halves up
    /// would move the first row to 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6)]
    [InlineData(1.5f, 8)]
    [InlineData(-0.5f, 6)]
    [InlineData(-1.5f, 4)]
    [InlineData(2.4f, 8)]
    public void ColumnsRoundHalvesToEven(float x, int column)
    {
        var island = new ObjectTemplate("odd", parent =>
        {
            var rootObj = new GameObject("odd", parent);
            Tile(rootObj, "Tile(0,0): CubeTiles_8", new Vector3(x, 1f, 0f));
            // The far corner gets a marker and a tile, so the crew has a place to stand that is
            // out of the way of the column being tested.
            Tile(rootObj, "Spawn(0,0): SmallProps_12", new Vector3(-6f, 1f, -6f));
            Tile(rootObj, "Tile(0,0): CubeTiles_8", new Vector3(-6f, 1f, -6f));
            return rootObj;
        });
        Boot(Content(island));
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        var node = pather.mapGenerator!.nodeGrid![column, 6];
        Assert.NotNull(node);
        // Rounding chooses the cell but must not move the tile: the node keeps the exact x.
        Assert.Equal(x, node!.worldPosition.X);
    }

    /// <summary>
    /// Both tiles round to column 6 and have the same height. The node's position stays with the
    /// first, at x 0.2, since only a strictly higher object takes it over, while the kind still
    /// comes from the later one.
    /// </summary>
    [Fact]
    public void AnObjectAsHighAsTheAnchorDoesNotMoveIt()
    {
        var island = new ObjectTemplate("same", parent =>
        {
            var rootObj = new GameObject("same", parent);
            Tile(rootObj, "Tile(0,0): CubeTiles_8", new Vector3(0.2f, 1f, 0f));
            Tile(rootObj, "Tile(0,0): CubeTiles_6", new Vector3(-0.2f, 1f, 0f));
            Tile(rootObj, "Spawn(0,0): SmallProps_12", new Vector3(-6f, 1f, -6f));
            Tile(rootObj, "Tile(0,0): CubeTiles_8", new Vector3(-6f, 1f, -6f));
            return rootObj;
        });
        Boot(Content(island));
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        var node = Node(6, 6);
        Assert.Equal(0.2f, node.worldPosition.X);
        Assert.Equal(TileKind.JungleWater, node.tileKind);
        // Every other cell of this template is empty; the grid passes must step over them.
        Assert.Null(pather.mapGenerator!.nodeGrid![0, 12]);
        SceneRun.Root.mapGenerator.ClearMap();
        Assert.Null(pather.mapGenerator!.nodeGrid);
    }

    /// <summary>
    /// The "(0,0)" in the names does not place anything: the tests use it for objects in different
    /// cells, and the cell follows from the local position. What counts is the sprite name after
    /// the colon.
    /// </summary>
    private static void Tile(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = local;
        go.AddComponent<IsoTile>();
        go.AddComponent<SpriteRenderer>().sprite = PlaceholderArt.Make(Utils.CleanString(name));
    }

    [Fact]
    public void SailingBackSpawnsNoEnemiesAndKeepsThePreviousEncounter()
    {
        // Encounter 1 is the boss fight with a timer, so the lock and the 60 second countdown are
        // on before the ship turns back.
        var root = FightOn(1);
        Assert.True(run.runLocked);
        Assert.True(run.onTimerMap);
        Assert.Equal(60f, run.mapTimer);
        Assert.Equal(1, run.enemyUnitsAlive);

        root.mapGenerator.ClearMap();
        // The flags are cleared by hand so that the checks at the end can tell whether SetupScene
        // sets them again. Left on, they would prove nothing about the boat.
        run.runLocked = false;
        run.onTimerMap = false;
        run.mapTimer = 0f;
        run.sailBack = true;
        run.currentMap = MapKind.Boat;
        root.SetupScene();

        Assert.True(run.onSafeBoat);
        // The previous encounter is still the current one, boss flag included. The empty spawn
        // list and the missing lock therefore come from being on the safe boat, not from a changed
        // encounter.
        Assert.True(run.currentMapSpawn.bossFight);
        Assert.Empty(root.mapGenerator.spawnPlan.unitKinds);
        Assert.Empty(run.allEnemyIDs);
        Assert.Equal(0, run.enemyUnitsAlive);
        // A boss encounter on the safe boat neither locks running away nor starts the countdown.
        Assert.False(run.runLocked);
        Assert.False(run.onTimerMap);
        Assert.Equal(0f, run.mapTimer);
    }

    /// <summary>
    /// Encounter 2 has free water and opens both cells; encounter 0 lacks it and they stay blocked.
    /// In the third row the same free water encounter is carried onto the safe boat, where it has
    /// no effect.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    public void FreeWaterOpensBoatWaterAndFenceOnlyInAFight(int encounter, bool thenSafeBoat, bool blocked)
    {
        var root = FightOn(encounter);
        if (thenSafeBoat)
        {
            root.mapGenerator.ClearMap();
            run.sailBack = true;
            run.currentMap = MapKind.Boat;
            root.SetupScene();
            // Shows that the flag survived the change of map, so the blocked cells below are the
            // work of the safe boat rule.
            Assert.True(run.currentMapSpawn.freeWater);
        }
        Assert.Equal(blocked, Node(0, 0).blocked);
        Assert.Equal(blocked, Node(1, 0).blocked);
        // Plain grass in the same row, walkable in every case, to show that the rule reaches no
        // further than boat water and fence.
        Assert.False(Node(2, 0).blocked);
    }

    /// <summary>
    /// The cap is 7, so slots 0 to 6 come along, less slot 2, which has no health. Of slots 7 and 8
    /// at most one pet joins, tried in order. A monkey has 12 health at level 1: 6 left, exactly
    /// half, keeps it aboard, while 7 is enough. The wimbrel is let in even with 1 health.
    /// </summary>
    public static TheoryData<string, UnitKind, int, UnitKind, int, int[]> CrewRows => new()
    {
        // slot 7 kind and health share, slot 8 kind and health share, spawned slots
        { "no pet aboard", UnitKind.Brawler, 100, UnitKind.Brawler, 100, new[] { 0, 1, 3, 4, 5, 6 } },
        { "tired pet passed over for the wimbrel", UnitKind.Monkey, 40, UnitKind.Wimbrel, 10, new[] { 0, 1, 3, 4, 5, 6, 8 } },
        { "healthy pet first", UnitKind.Monkey, 60, UnitKind.Wimbrel, 100, new[] { 0, 1, 3, 4, 5, 6, 7 } },
        { "no pet fit to come", UnitKind.Monkey, 50, UnitKind.Brawler, 100, new[] { 0, 1, 3, 4, 5, 6 } },
    };

    [Theory]
    [MemberData(nameof(CrewRows))]
    public void CrewAboveTheCapStaysAboardExceptOnePet(string row, UnitKind kind7, int share7, UnitKind kind8, int share8, int[] slots)
    {
        var root = FightOn(0);
        var crew = new List<CrewMember>();
        for (int i = 0; i < 7; i++) crew.Add(new(i == 0 ? UnitKind.Captain : UnitKind.Brawler, 0));
        crew.Add(new(kind7, 1));
        crew.Add(new(kind8, 1));
        BattleDriver.SetCrew(SceneRun.Root, crew);
        // A dead member still uses up its slot under the cap. Six are spawned, and the healthy
        // brawler in slot 7 does not move up to fill the gap.
        database.unitsHealth[2] = 0;
        // Level 1: maximum health is 1.2 × the kind's health.
        database.unitsHealth[7] = (int)(share7 / 100f * 1.2f * content.unitDict[kind7].health);
        // A tenth of the wimbrel's 9.6 is cut to 0, which would mean dead. The lower limit of 1
        // keeps it alive, so the row tests a badly hurt pet.
        database.unitsHealth[8] = Math.Max(1, (int)(share8 / 100f * 1.2f * content.unitDict[kind8].health));
        Assert.Equal(7, database.UnitCap);

        // The island was already filled by FightOn with the starting crew. This deals the units
        // again from the crew and health written above.
        root.mapGenerator.ResetUnits();

        // Sorted because the test is about who comes, not in which order they were spawned.
        var spawned = Units(run.allUnitIDs, run.allUnits).Select(u => u.ownedIndex).OrderBy(s => s).ToArray();
        Assert.True(slots.SequenceEqual(spawned), $"{row}: {string.Join(",", spawned)}");
        Assert.Equal(slots.Length, run.allyUnitsAlive);
    }

    [Fact]
    public void ResetUnitsCountsEveryoneAgainAndPaysEachKillOnce()
    {
        var root = FightOn(0);
        run.gameLocked = true; // nobody decides anything; routines still run
        Assert.Equal(3, run.allyUnitsAlive);
        Assert.Equal(2, run.enemyUnitsAlive);

        var slime = run.allEnemies[run.allEnemyIDs[0]];
        // Ends the fight of one slime before the reset, so that there are rewards and a kill count
        // to take back.
        Kill(slime);
        Assert.Equal(1, run.enemyUnitsAlive);
        Assert.Equal(4, events.goldReward); // level 1
        Assert.Equal(2, events.expReward);
        Assert.Equal(1, run.enemiesKilled);

        // Brings the killed slime back, so its 4 gold and 2 experience have to go as well. If they
        // stayed, resetting after each kill would pay for the same enemies again and again.
        root.mapGenerator.ResetUnits();
        Assert.Equal(3, run.allyUnitsAlive);
        Assert.Equal(2, run.enemyUnitsAlive);
        Assert.Equal(3, run.allUnitIDs.Count);
        Assert.Equal(2, run.allEnemyIDs.Count);
        Assert.Equal(0, events.goldReward);
        Assert.Equal(0, events.expReward);
        // The victory text counts only the kills that stand.
        Assert.Equal(0, run.enemiesKilled);

        // Ids are read again from the list, since the reset registered new entries. One kill pays
        // 4, not 8, which shows that nothing was left over from before.
        Kill(run.allEnemies[run.allEnemyIDs[1]]);
        Assert.Equal(4, events.goldReward);
        Assert.Equal(1, run.enemiesKilled);
        AssertOccupantsMatchRegistry();
    }

    [Fact]
    public void ResetUnitsEndsTheShotsInFlightWithoutTheirHits()
    {
        var root = FightOn(0);
        run.gameLocked = true;
        var shooter = run.allUnits[run.allUnitIDs[0]];
        var target = run.allEnemies[run.allEnemyIDs[0]];
        // Aimed at a node and not at a unit, and still on its way when the reset comes. Unit
        // objects are pooled, so its shooter may be someone else a moment later.
        var shot = services.Spawnprojectile(ProjectileKind.Hit, shooter, target.currentNode)!;
        Assert.False(shot.disposed);

        root.mapGenerator.ResetUnits();
        Assert.True(shot.disposed);
        Assert.False(shot.gameObject.activeSelf);
        // Half a second, to give a hit that was still pending the time to land.
        host.Step(30);
        // Nobody on the island was hit by the old shot, whoever its shooter's object became.
        Assert.All(Units(run.allUnitIDs, run.allUnits), u => Assert.Equal(u.MaxHealth, u.Health));
        Assert.All(Units(run.allEnemyIDs, run.allEnemies), u => Assert.Equal(u.MaxHealth, u.Health));
    }

    [Fact]
    public void ResetUnitsUnmarksOnlyLivingUnitsAndHidesWaterOverlays()
    {
        var root = FightOn(0);
        run.gameLocked = true;
        var gen = root.mapGenerator;
        // (5, 6) stands behind the tree at (6, 6); (3, 6) is water.
        gen.SpawnTempAllyUnit(UnitKind.Slime, Node(5, 6), EffectKind.None);
        // The unit is filed by its kind's side and not by the method's name: the slime goes to the
        // enemies and the brawler to the crew. The newest entry is the last id in each list.
        gen.SpawnTempAllyUnit(UnitKind.Brawler, Node(3, 6), EffectKind.None);
        var behindTree = run.allEnemies[run.allEnemyIDs[^1]];
        var wader = run.allUnits[run.allUnitIDs[^1]];
        Assert.Equal((5, 6), behindTree.currentNode.gridPosition);
        Assert.Equal((3, 6), wader.currentNode.gridPosition);
        Assert.Equal(1, Node(6, 6).maskCount);
        Assert.True(Node(3, 6).waterOverlay!.enabled);

        // Dying takes the slime's mark off the tree. The reset must then leave it out, because
        // taking the mark away twice would bring the count to -1.
        Kill(behindTree);
        Assert.Equal(0, Node(6, 6).maskCount);

        gen.ResetUnits();
        // The new units stand on randomly drawn nodes, and one of them may be behind the tree. The
        // expected count is therefore worked out from where they are, and the overlay is checked
        // in the same way.
        Assert.Equal(ExpectedMaskCount(6, 6), Node(6, 6).maskCount);
        Assert.Equal(Units(run.allUnitIDs, run.allUnits).Any(u => u.currentNode == Node(3, 6)),
            Node(3, 6).waterOverlay!.enabled);
        Assert.All(AllNodes(), n => Assert.True(n.maskCount >= 0));
    }

    [Fact]
    public void AReusedDeadUnitIsHandledThroughItsNewEntryOnly()
    {
        var root = FightOn(0);
        run.gameLocked = true;
        var slime = run.allEnemies[run.allEnemyIDs[0]];
        // Kept now because the object gets a new id when it is reused, while the enemy list goes
        // on holding it under this one.
        int oldId = slime.unitID;
        Kill(slime);
        // The pooled object comes back as a summoned ally.
        root.mapGenerator.SpawnTempAllyUnit(UnitKind.Wimbrel, Node(6, 9), EffectKind.None);
        Assert.Same(slime, run.allUnits[run.allUnitIDs[^1]]);
        Assert.Same(slime, run.allEnemies[oldId]);
        // The dead flag can't tell here, since the object is alive again as an ally. IsLive
        // answers for the pair of object and id, and the old id no longer belongs to this unit.
        Assert.False(MapGenerator.IsLive(slime, oldId));
        Assert.Equal(4, run.allyUnitsAlive);

        // Nobody takes the summoned ally for the enemy it was: the crew aims at the other slime, the other slime
        // has no friend left to follow, and an item's walk over the enemies passes it over.
        var other = run.allEnemies[run.allEnemyIDs[1]];
        foreach (var crew in Units(run.allUnitIDs, run.allUnits))
            Assert.Same(other.currentNode, pather.GetClosestTarget(crew));
        var walked = new List<Unit>();
        SceneRun.Root.itemController.ForEachLivingEnemy((u, _) => walked.Add(u), ItemKind.None);
        Assert.Equal(new[] { other }, walked);
        // With no other living enemy, the answer is the unit's own node.
        Assert.Same(other.currentNode, pather.GetClosestAlly(other, true));
        // An item's marks on the enemies, its effect and its tint, pass it over as well.
        content.itemDict[ItemKind.Cannon] = new ScriptableItem
        {
            itemType = ItemKind.Cannon, enemySlow = 10, duration = 3, effectType = EffectKind.Hit, effectEnemy = true,
            colorEnemy = true, effectColor = new Color(0f, 0f, 1f, 1f),
        };
        database.databaseStruct.ownedItems.Add(ItemKind.Cannon);
        database.databaseStruct.itemCharges.Add(1);
        database.databaseStruct.topIndex = 0;
        // The cannon was added last, so the last index selects it.
        root.itemController.cardIndex = database.databaseStruct.ownedItems.Count - 1;
        root.itemController.UseItem();
        Assert.True(other.forcingColor);
        // One effect on the living slime's node and none on the wimbrel's shows that the item
        // skipped the stale entry when it placed effects, and not just when it tinted.
        Assert.Equal(1, other.currentNode.effectCount);
        Assert.False(slime.forcingColor);
        Assert.Equal(0, slime.currentNode.effectCount);

        // The telescope shows the entry as the slime that fell there, not as the wimbrel it became.
        run.gameLocked = false;
        var cc = root.canvasController;
        cc.options.ShowInspect();
        var oc = root.overviewController;
        // The first card belongs to the first enemy entry, the slime that was killed. Its picture
        // and name have to come from what was recorded for the entry, as the object itself now
        // says wimbrel.
        var card = SceneRun.Root.overviewController.bottomCards[0];
        Assert.True(card.deadImage!.activeSelf);
        Assert.Equal("Unit_Slime", card.frameImage!.sprite!.name);
        oc.OnMonsterClick(card, false, 0, false);
        Assert.Equal(content.unitDict[UnitKind.Slime].name, oc.descriptionName!.text);
        Assert.EndsWith("(passing).", oc.descriptionText!.text);
        cc.options.HideOverview(false);
        run.gameLocked = true;

        root.mapGenerator.ResetUnits();
        Assert.Equal(3, run.allyUnitsAlive);
        Assert.Equal(2, run.enemyUnitsAlive);
        Assert.Equal(0, events.goldReward);
        // The object is listed under two ids, one on each side. If the reset gave it back once per
        // entry, the pool would hold it twice and later hand the same object out as two units.
        Assert.Equal(services.unitPool.Count, services.unitPool.Distinct().Count());
        AssertOccupantsMatchRegistry();
    }

    [Fact]
    public void ClearMapRestoresTilesAndGivesTheTemplateBackWithItsOverlaysOff()
    {
        var root = FightOn(0);
        run.gameLocked = true;
        root.mapGenerator.SpawnTempAllyUnit(UnitKind.Brawler, Node(3, 6), EffectKind.None);
        var overlay = Node(3, 6).waterOverlay!;
        var tile = Node(4, 4).nodeSprites[0];
        // Stands for a tile caught in the middle of a bob. ClearMap has to put it back, or the
        // next island built from this template would start with it 0.4 too high.
        tile.objectTransform.position += new Vector3(0f, 0.4f, 0f);
        var template = SceneRun.Root.mapGenerator.mapObj!;
        // Every water tile's overlay is made with the island, switched off until someone wades in.
        int overlays = template.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count(r => r.gameObject.name == "WaterOverlay");
        // Cells (3, 6) and (5, 5) both have jungle water, so there is more than the one that the
        // brawler switched on.
        Assert.True(overlays > 1);

        root.mapGenerator.ClearMap();
        Assert.False(overlay.enabled);
        Assert.Equal(tile.startPosition, tile.objectTransform.position);
        // The template object is switched off and kept for the next visit, which is why its tiles
        // and overlays must be left in their resting state.
        Assert.False(template.activeSelf);
        Assert.Empty(run.allUnitIDs);

        // The same template again: its overlay is reused, not made a second time.
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        Assert.Same(template, SceneRun.Root.mapGenerator.mapObj);
        Assert.Same(overlay, Node(3, 6).waterOverlay);
        // Compares the whole number of overlays, so one made a second time on a tile nobody waded
        // into is noticed too.
        Assert.Equal(overlays, template.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count(r => r.gameObject.name == "WaterOverlay"));
    }

    [Fact]
    public void CutAwayAndHitTintShowThroughTheRendererColour()
    {
        var content = Content();
        // The damage curve falls in a straight line from 1 to 0 over one unit of time, so the tint
        // is strongest at the hit and fades out. The default content has no curves, hence the
        // separate content set.
        content.curves = new[] { new ScriptableCurve { curveType = CurveKind.ColorDamageCurve, animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f) } };
        var root = Boot(content);
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        run.gameLocked = true;
        var treeRenderer = Node(6, 6).nodeSprites[1].spriteRenderer!;
        host.Step();
        Assert.Equal(Color.White, treeRenderer.color);
        // Cell (5, 6) is directly behind the tree, which raises the tree's mask count to 1. The
        // colour follows in the next step, so the test steps before it looks.
        root.mapGenerator.SpawnTempAllyUnit(UnitKind.Slime, Node(5, 6), EffectKind.None);
        host.Step();
        Assert.Equal(MapGenerator.CutAwayColor, treeRenderer.color);

        // A hit flashes the unit red on screen, then it shows its plain sprite again.
        var slime = run.allEnemies[run.allEnemyIDs[0]];
        var sprite = slime.spriteRenderer!;
        Assert.Equal(Color.White, sprite.color);
        slime.Damage(1, false);
        // Red stays at 1 while green and blue fall together, so the lowest green value seen is the
        // measure of how red the flash became.
        float reddest = 1f;
        for (int f = 0; f < 30; f++)
        {
            host.Step();
            Assert.Equal(1f, sprite.color.r, 3);
            Assert.Equal(sprite.color.g, sprite.color.b, 3);
            reddest = MathF.Min(reddest, sprite.color.g);
        }
        Assert.True(reddest < 0.5f, $"the flash only reached {reddest}");
        Assert.True(host.StepUntil(() => sprite.color == Color.White, 120));
    }

    /// <summary>
    /// Counts again, from positions alone, how many living units the prop at (i, j) hides, as a
    /// check on the running count in the node. Dead units are left out because their mark went when
    /// they died.
    /// </summary>
    private int ExpectedMaskCount(int i, int j)
    {
        int count = 0;
        foreach (var u in Units(run.allUnitIDs, run.allUnits).Concat(Units(run.allEnemyIDs, run.allEnemies)))
        {
            if (u.dead) continue;
            var (x, y) = u.currentNode.gridPosition;
            // Positive values mean the prop's cell is nearer the viewer than the unit's.
            int a = i - x, b = j - y;
            // Rows nearer the viewer, less two per level the cell stands above the unit's.
            int rows = a + b - 2 * (int)MathF.Round(Node(i, j).worldPosition.Y - u.currentNode.worldPosition.Y);
            // A prop hides the cells straight behind it and those one column to either side. A
            // unit at (5, 6) has a = 1, b = 0 and 1 row, so the tree at (6, 6) counts it. A unit
            // on the raised cell (5, 5) has a = b = 1 and stands one level higher, which makes 2 +
            // 2 = 4 rows, also counted.
            bool counted = a == b ? rows is 2 or 4 or 6 : Math.Abs(a - b) == 1 && rows is 1 or 3 or 5;
            if (counted) count++;
        }
        return count;
    }

    private static IEnumerable<GridNode> AllNodes()
    {
        foreach (var n in pather.mapGenerator!.nodeGrid!) if (n != null) yield return n;
    }

    /// <summary>
    /// Checks both directions: an occupied node must name a living unit that stands there, and a
    /// living unit must be named by its own node. One direction alone would miss either an occupant
    /// left behind by a unit that is gone or a unit that never claimed its cell.
    /// </summary>
    private static void AssertOccupantsMatchRegistry()
    {
        var live = Units(run.allUnitIDs, run.allUnits).Concat(Units(run.allEnemyIDs, run.allEnemies))
            .Where(u => !u.dead).ToList();
        foreach (var n in AllNodes())
        {
            if (n.occupantId == -1) continue;
            Assert.Contains(live, u => u.unitID == n.occupantId && u.currentNode == n);
        }
        Assert.All(live, u => Assert.Equal(u.unitID, u.currentNode.occupantId));
    }

    /// <summary>
    /// The damage is far above any health in the fixture. Death is not immediate, so frames run
    /// until the unit is marked dead, for at most two seconds; other routines advance in that time
    /// as well, so lock the game first if nobody else should act.
    /// </summary>
    private void Kill(Unit unit)
    {
        unit.Damage(10000, false);
        Assert.True(host.StepUntil(() => unit.dead, 120));
    }
}
