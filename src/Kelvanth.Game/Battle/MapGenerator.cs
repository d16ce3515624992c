using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// Turns the island template of the current stage into the battle grid, spawns enemies and crew, keeps the
/// registry of the units on the island and ticks them, and takes the island down again.
/// </summary>
public sealed partial class MapGenerator : GameBehaviour
{
    public const int GridSize = 13;
    public const int GridHalf = 6;
    public const string TexSizeXParameter = "_TexSizeX";
    public const string TexSizeYParameter = "_TexSizeY";
    public const string TintParameter = "_ColorRGBA_Color_1";

    /// <summary>The battle grid of the island shown, null between islands.</summary>
    public GridNode?[,]? nodeGrid;
    public GameObject? mapObj;

    public SpawnPlan spawnPlan;
    public float wavePhase;
    public float waveOffset;
    public Vector3 cubePosition;

    /// <summary>Shown when a prop is cut away: the renderer multiplies this into the prop.</summary>
    public static readonly Color CutAwayColor = new(1f, 1f, 1f, 0.35f);

    // Renderers that carry the prop mask material, so the late step can show the cut-away without a grid pass.
    private readonly List<SpriteRenderer> maskedRenderers = new();
    // Water overlays live in the template's hierarchy; a template used again gets its old ones back
    // instead of growing a new object per visit.
    private readonly Dictionary<Transform, SpriteRenderer> overlaysByTile = new();
    private readonly List<GameObject> walkBuffer = new(256);
    private readonly List<Unit> disposeBuffer = new(64);

    public void Setup()
    {
        run.enemyUnitsAlive = 0;
        run.allyUnitsAlive = 0;
        run.specialDeadUnits.Clear();
        run.allUnitIDs.Clear();
        run.allEnemyIDs.Clear();
        run.allUnits.Clear();
        run.allEnemies.Clear();
        run.registeredKinds.Clear();
        BuildGrid();
        SpawnEnemies();
        SpawnCrew();
        FreeBoatWater();
    }

    /// <summary>The ship template follows the ship items and whether the run is in Hell.</summary>
    public static int BoatPrefabIndex(bool goldenShip, bool silverShip, bool inHell)
        => (goldenShip ? 2 : silverShip ? 1 : 0) + (inHell ? 3 : 0);

    public void BuildGrid()
    {
        var unitKinds = new List<UnitKind>();
        var allyNodes = new List<GridNode>();
        var enemyNodes = new List<GridNode>();

        if (run.currentMap == MapKind.Boat)
            run.currentPrefabIndex = BoatPrefabIndex(database.passive.hasGoldenShip, database.passive.hasSilverShip, record.onHell);
        // However the hell stage arrived here, it must name an authored encounter.
        if (run.currentMap == MapKind.Hell) run.currentIndex = content.HellSpawnIndex(run.currentIndex);

        mapObj = SpawnMap();
        mapObj?.SetActive(true);

        if (!run.sailBack && content.mapDict.TryGetValue(run.currentMap, out var map)
            && run.currentIndex >= 0 && run.currentIndex < map.mapSpawns.Count)
        {
            run.currentMapSpawn = map.mapSpawns[run.currentIndex].Clone();
            var entries = run.currentMapSpawn.spawnUnits;
            for (int e = 0; e < entries.Count; e++)
                for (int k = 0; k < entries[e].amount; k++) unitKinds.Add(entries[e].units);
        }

        var grid = new GridNode?[GridSize, GridSize];
        nodeGrid = grid;
        maskedRenderers.Clear();

        if (mapObj != null)
        {
            walkBuffer.Clear();
            mapObj.transform.Walk(walkBuffer);
            for (int o = 0; o < walkBuffer.Count; o++)
            {
                var obj = walkBuffer[o];
                var tile = obj.GetComponent<IsoTile>();
                if (tile != null) ReadTileObject(grid, obj, tile.gridPosition, allyNodes, enemyNodes);
            }
            walkBuffer.Clear();
        }

        AdoptWaterOverlays(grid);
        PrepareWaterOverlays(grid);

        if (!run.onSafeBoat)
        {
            if (run.currentMapSpawn.bossFight) run.runLocked = true;
            if (run.currentMapSpawn.timerMap)
            {
                run.onTimerMap = true;
                run.mapTimer = 60f;
            }
        }

        spawnPlan = new SpawnPlan(allyNodes, enemyNodes, unitKinds);
    }

