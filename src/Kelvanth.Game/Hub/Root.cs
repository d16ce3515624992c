using System.Collections;

namespace Kelvanth.Game.Hub;

/// <summary>
/// The hub of the one scene: it owns the controllers and the content dictionaries (the run is its game's RunState), starts the
/// game and ticks everything in a fixed order each frame.
/// </summary>
public sealed partial class Root : GameBehaviour
{
    // ---- Authored fields (filled by the scene builder) ----
    public ScriptableItem[] items = Array.Empty<ScriptableItem>();
    public ScriptableUnit[] units = Array.Empty<ScriptableUnit>();
    public ScriptableProp[] props = Array.Empty<ScriptableProp>();
    public ScriptableNode[] nodes = Array.Empty<ScriptableNode>();
    public ScriptableName[] names = Array.Empty<ScriptableName>();
    public ScriptableMap[] maps = Array.Empty<ScriptableMap>();
    public ScriptableEvent[] events = Array.Empty<ScriptableEvent>();
    public ScriptableCurve[] curves = Array.Empty<ScriptableCurve>();
    public ScriptableEffect[] effects = Array.Empty<ScriptableEffect>();
    public ScriptableSound[] sounds = Array.Empty<ScriptableSound>();
    public ScriptableProjectile[] projectiles = Array.Empty<ScriptableProjectile>();

    public AudioController audioController = null!;
    public CameraController cameraController = null!;
    public ShopController shopController = null!;
    public PathfindController pathfinder = null!;
    public MapGenerator mapGenerator = null!;
    public NameGenerator nameGenerator = null!;
    public WeatherController weatherController = null!;
    public OverviewController overviewController = null!;
    public EventController eventController = null!;
    public CanvasController canvasController = null!;
    public ItemController itemController = null!;
    public NavigateController navigateController = null!;
    public IntroController introController = null!;
    /// <summary>The strip for what the player must know about the saved run.</summary>
    public NoticeBanner noticeBanner = null!;

    // ---- Class-wide state ----
    public static Dictionary<MapKind, ScriptableMap> mapDict = new();
    public static Dictionary<UnitKind, ScriptableUnit> unitDict = new();
    public static Dictionary<PropKind, ScriptableProp> propDict = new();
    public static Dictionary<TileKind, ScriptableNode> nodeDict = new();
    public static Dictionary<NameList, ScriptableName> nameDict = new();
    public static Dictionary<CurveKind, ScriptableCurve> curveDict = new();
    public static Dictionary<EventKind, ScriptableEvent> eventDict = new();
    public static Dictionary<EffectKind, ScriptableEffect> effectDict = new();
    public static Dictionary<SoundKind, ScriptableSound> soundDict = new();
    public static Dictionary<ItemKind, ScriptableItem> itemDict = new();
    public static Dictionary<ProjectileKind, ScriptableProjectile> projectileDict = new();

    /// <summary>Back to the values a fresh program starts with (tests and a new boot in one process).</summary>
    public static void ResetStatics()
    {
        mapDict = new(); unitDict = new(); propDict = new(); nodeDict = new(); nameDict = new(); curveDict = new();
        eventDict = new(); effectDict = new(); soundDict = new(); itemDict = new(); projectileDict = new();
    }

    /// <summary>When the scene starts: build the content once, then start the game.</summary>
    protected override void Start()
    {
        BuildContent();
        StartGame(false);
    }

    public void BuildContent()
    {
        // No physics stepping exists here; taps are resolved against the grid directly.
        Time.targetFrameRate = 60;
        Screen.keepAwake = true;

        foreach (var u in units) { u.CleanText(); unitDict.Add(u.unitType, u); }
        foreach (var p in props) propDict.Add(p.propType, p);
        foreach (var n in nodes) nodeDict.Add(n.nodeType, n);
        foreach (var m in maps) { m.CreateMapPools(); m.CleanText(); mapDict.Add(m.mapType, m); }
        foreach (var e in events)
        {
            e.CleanText();
            if (e.isRandom) run.randomEvents.Add(e.eventType);
            eventDict.Add(e.eventType, e);
        }
        foreach (var c in curves) curveDict.Add(c.curveType, c);
        foreach (var e in effects) { e.CreatePool(); effectDict.Add(e.effectType, e); }
        foreach (var i in items) { i.CleanText(); itemDict.Add(i.itemType, i); }
        foreach (var s in sounds)
        {
            s.playingSounds = 0;
            s.stackSounds = 0;
            s.CreatePool();
            soundDict.Add(s.soundType, s);
        }
        foreach (var p in projectiles) { p.CreatePool(); projectileDict.Add(p.projectileType, p); }
        LoadNames();
    }

    public void LoadNames()
    {
        foreach (var n in names) nameDict.Add(n.nameType, n);
    }

    public Routine? StartGame(bool afterReset) => StartRoutine(StartGameRoutine(afterReset));

    private IEnumerator StartGameRoutine(bool afterReset)
    {
        run.gameLocked = true;
        services.screenMaterial?.SetFloat(ScreenFilter.Brightness, 0f);

        if (!afterReset)
        {
            database.EarlySetup();
            canvasController.EarlySetup();
            overviewController.EarlySetup();
            itemController.EarlySetup();
        }

        var record = database.databaseStruct;
        if (record.onFight)
        {
            run.sailBack = false;
            if (record.onHell)
            {
                run.currentMap = MapKind.Hell;
                run.currentIndex = HellSpawnIndex(record.hellIndex);
                run.currentPrefabIndex = Utils.RandomInt(0, 3);
            }
            else
            {
                run.currentMap = database.CurrentStage;
                run.currentIndex = database.CurrentIndex;
                run.currentPrefabIndex = database.CurrentMapPrefabIndex;
            }
        }
        else
        {
            run.sailBack = true;
            run.currentMap = MapKind.Boat;
            run.currentIndex = 0;
            run.currentPrefabIndex = database.CurrentMapPrefabIndex;
        }

        if (record.onFight)
        {
            run.gameLocked = false;
            canvasController.FreezeTime();
            services.screenMaterial?.SetFloat(ScreenFilter.Brightness, 1f);
        }

        SetupScene();

        if (!record.firstLogin) introController.Setup(EventKind.GameStart);

        yield return new WaitForSeconds(0.5f);

        if (record.firstLogin && !record.onFight)
        {
            run.gameLocked = false;
            canvasController.FadeBlackScreen(false, 0.75f);
        }
    }

    public void SetupScene()
    {
        run.idCounter = 0;
        run.shantyTimer = 40f;
        run.eventTimer = 0f;
        run.checkedEvents = false;
        run.onTimerMap = false;

        run.onSafeBoat = run.currentMap == MapKind.Boat && run.sailBack;
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, run.onSafeBoat ? 1f : 0f);

        database.Setup();
        weatherController.Setup();
        mapGenerator.Setup();
        audioController.Setup();
        nameGenerator.Setup();
        canvasController.Setup();
        itemController.Setup();
        shopController.Setup();

        run.sailBack = false;
        Tick(true);
    }
}
