using System.Numerics;

namespace Kelvanth.Game.Hub;

/// <summary>Builds the game's one scene: camera and screen filter, the hub, every controller and the templates.</summary>
public static class GameScene
{
    /// <summary>Idle numbers of each kind made with the scene.</summary>
    public const int FloatingNumbersPerKind = 16;

    public static Root Build(string contentDir, AssetLibrary assets) => Build(contentDir, () => assets);

    /// <summary>As above, with the assets asked for once the records are read, so that runs while they generate.</summary>
    public static Root Build(string contentDir, Func<AssetLibrary> awaitAssets)
    {
        // The story's faults are listed with the records': one run shows them all.
        var problems = new List<string>();
        ContentSet? content = null;
        StoryContent? story = null;
        try { content = ContentLoader.Load(contentDir, awaitAssets, PlaceholderArt.Make); }
        catch (ContentException e) { problems.AddRange(e.Problems); }
        try { story = StoryLoader.Load(contentDir); }
        catch (ContentException e) { problems.AddRange(e.Problems); }
        var assets = awaitAssets();
        if (story != null) problems.AddRange(ContentValidator.ValidateStory(story, content, assets));
        if (problems.Count > 0) throw new ContentException(problems);
        GameSprites.assets = assets;
        var root = Build(content!);
        root.introController.SetStory(story!, GameSprites.SpriteNamed);
        root.audioController.deathSong = assets.GetClip(AudioController.DeathSongName);
        return root;
    }

    public static Root Build(ContentSet content)
    {
        var services = new GameServices();
        var cameraObj = new GameObject("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.orthographicSize = 11.25f;
        cameraObj.transform.position = new Vector3(0f, 1f, 0f);
        Camera.main = camera;
        var filter = new Material("ScreenFilter", "ScreenFilter");
        filter.SetFloat(ScreenFilter.Saturation, 1f);
        filter.SetFloat(ScreenFilter.Brightness, 1f);
        var post = cameraObj.AddComponent<PostProcess>();
        post.screenMat = filter;
        post.Publish(services);
        services.camera = camera;

        var mapRoot = new GameObject("Map");

        // Controllers first, the hub last: the hub's Start runs after every controller has woken.
        var controllers = new GameObject("Game");
        T Controller<T>(string name) where T : Behaviour, new() => new GameObject(name, controllers.transform).AddComponent<T>();
        var database = Controller<Database>("Database");
        var audio = Controller<AudioController>("AudioController");
        // Songs loop until the next one replaces them or a fade stops them.
        audio.musicSource = audio.gameObject.AddComponent<AudioSource>();
        audio.musicSource.loop = true;
        var cameraController = Controller<CameraController>("CameraController");
        var shop = Controller<ShopController>("ShopController");
        var pathfinder = Controller<PathfindController>("PathfindController");
        var mapGenerator = Controller<MapGenerator>("MapGenerator");
        var names = Controller<NameGenerator>("NameGenerator");
        var weather = Controller<WeatherController>("WeatherController");
        var overview = Controller<OverviewController>("OverviewController");
        var events = Controller<EventController>("EventController");
        var canvas = Controller<CanvasController>("CanvasController");
        var itemController = Controller<ItemController>("ItemController");
        var navigate = Controller<NavigateController>("NavigateController");
        var intro = Controller<IntroController>("IntroController");

        var rootObj = new GameObject("Root");
        var root = rootObj.AddComponent<Root>();
        // The controllers and the hub have their game before any builder below runs.
        var game = new GameContext(new ContentCatalog(content), new RunState(), services, database) { events = events };
        services.canvas = canvas;
        game.Adopt(controllers);
        root.game = game;

        root.audioController = audio;
        root.cameraController = cameraController;
        root.shopController = shop;
        root.pathfinder = pathfinder;
        root.mapGenerator = mapGenerator;
        root.nameGenerator = names;
        root.weatherController = weather;
        root.overviewController = overview;
        root.eventController = events;
        root.canvasController = canvas;
        root.itemController = itemController;
        root.navigateController = navigate;
        root.introController = intro;

        weather.mapGenerator = mapGenerator;
        weather.backgroundMaterial = new Material("SeaBackground", "SeaBackground");
        names.canvasController = canvas;
        events.mapGenerator = mapGenerator;
        events.canvasController = canvas;
        events.shopController = shop;
        canvas.root = root;
        // Handed here once; nothing looks them up later.
        itemController.root = root;
        itemController.nameGenerator = names;
        itemController.mapGenerator = mapGenerator;
        itemController.shopController = shop;
        itemController.eventController = events;
        itemController.canvasController = canvas;
        itemController.audioController = audio;
        shop.overviewController = overview;
        shop.canvasController = canvas;
        shop.eventController = events;
        shop.mapGenerator = mapGenerator;
        shop.audioController = audio;
        overview.mapGenerator = mapGenerator;
        overview.canvasController = canvas;
        HudBuilder.Build(canvas, root);
        root.noticeBanner = NoticeBanner.Build();
        intro.canvasController = canvas;
        intro.eventController = events;
        intro.nameGenerator = names;
        VoyageCanvases.BuildTitle(names, names.transform);
        VoyageCanvases.BuildStory(intro, intro.transform);
        StageMapScreen.Build(navigate, canvas);

        services.mapTransform = mapRoot.transform;
        services.pather = pathfinder;
        pathfinder.mapGenerator = mapGenerator;
        services.soundPrefab = new ObjectTemplate("Sound", parent =>
        {
            var go = new GameObject("Sound", parent);
            var src = go.AddComponent<AudioSource>();
            go.AddComponent<SoundController>().audioSource = src;
            return go;
        });
        services.unitPrefab = BattleTemplates.Unit();
        services.healthBarPrefab = BattleTemplates.HealthBar();
        services.shadowPrefab = BattleTemplates.Shadow();
        services.effectPrefab = BattleTemplates.Effect();
        services.projectilePrefab = BattleTemplates.Projectile();
        services.whiteTextColor = new Color(1f, 1f, 1f, 1f);
        services.redTextColor = new Color(0.86f, 0.2f, 0.2f, 1f);
        services.propMaskMaterial = new Material("PropMask", "PropMask");
        // Numbers made now, not in the middle of the first fight that shows more of them at once than any before.
        services.numbers.Prewarm(FloatingNumbersPerKind);
        // What the builders made (cards, the notice banner, the numbers just made) has it too.
        var roots = Scene.Current.RootObjects;
        for (int i = 0; i < roots.Count; i++) game.Adopt(roots[i]);
        return root;
    }
}