    private void ReadTileObject(GridNode?[,] grid, GameObject obj, Vector3 p, List<GridNode> allyNodes, List<GridNode> enemyNodes)
    {
        int i = Mathx.RoundToInt(p.X) + GridHalf;
        int j = Mathx.RoundToInt(p.Z) + GridHalf;
        // The loader keeps templates inside the grid; an object outside it has no cell to join.
        if (Utils.OutOfBounds(i, j)) return;
        string name = Utils.CleanString(obj.name);
        var node = grid[i, j] ??= new GridNode((i, j));

        var prop = GameHelpers.PropKindFromSprite(name);
        var tileKind = GameHelpers.TileKindFromSprite(name);

        if (prop == PropKind.EnemySpawnNode || prop == PropKind.AllySpawnNode)
        {
            (prop == PropKind.EnemySpawnNode ? enemyNodes : allyNodes).Add(node);
            var marker = obj.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (marker != null) marker.enabled = false;
            return;
        }

        bool mask = false;
        if (prop != PropKind.None)
        {
            node.propKind = prop;
            mask = content.propDict.TryGetValue(prop, out var propDef) && propDef.hasMask;
        }
        if (tileKind != TileKind.None)
        {
            node.SetNodeType(tileKind, content);
            mask = content.nodeDict.TryGetValue(tileKind, out var nodeDef) && nodeDef.hasMask;
        }

        var nodeSprite = new NodeSprite(obj.transform, mask);
        node.nodeSprites.Add(nodeSprite);

        if (mask && prop != PropKind.None && nodeSprite.spriteRenderer != null)
        {
            var renderer = nodeSprite.spriteRenderer;
            if (services.propMaskMaterial != null) renderer.material = services.propMaskMaterial;
            var size = content.propDict[prop].maskSize;
            var own = renderer.material;
            own.SetFloat(TexSizeXParameter, size.X);
            own.SetFloat(TexSizeYParameter, size.Y);
            own.SetFloat(GridNode.MaskParameter, 0f);
            renderer.color = Color.White;
            maskedRenderers.Add(renderer);
        }

        if (p.Y > node.worldPosition.Y) node.worldPosition = p;
    }

    private void AdoptWaterOverlays(GridNode?[,] grid)
    {
        if (overlaysByTile.Count == 0) return;
        for (int i = 0; i < GridSize; i++)
            for (int j = 0; j < GridSize; j++)
            {
                var node = grid[i, j];
                if (node == null || node.nodeSprites.Count == 0) continue;
                if (overlaysByTile.TryGetValue(node.nodeSprites[0].objectTransform, out var overlay))
                {
                    overlay.enabled = false;
                    node.waterOverlay = overlay;
                }
            }
    }

    /// <summary>
    /// Makes the still missing overlays of water tiles now, switched off: made on the first wade they would
    /// be built in the middle of a fight.
    /// </summary>
    private void PrepareWaterOverlays(GridNode?[,] grid)
    {
        for (int i = 0; i < GridSize; i++)
            for (int j = 0; j < GridSize; j++)
            {
                var node = grid[i, j];
                if (node == null || node.waterOverlay != null || node.nodeDefinition is not { hasMask: true }) continue;
                node.ShowWaterOverlay(true);
                node.ShowWaterOverlay(false);
            }
    }

    /// <summary>The island template instance: from its pool, else a new copy of the template.</summary>
    public GameObject? SpawnMap()
    {
        if (!content.mapDict.TryGetValue(run.currentMap, out var map)) return null;
        int index = Math.Clamp(run.currentPrefabIndex, 0, map.mapPrefabs.Count - 1);
        if (index < 0) return null;
        var pool = map.mapPool[index];
        if (pool.Count > 0) return pool.Dequeue();
        return map.mapPrefabs[index].Instantiate(services.mapTransform);
    }

    public void SpawnEnemies()
    {
        var kinds = spawnPlan.unitKinds;
        if (kinds == null) return;
        for (int k = 0; k < kinds.Count; k++)
        {
            var node = spawnPlan.RandomEnemyNode();
            if (node == null) return;
            SpawnAndNote(kinds[k], node, -1, EffectKind.None);
        }
    }

    public void SpawnCrew()
    {
        var record = database.databaseStruct;
        var owned = record.ownedUnits;
        var health = database.unitsHealth;
        int cap = database.UnitCap;
        int n = Math.Clamp(owned.Count, 0, cap);
        for (int a = 0; a < n && a < health.Count; a++)
        {
            if (health[a] == 0) continue;
            var node = spawnPlan.RandomAllyNode();
            if (node == null) return;
            services.SpawnUnit(owned[a], node, a);
        }

        if (!database.passive.hasWimbrel || owned.Count < cap) return;
        int pet = PetBeyondCap(owned, record.unitsLevel, health, cap);
        if (pet < 0) return;
        var petNode = spawnPlan.RandomAllyNode();
        if (petNode != null) services.SpawnUnit(owned[pet], petNode, pet);
    }

