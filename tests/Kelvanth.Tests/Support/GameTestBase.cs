
namespace Kelvanth.Tests.Support;

/// <summary>Fresh engine and game state, a private store folder, and a tiny unit table for the crew rules.</summary>
[Collection(SceneCollection.Name)]
public abstract class GameTestBase : IDisposable
{
    protected readonly string storeDir;

    /// <summary>The run of <see cref="game"/>.</summary>
    protected static RunState run => game.run;

    /// <summary>For tests without a built scene: the hub of <see cref="game"/>, which never starts.</summary>
    protected static Root LooseRoot() => hub;

    /// <summary>Hands <see cref="game"/> to what a test made by hand.</summary>
    protected static T Adopted<T>(T behaviour) where T : Behaviour
    {
        game.Adopt(behaviour.gameObject);
        return behaviour;
    }

    protected GameTestBase()
    {
        EngineLoop.ResetAll();
        GameScene.ResetGameState();
        RandomSource.Seed(1234);
        MissingGlyphs.Clear();
        storeDir = Path.Combine(Path.GetTempPath(), "kelvanth-test-" + Guid.NewGuid().ToString("N"));
        Store.Open(storeDir);
    }

    /// <summary>
    /// The game of the scene built last. A test that builds none gets one of its own, a record keeper and a hub
    /// outside any scene build, so the crew and eligibility rules run on their own; a reset engine drops it.
    /// </summary>
    protected static GameContext game
    {
        get
        {
            var roots = Scene.Current.RootObjects;
            for (int i = roots.Count - 1; i >= 0; i--)
                if (roots[i].GetComponent<Root>() is { game: not null } built) return built.game;
            // Inactive: the engine never starts this hub, it only answers the rules' questions.
            var holder = new GameObject("Loose game");
            holder.SetActive(false);
            var database = holder.AddComponent<Database>();
            var loose = new GameContext(new ContentCatalog(new ContentSet()), new RunState(), new GameServices(), database)
            {
                events = holder.AddComponent<EventController>(),
            };
            loose.events.game = loose;
            database.game = loose;
            holder.AddComponent<Root>().game = loose;
            return loose;
        }
    }

    /// <summary>The content of <see cref="game"/>: a test without a scene puts its records in by hand.</summary>
    protected static ContentCatalog content => game.content;

    /// <summary>The services of <see cref="game"/>: sounds, effects, pools, templates.</summary>
    protected static GameServices services => game.services;

    /// <summary>The saved record's keeper of <see cref="game"/>.</summary>
    protected static Database database => game.database;

    /// <summary>The pending event and its rewards of <see cref="game"/>.</summary>
    protected static EventController events => game.events;

    /// <summary>The hub of <see cref="game"/>.</summary>
    protected static Root hub
    {
        get
        {
            var g = game;
            var roots = Scene.Current.RootObjects;
            for (int i = roots.Count - 1; i >= 0; i--)
                if (roots[i].GetComponent<Root>() is { } r && ReferenceEquals(r.game, g)) return r;
            throw new InvalidOperationException("no hub");
        }
    }

    protected static void AddUnit(UnitKind kind, int health, bool pet = false)
        => content.unitDict[kind] = new ScriptableUnit { unitType = kind, health = health, petUnit = pet };

    protected static void AddStartCrewRecords()
    {
        AddUnit(UnitKind.Captain, 30);
        AddUnit(UnitKind.Pistoleer, 15);
        AddUnit(UnitKind.Brawler, 25);
    }

    /// <summary>Every map kind with three empty templates and one encounter per difficulty 1 to 10.</summary>
    protected static void AddMinimalMaps()
    {
        var empty = new ObjectTemplate("empty", p => new GameObject("island", p));
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            if (kind == MapKind.None) continue;
            var map = new ScriptableMap { mapType = kind };
            map.mapPrefabs.AddRange(new[] { empty, empty, empty });
            for (int i = 0; i < 10; i++) map.mapSpawns.Add(new MapSpawn { difficulty = i + 1 });
            map.CreateMapPools();
            content.mapDict[kind] = map;
        }
    }

    /// <summary>
    /// Stores a run that has already seen the intro (start crew, a window of shop cells), so the next
    /// start fades straight in instead of playing the story.
    /// </summary>
    protected static void StoreRunWithIntroSeen(int[]? health = null)
    {
        var r = new DatabaseStruct { quality = 1, audioVolume = 1f, musicVolume = 1f, firstLogin = true, shipsName = "The Test" };
        r.ownedUnits.AddRange(new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler });
        r.unitsLevel.AddRange(new[] { 0, 0, 0 });
        r.unitsExp.AddRange(new[] { 0, 0, 0 });
        for (int i = 0; i < 4; i++)
            r.mapGrid.Add(new List<StageCell> { new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s") });
        Store.SetString(Database.DatabaseKey, XMLGenerator.SerializeObject(r, typeof(DatabaseStruct)));
        Store.SetString(Database.HealthKey, XMLGenerator.SerializeObject(new List<int>(health ?? new[] { 33, 16, 28 }), typeof(List<int>)));
        Store.SetString(Database.VersionKey, Database.saveVersion);
    }

    /// <summary>The notice strip's text when the player can see it: shown, and on the topmost canvas drawn.</summary>
    protected static string? NoticeOnScreen()
    {
        var banner = SceneRun.Root.noticeBanner;
        if (banner?.Shown is not string text) return null;
        var canvases = Canvas.SortedRoots();
        return canvases.Count > 0 && ReferenceEquals(canvases[^1], Canvas.RootOf(banner.strip!.transform)) ? text : null;
    }

    /// <summary>Taps the middle of the screen, on and off, until no story or window holds the game.</summary>
    protected static bool TapUntilUnlocked(HeadlessHost host, int maxFrames)
    {
        var middle = new System.Numerics.Vector2(320f, 180f);
        for (int f = 0; f < maxFrames; f++)
        {
            if (!run.gameLocked && !run.screenLocked)
            {
                Input.SetPointer(middle, false);
                return true;
            }
            Input.SetPointer(middle, (f / 6) % 2 == 0);
            host.Step();
        }
        Input.SetPointer(middle, false);
        return !run.gameLocked && !run.screenLocked;
    }

    public virtual void Dispose()
    {
        // Saves land off the frame loop; one still queued would make the folder again after it is gone.
        if (Store.IsOpen) Store.Current.Flush(10000);
        try { Directory.Delete(storeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
        // Whatever the test showed, typed anywhere in the code or the content: no text draws the font's box. Texts
        // are checked as they are laid out for drawing; the labels still up at the end are laid out here.
        foreach (var obj in Scene.Current.RootObjects)
            foreach (var label in obj.GetComponentsInChildren<Label>(includeInactive: true)) label.ForceLayout();
        if (MissingGlyphs.Count > 0)
            throw new Xunit.Sdk.XunitException($"{MissingGlyphs.Count} text(s) drawn with a character the font has no glyph for, " +
                $"last '{MissingGlyphs.LastChar}' (U+{(int)MissingGlyphs.LastChar:X4}) in \"{MissingGlyphs.LastText}\"");
    }
}
