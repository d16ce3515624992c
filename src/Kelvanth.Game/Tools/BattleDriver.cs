namespace Kelvanth.Game.Tools;

/// <summary>Who was left standing when a driven battle stopped.</summary>
public enum BattleWinner { None, Allies, Enemies }

/// <summary>One crew member of a driven battle.</summary>
public readonly record struct CrewMember(UnitKind kind, int level);

/// <summary>What to fight: the island, the encounter, the crew, and how to step time.</summary>
public sealed class BattleSetup
{
    public int seed = 1;
    public float frameSeconds = 1f / 60f;
    public MapKind map = MapKind.Jungle;
    public int encounterIndex;
    public int prefabIndex;
    public CrewMember[] crew = { new(UnitKind.Captain, 0), new(UnitKind.Pistoleer, 0), new(UnitKind.Brawler, 0) };
    public int maxFrames = 60 * 180;
    /// <summary>Passive items the crew carries, e.g. a bigger ship for a larger deck.</summary>
    public ItemKind[] passiveItems = Array.Empty<ItemKind>();
}

/// <summary>How a driven battle ended: the winner, the frame it was decided on and a digest of the final state.</summary>
public readonly record struct BattleResult(BattleWinner winner, int endFrame, ulong stateHash, int alliesAlive, int enemiesAlive);

/// <summary>
/// Runs real battles without a window: boots the scene on the given content, puts the crew on an island's
/// encounter and steps fixed frames until one side is gone or the frame limit is reached.
/// </summary>
public sealed class BattleDriver
{
    public readonly BattleSetup setup;
    public readonly HeadlessHost host;
    public Root root = null!;
    public int frame;

    public BattleDriver(BattleSetup setup)
    {
        this.setup = setup;
        host = new HeadlessHost(setup.frameSeconds);
    }

    /// <summary>A fresh engine and game on <paramref name="content"/>, with the battle ready to run.</summary>
    public static BattleDriver Start(BattleSetup setup, ContentSet content, string storeFolder)
    {
        EngineLoop.ResetAll();
        RandomSource.Seed(setup.seed);
        Store.Open(storeFolder);
        Store.DeleteAll();
        var driver = new BattleDriver(setup);
        driver.root = GameScene.Build(content);
        // The hub starts on the first frame: content, the saved record, the safe boat.
        driver.host.Step();
        driver.root.game.database.databaseStruct.passiveItems.AddRange(setup.passiveItems);
        SetCrew(driver.root, setup.crew);
        PrepareIsland(driver.root, setup.map, setup.encounterIndex, setup.prefabIndex);
        return driver;
    }

    /// <summary>
    /// The same fight again from its start in the running scene: the seed, crew and island are set anew while
    /// every pool keeps what earlier fights grew it to.
    /// </summary>
    public void Replay()
    {
        RandomSource.Seed(setup.seed);
        SetCrew(root, setup.crew);
        PrepareIsland(root, setup.map, setup.encounterIndex, setup.prefabIndex);
        frame = 0;
    }

    /// <summary>Runs the whole battle and reports it.</summary>
    public static BattleResult Run(BattleSetup setup, ContentSet content, string storeFolder)
        => Start(setup, content, storeFolder).RunToEnd();