    /// <summary>The first cabin slot holding a pet that is a Wimbrel or above half its health; -1 when none.</summary>
    public int PetBeyondCap(List<UnitKind> owned, List<int> levels, List<int> health, int cap)
    {
        for (int a = cap; a < owned.Count && a < health.Count && a < levels.Count; a++)
        {
            if (!content.unitDict.TryGetValue(owned[a], out var def) || !def.petUnit) continue;
            if (owned[a] == UnitKind.Wimbrel) return a;
            float max = (1f + (levels[a] + 1) * 0.1f) * def.health;
            if (health[a] / max > 0.5f) return a;
        }
        return -1;
    }

    public void FreeBoatWater()
    {
        if (!run.currentMapSpawn.freeWater || run.sailBack || run.onSafeBoat) return;
        var grid = nodeGrid;
        if (grid == null) return;
        for (int i = 0; i < GridSize; i++)
            for (int j = 0; j < GridSize; j++)
            {
                var node = grid[i, j];
                if (node == null) continue;
                if (node.tileKind == TileKind.BoatWater || node.tileKind == TileKind.BoatFence) node.blocked = false;
            }
    }

    // The list length is read anew each step: a unit's step may spawn more units, ticked in the same pass.
    public void Tick()
    {
        for (int k = 0; k < run.allUnitIDs.Count; k++)
        {
            int id = run.allUnitIDs[k];
            var unit = run.allUnits[id];
            if (IsLive(unit, id)) unit.Tick();
        }
        for (int k = 0; k < run.allEnemyIDs.Count; k++)
        {
            int id = run.allEnemyIDs[k];
            var unit = run.allEnemies[id];
            if (IsLive(unit, id)) unit.Tick();
        }
    }

    /// <summary>
    /// A registry entry is live while its unit has not died and still carries the entry's id: a dead unit's
    /// object goes back to the pool and may be set up again under a new id, which it is ticked by.
    /// </summary>
    public static bool IsLive(Unit unit, int id) => !unit.dead && unit.unitID == id;

    public void LateTick()
    {
        for (int k = 0; k < run.allUnitIDs.Count; k++)
        {
            int id = run.allUnitIDs[k];
            var unit = run.allUnits[id];
            if (!IsLive(unit, id)) continue;
            unit.LateTick();
            ShowTint(unit);
        }
        for (int k = 0; k < run.allEnemyIDs.Count; k++)
        {
            int id = run.allEnemyIDs[k];
            var unit = run.allEnemies[id];
            if (!IsLive(unit, id)) continue;
            unit.LateTick();
            ShowTint(unit);
        }
        ShowCutAways();
    }

    /// <summary>
    /// The tint parameter is added to the sprite (black: none, red: the hit flash). The renderer only
    /// multiplies a colour, so the nearest multiply is mirrored into the renderer's colour.
    /// </summary>
    public static void ShowTint(Unit unit)
    {
        var renderer = unit.spriteRenderer;
        if (renderer == null) return;
        var material = renderer.sharedMaterial;
        if (material == null || !material.HasColor(TintParameter)) return;
        renderer.color = TintToMultiply(material.GetColor(TintParameter));
    }

    /// <summary>Black leaves the sprite as it is; a full colour leaves only that colour.</summary>
    public static Color TintToMultiply(Color tint)
    {
        float r = Mathx.Clamp01(tint.r), g = Mathx.Clamp01(tint.g), b = Mathx.Clamp01(tint.b);
        float keep = 1f - MathF.Max(r, MathF.Max(g, b));
        return new Color(keep + r, keep + g, keep + b, 1f);
    }

    private void ShowCutAways()
    {
        for (int k = 0; k < maskedRenderers.Count; k++)
        {
            var renderer = maskedRenderers[k];
            var material = renderer.sharedMaterial;
            bool cut = material != null && material.GetFloat(GridNode.MaskParameter) >= 1f;
            renderer.color = cut ? CutAwayColor : Color.White;
        }
    }

    /// <summary>Every projectile under the map root back to its pool without its hit.</summary>
    private void EndShotsInFlight()
    {
        var mapRoot = services.mapTransform;
        if (mapRoot == null) return;
        var projectiles = ProjectileBuffer;
        mapRoot.gameObject.GetComponentsInChildren(projectiles, includeInactive: true);
        for (int k = 0; k < projectiles.Count; k++) projectiles[k].Dispose(false, false);
        projectiles.Clear();
    }

