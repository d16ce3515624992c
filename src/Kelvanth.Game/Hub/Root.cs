using System.Collections;

namespace Kelvanth.Game.Hub;

/// <summary>
/// The hub of the one scene: it owns the controllers (the content is its game's catalogue, the run its RunState), starts the
/// game, sets each scene up and ticks everything in a fixed order each frame. The scene changes are its
/// <see cref="voyage"/>, the player's settings its <see cref="settings"/>.
/// </summary>
public sealed partial class Root : GameBehaviour
{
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

    /// <summary>Sailing on, sailing back, running away and the reset of the run; its routines run on this hub.</summary>
    public readonly VoyageRoutes voyage;
    /// <summary>The player's four settings.</summary>
    public readonly GameSettings settings;

    public Root()
    {
        voyage = new VoyageRoutes(this);
        settings = new GameSettings(this);
    }

    /// <summary>When the scene starts: build the content once, then start the game.</summary>
    protected override void Start()
    {
        // No physics stepping exists here; taps are resolved against the grid directly.
        Time.targetFrameRate = 60;
        Screen.keepAwake = true;

        content.Build();
        run.randomEvents.AddRange(content.randomEventKinds);
        StartGame(false);
    }

    public Routine? StartGame(bool afterReset) => StartRoutine(StartGameRoutine(afterReset));

    private IEnumerator StartGameRoutine(bool afterReset)
    {
        run.gameLocked = true;
        services.screenMaterial?.SetFloat(ScreenFilter.Brightness, 0f);

        if (!afterReset)
        {
            database.EarlySetup();
            // The loaded settings reach the camera and the options' labels before anything reads them.
            settings.SetCanvasSize(database.databaseStruct.canvasScale);
            settings.SetGameZoom(database.databaseStruct.gameZoom);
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
                run.currentIndex = content.HellSpawnIndex(record.hellIndex);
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