    public BattleResult RunToEnd()
    {
        while (frame < setup.maxFrames && Winner(root) == BattleWinner.None) Step();
        return Result();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            frame++;
        }
    }

    public static BattleWinner Winner(Root root)
    {
        var run = root.game.run;
        if (run.allyUnitsAlive <= 0) return BattleWinner.Enemies;
        if (run.enemyUnitsAlive <= 0) return BattleWinner.Allies;
        return BattleWinner.None;
    }

    public BattleResult Result() => new(Winner(root), frame, StateHash(root), root.game.run.allyUnitsAlive, root.game.run.enemyUnitsAlive);

    /// <summary>Replaces the crew with the given kinds and levels, each at full health.</summary>
    public static void SetCrew(Root root, IReadOnlyList<CrewMember> crew)
    {
        var database = root.game.database;
        var r = database.databaseStruct;
        r.ownedUnits.Clear();
        r.unitsLevel.Clear();
        r.unitsExp.Clear();
        database.unitsHealth.Clear();
        for (int i = 0; i < crew.Count; i++)
        {
            var member = crew[i];
            int baseHealth = root.game.content.unitDict.TryGetValue(member.kind, out var def) ? def.health : 1;
            r.ownedUnits.Add(member.kind);
            r.unitsLevel.Add(member.level);
            r.unitsExp.Add(0);
            database.unitsHealth.Add(Unit.ScaleStat(member.level, baseHealth));
        }
        database.passive.Refresh(database.databaseStruct, root.game.content);
    }

    /// <summary>
    /// Steps the game, tapping the middle of the screen, until the arrival message has opened and been
    /// tapped away (it opens a moment after arrival), so a prepared island fights without a player. An island
    /// that asks a choice first gets the answer that fights: the button whose event does not avoid the fight.
    /// </summary>
    public static void DismissArrivalMessage(Root root, int maxFrames = 900)
    {
        var run = root.game.run;
        var cc = root.canvasController;
        var centre = new System.Numerics.Vector2(320f, 180f);
        for (int f = 0; f < maxFrames && (f < 120 || run.gameLocked || run.screenLocked || WindowOpen(cc)); f++)
        {
            // The host may not have laid the interface out yet: the answer is given as its button gives it.
            if (cc != null && IsOpen(cc.messages.mapOptions)) AnswerWithTheFight(root.game.content, run, cc);
            Input.SetPointer(centre, (f / 6) % 2 == 0);
            EngineLoop.Frame(1f / 60f);
        }
        Input.SetPointer(centre, false);
    }

    private static bool IsOpen(GameObject? window) => window != null && window.activeInHierarchy;

    private static bool WindowOpen(CanvasController? cc) => cc != null && (IsOpen(cc.messages.messageWindow) || IsOpen(cc.messages.lootWindow));

    /// <summary>Refuses when accepting would avoid the fight, else accepts.</summary>
    private static void AnswerWithTheFight(ContentCatalog content, RunState run, CanvasController cc)
    {
        var spawn = run.currentMapSpawn;
        if (content.eventDict.TryGetValue(spawn.eventOnBack, out var accept) && accept.avoidFight) cc.messages.RefuseEvent();
        else cc.messages.AcceptEvent();
    }

    /// <summary>
    /// Leaves whatever island is up and goes straight to a fight on <paramref name="map"/>'s encounter
    /// <paramref name="index"/>, unlocked and in normal time. For a host showing one island from the start.
    /// </summary>
    public static void PrepareIsland(Root root, MapKind map, int index, int prefabIndex = 0)
    {
        var run = root.game.run;
        if (!root.game.content.mapDict.TryGetValue(map, out var def)) throw new ArgumentException($"no map of kind {map}", nameof(map));
        if (def.mapSpawns.Count == 0) throw new ArgumentException($"{map} has no encounters", nameof(map));

        EndFirstStartIntro(root);
        root.mapGenerator.ClearMap();
        root.pathfinder.ResetRequests();
        run.sailing = false;
        run.sailBack = false;
        run.currentMap = map;
        run.currentIndex = Math.Clamp(index, 0, def.mapSpawns.Count - 1);
        run.currentPrefabIndex = Math.Clamp(prefabIndex, 0, Math.Max(0, def.mapPrefabs.Count - 1));
        root.game.database.databaseStruct.onFight = map != MapKind.Boat && map != MapKind.Shop;
        root.SetupScene();
        // The record is saved on quit like any fight: the current cell must name this island, or the next start
        // reopens whatever the cell held as the fight.
        var record = root.game.database.databaseStruct;
        if (record.onFight && record.mapGrid.Count > 0 && record.mapGrid[0].Count > 1)
            record.mapGrid[0][1] = new StageCell(map, run.currentIndex, run.currentPrefabIndex, record.mapGrid[0][1].mapName);

        run.gameLocked = false;
        run.screenLocked = false;
        Time.timeScale = 1f;
        var screen = root.game.services.screenMaterial;
        screen?.SetFloat(ScreenFilter.Brightness, 1f);
        screen?.SetFloat(ScreenFilter.Saturation, 1f);
    }

    /// <summary>
    /// A fresh store is a first start, whose intro would end a few seconds into the fight by freezing time and
    /// opening its message: the prepared fight stands in for the intro, which counts as seen.
    /// </summary>
    private static void EndFirstStartIntro(Root root)
    {
        var intro = root.introController;
        if (intro == null || !intro.playing) return;
        intro.StopAllRoutines();
        if (intro.introCanvas != null) intro.introCanvas.enabled = false;
        root.game.database.databaseStruct.firstLogin = true;
        if (root.game.events.eventOnWait == EventKind.GameStart) root.game.events.eventOnWait = EventKind.None;
    }

    /// <summary>Parses "Kind:index" (the index optional, 0 by default).</summary>
    public static bool TryParseIsland(string text, out MapKind map, out int index)
    {
        index = 0;
        map = MapKind.None;
        int colon = text.IndexOf(':');
        string kind = colon < 0 ? text : text[..colon];
        // A kind by its name only: a number would parse as any kind, named or not.
        if (kind.Length == 0 || !char.IsLetter(kind[0]) || !Enum.TryParse(kind, ignoreCase: true, out map) || map == MapKind.None) return false;
        return colon < 0 || (int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out index));
    }

    /// <summary>Why the content has no such fight, naming the encounters it has; null when it has it.</summary>
    public static string? IslandProblem(IReadOnlyList<ScriptableMap> maps, MapKind map, int index)
    {
        foreach (var m in maps)
        {
            if (m.mapType != map) continue;
            if (m.mapSpawns.Count == 0) return $"{map} has no encounters";
            if (index < m.mapSpawns.Count) return null;
            return m.mapSpawns.Count == 1 ? $"{map} has only encounter 0" : $"{map} has encounters 0-{m.mapSpawns.Count - 1}";
        }
        return $"the content has no {map} map";
    }

    /// <summary>FNV-1a over every registered unit: kind, id, health, death, node and sprite position.</summary>
    public static ulong StateHash(Root root)
    {
        var run = root.game.run;
        ulong h = 14695981039346656037UL;
        h = HashSide(h, run.allUnitIDs, run.allUnits);
        h = HashSide(h, run.allEnemyIDs, run.allEnemies);
        h = Mix(h, run.allyUnitsAlive);
        h = Mix(h, run.enemyUnitsAlive);
        return h;
    }

    private static ulong HashSide(ulong h, List<int> ids, Dictionary<int, Unit> units)
    {
        for (int k = 0; k < ids.Count; k++)
        {
            var u = units[ids[k]];
            h = Mix(h, ids[k]);
            h = Mix(h, (int)u.unitType);
            h = Mix(h, u.unitID == ids[k] ? u.Health : int.MinValue);
            h = Mix(h, u.dead ? 1 : 0);
            var node = u.currentNode;
            h = Mix(h, node != null ? node.gridPosition.x : -1);
            h = Mix(h, node != null ? node.gridPosition.y : -1);
            var p = u.transform.position;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Z));
        }
        return h;
    }

    private static ulong Mix(ulong h, int value)
    {
        uint v = (uint)value;
        for (int b = 0; b < 4; b++)
        {
            h ^= (v >> (8 * b)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}