    public void ClearMap()
    {
        var effects = EffectBuffer;
        var mapRoot = services.mapTransform;
        if (mapRoot != null)
        {
            mapRoot.gameObject.GetComponentsInChildren(effects, includeInactive: true);
            for (int k = 0; k < effects.Count; k++) effects[k].Dispose(false);
            effects.Clear();
        }
        EndShotsInFlight();

        DisposeSide(run.allUnitIDs, run.allUnits, release: false);
        DisposeSide(run.allEnemyIDs, run.allEnemies, release: false);

        var grid = nodeGrid;
        if (grid != null)
        {
            for (int i = 0; i < GridSize; i++)
                for (int j = 0; j < GridSize; j++)
                {
                    var node = grid[i, j];
                    if (node == null) continue;
                    var sprites = node.nodeSprites;
                    for (int s = 0; s < sprites.Count; s++) sprites[s].objectTransform.position = sprites[s].startPosition;
                    // Overlays stay in the template: hidden, and handed to the next build of it.
                    if (node.waterOverlay != null)
                    {
                        node.waterOverlay.enabled = false;
                        if (sprites.Count > 0) overlaysByTile[sprites[0].objectTransform] = node.waterOverlay;
                    }
                }
        }
        for (int k = 0; k < maskedRenderers.Count; k++) maskedRenderers[k].color = Color.White;
        maskedRenderers.Clear();
        nodeGrid = null;

        if (mapObj == null) return;
        mapObj.SetActive(false);
        if (content.mapDict.TryGetValue(run.currentMap, out var map))
        {
            int index = Math.Clamp(run.currentPrefabIndex, 0, map.mapPool.Count - 1);
            if (index >= 0) map.mapPool[index].Enqueue(mapObj);
        }
        mapObj = null;
    }

    private readonly List<EffectController> EffectBuffer = new(64);
    private readonly List<ProjectileController> ProjectileBuffer = new(16);

    /// <summary>
    /// Disposes one side in registry order. With <paramref name="release"/> each living unit also gives
    /// back its node and its tile marks (a dead one already did both when it died) and its water overlay.
    /// </summary>
    private void DisposeSide(List<int> ids, Dictionary<int, Unit> units, bool release)
    {
        var list = disposeBuffer;
        list.Clear();
        for (int k = 0; k < ids.Count; k++)
        {
            var unit = units[ids[k]];
            // The object of a dead unit set up again since is disposed through its newer entry.
            if (unit.unitID == ids[k]) list.Add(unit);
        }
        for (int k = 0; k < list.Count; k++)
        {
            var unit = list[k];
            var node = unit.currentNode;
            if (release && node != null)
            {
                if (!unit.dead)
                {
                    unit.movement.SetUnderNodes(false);
                    if (node.occupantId == unit.unitID) node.occupantId = -1;
                }
                if (node.waterOverlay != null) node.waterOverlay.enabled = false;
            }
            unit.Dispose();
        }
        list.Clear();
        ids.Clear();
        units.Clear();
    }

    /// <summary>Everyone off the island and spawned again from the same plan.</summary>
    public void ResetUnits()
    {
        // A shot still in flight would land as a hit of whatever its shooter's object becomes next.
        EndShotsInFlight();
        WithdrawPendingKills();
        DisposeSide(run.allUnitIDs, run.allUnits, release: true);
        DisposeSide(run.allEnemyIDs, run.allEnemies, release: true);
        run.allyUnitsAlive = 0;
        run.enemyUnitsAlive = 0;
        run.registeredKinds.Clear();
        // Answers for the units just removed must not reach the ones that take their place.
        services.pather?.ResetRequests();
        SpawnEnemies();
        SpawnCrew();
    }

    /// <summary>
    /// Enemies killed so far come back at full health; their rewards and their count in the victory text are
    /// taken back so that each one pays only for the kill that stands.
    /// </summary>
    private void WithdrawPendingKills()
    {
        for (int k = 0; k < run.allEnemyIDs.Count; k++)
        {
            int id = run.allEnemyIDs[k];
            var enemy = run.allEnemies[id];
            if (IsLive(enemy, id)) continue;
            var kind = run.RegisteredKind(id, enemy);
            if (!content.unitDict.TryGetValue(kind, out var def)) continue;
            int level = def.level;
            game.events.goldReward = Math.Max(0, game.events.goldReward - (level + 1) * (level + 1));
            game.events.expReward = Math.Max(0, game.events.expReward - (level + 1));
            run.enemiesKilled = Math.Max(0, run.enemiesKilled - 1);
        }
    }

    private void SpawnAndNote(UnitKind kind, GridNode node, int slot, EffectKind effect) => services.SpawnUnit(kind, node, slot, effect);

    public void SpawnOwnedUnit(UnitKind kind, int slot, bool withSoulEffect)
    {
        if (slot < 0 || slot >= database.unitsHealth.Count || database.unitsHealth[slot] == 0) return;
        var node = spawnPlan.RandomAllyNode();
        if (node == null) return;
        services.SpawnUnit(kind, node, slot, withSoulEffect ? EffectKind.Soul : EffectKind.None);
    }

    public void SpawnTempAllyUnit(UnitKind kind, GridNode node, EffectKind effect)
        => SpawnAndNote(kind, node, -1, effect);
}
