using System.Numerics;
using Kelvanth.Tests.Battle;

namespace Kelvanth.Tests.Voyage;

/// <summary>
/// The weather clocks, the tile bobbing and animation, the splashes and the sea background, on a small island
/// booted on the real scene. Frames are driven by hand (the hub is locked) so every delta time is known.
/// </summary>
public class WeatherTests : IslandTestBase
{
    private const float Dt = 1f / 60f;

    // Boat water floats hard (potency 1, height 1) at x = 0 and x = 1, the latter two tiles high; grass floats
    // gently and has no renderer; jungle water has frames but does not float.
    private const string SeaIsland = """
        codes g=CubeTiles_8 w=CubeTiles_6 b=CubeTiles_2 a=SmallProps_12 e=SmallProps_13
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1e g1e g1e g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  w1  g1  g1  b1  b1b2 g1 g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1a g1a g1a g1a g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  b1  g1
        """;

    private static readonly Sprite Frame0 = PlaceholderArt.Make("CubeTiles_2");
    private static readonly Sprite Frame1 = PlaceholderArt.Make("CubeTiles_2_anim");
    private static readonly Sprite Overlay0 = PlaceholderArt.Make("CubeTiles_2_overlay_0");
    private static readonly Sprite Overlay1 = PlaceholderArt.Make("CubeTiles_2_overlay_1");

    private static readonly Color[] BoatColours = MakeColours(12, 0.0f);
    private static readonly Color[] JungleColours = MakeColours(4, 0.5f);

    private static Color[] MakeColours(int n, float green)
    {
        var c = new Color[n];
        for (int i = 0; i < n; i++) c[i] = new Color((i + 1) / 16f, green, 0.25f, 1f);
        return c;
    }

    private Root root = null!;
    private WeatherController Weather => root.weatherController;

    private void BootSea()
    {
        var content = Content(IslandTemplate(SeaIsland));
        content.nodes = new[]
        {
            new ScriptableNode { nodeType = TileKind.JungleGrass, walkable = true, yOffset = 0.5f, floatPotency = 0.5f, floatHeight = 0.2f, baseAnimSprites = { Frame0, Frame1 } },
            new ScriptableNode { nodeType = TileKind.JungleWater, walkable = true, hasMask = true, baseAnimSprites = { Frame0, Frame1 }, overlayAnimSprites = { Overlay0, Overlay1 } },
            new ScriptableNode { nodeType = TileKind.BoatWater, walkable = false, hasMask = true, floatPotency = 1f, floatHeight = 1f, baseAnimSprites = { Frame0, Frame1 }, overlayAnimSprites = { Overlay0, Overlay1 } },
        };
        content.effects = content.effects.Append(Effect(EffectKind.Wave, 3)).ToArray();
        foreach (var map in content.maps)
            map.backgroundColors.AddRange(map.mapType == MapKind.Boat ? BoatColours : JungleColours);
        root = Boot(content);
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        // Only what a test drives runs.
        run.gameLocked = true;
    }

    private void Frame()
    {
        Time.Advance(Dt);
        Weather.Tick();
    }

    private static IEnumerable<GridNode> Nodes()
    {
        for (int i = 0; i < MapGenerator.GridSize; i++)
            for (int j = 0; j < MapGenerator.GridSize; j++)
                if (pather.mapGenerator!.nodeGrid![i, j] is { } node) yield return node;
    }

    private static int Waves() => Nodes().Sum(n => n.effectCount);

    // Expected offsets are sin(clock + (x + 100) · potency) · 0.1 · height · strength, worked out by hand.
    [Theory]
    [InlineData(6, 6, 0f, 1f, -0.0506366f)]   // x = 0: sin(100) · 0.1
    [InlineData(7, 6, 0f, 1f, 0.0452026f)]    // x = 1: sin(101) · 0.1, both stacked tiles
    [InlineData(6, 6, 0.2f, 1f, 0.0452026f)]  // a wave clock of 0.2 · 5 moves x = 0 to where x = 1 was
    [InlineData(6, 6, 0f, 2f, -0.1012731f)]   // sailing depth doubles the swing
    [InlineData(6, 5, 0f, 1f, -0.0052475f)]   // grass: sin(100 · 0.5) · 0.1 · 0.2
    public void TilesBobFromTheirStartOnTheWave(int i, int j, float waveLength, float strength, float expected)
    {
        BootSea();
        Weather.waveLength = waveLength;
        root.mapGenerator.MoveCubesUpAndDown(strength, Weather.WaveClock);
        var node = Node(i, j);
        Assert.NotEmpty(node.nodeSprites);
        foreach (var s in node.nodeSprites)
        {
            Assert.Equal((float)(i - MapGenerator.GridHalf), s.startPosition.X);
            var at = s.objectTransform.position;
            Assert.Equal(s.startPosition.X, at.X);
            Assert.Equal(s.startPosition.Z, at.Z);
            Assert.Equal(expected, at.Y - s.startPosition.Y, 4);
        }
    }

    [Fact]
    public void StandingOnABobbingTileRisesWithIt()
    {
        BootSea();
        var node = Node(6, 6);
        Weather.waveLength = 0f; // offset -0.0506 from the start
        root.mapGenerator.MoveCubesUpAndDown(1f, Weather.WaveClock);
        float low = node.StandPosition().Y;
        Weather.waveLength = 0.2f; // offset +0.0452
        root.mapGenerator.MoveCubesUpAndDown(1f, Weather.WaveClock);
        Assert.Equal(low + 0.0958392f, node.StandPosition().Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CalmClocksWrapAfterTheFrameThatPassesTheLimitSailingOnesRunOn(bool sailing)
    {
        BootSea();
        if (sailing) Weather.StartSailing();
        float limit = Weather.waveSpeed;
        Weather.waveLength = limit - 0.01f;
        Weather.windLength = WeatherController.WindWrap - 0.001f;
        var tile = Node(6, 6).nodeSprites[0];

        Frame();
        float passed = limit - 0.01f + Dt;
        // The frame that passes the limit still bobs and reports with the passed values.
        float clock = passed * Weather.waveSpeed;
        Assert.Equal(tile.startPosition.Y + MathF.Sin(clock + 100f) * 0.1f * Weather.waveDepth, tile.objectTransform.position.Y, 4);
        Assert.True(Material.GetGlobalFloat(WeatherController.DeltaTimeParameter) > WeatherController.WindWrap);
        if (sailing)
        {
            Assert.Equal(passed, Weather.waveLength, 4);
            Assert.True(Weather.windLength > WeatherController.WindWrap);
        }
        else
        {
            Assert.Equal(0f, Weather.waveLength);
            Assert.Equal(0f, Weather.windLength);
            Frame();
            Assert.Equal(Dt, Weather.waveLength, 6);
            Assert.Equal(Dt * WeatherController.CalmWindSpeed, Weather.windLength, 6);
        }
    }

    [Fact]
    public void SailingSpeedsUpTheWeatherUntilTheNextSetup()
    {
        BootSea();
        var winds = new HashSet<float>();
        for (int seed = 0; seed < 60; seed++)
        {
            Weather.Setup();
            RandomSource.Seed(seed);
            Weather.StartSailing();
            Assert.True(Weather.isSailing);
            Assert.Equal(6.75f, Weather.waveSpeed, 5);
            Assert.InRange(Weather.windSpeed, 0.625f - 1e-6f, 0.745f + 1e-6f);
            Assert.InRange(Weather.waveDepth, 1.5f, 1.99f + 1e-6f);
            // Whole hundredths: of the factor for the wind, of the depth itself.
            Assert.Equal(MathF.Round(Weather.windSpeed * 200f), Weather.windSpeed * 200f, 3);
            Assert.Equal(MathF.Round(Weather.waveDepth * 100f), Weather.waveDepth * 100f, 3);
            winds.Add(Weather.windSpeed);
        }
        Assert.True(winds.Count > 5);

        Weather.windLength = 123f;
        Weather.waveLength = 3f;
        Weather.Setup();
        Assert.False(Weather.isSailing);
        Assert.Equal((5f, 0.5f, 1f, 0f), (Weather.waveSpeed, Weather.windSpeed, Weather.waveDepth, Weather.waveLength));
        Assert.Equal(123f, Weather.windLength); // the wind clock is never reset
        Assert.Equal(0.5f, Weather.backgroundMaterial!.GetFloat(WeatherController.WindSpeedParameter));
    }

    [Theory]
    [InlineData(MapKind.Boat, 0, false, 0)]
    [InlineData(MapKind.Boat, 3, true, 4)]
    [InlineData(MapKind.Boat, 14, false, 8)]
    [InlineData(MapKind.Boat, 14, true, 8)] // the kraken stage keeps its sea in hell
    [InlineData(MapKind.Jungle, 14, true, 0)]
    public void BackgroundColoursFollowTheMapHellAndTheKrakenStage(MapKind map, int index, bool onHell, int first)
    {
        BootSea();
        run.currentIndex = index;
        database.databaseStruct.onHell = onHell;
        Weather.SetBackground(map);
        var colours = map == MapKind.Boat ? BoatColours : JungleColours;
        var material = Weather.backgroundMaterial!;
        for (int i = 0; i < 4; i++)
            Assert.Equal(colours[first + i], material.GetColor($"_ColorGradients_Color{i + 1}_1"));
    }

    [Fact]
    public void FloatingTilesSwapFramesAboutTwiceASecondStillOnesKeepTheirSprites()
    {
        BootSea();
        var water = Node(6, 6);
        water.ShowWaterOverlay(true);
        var renderer = water.nodeSprites[0].spriteRenderer!;
        var overlay = water.waterOverlay!;
        var still = Node(3, 6);
        var stillRenderer = still.nodeSprites[0].spriteRenderer!;
        var stillSprite = stillRenderer.sprite;
        var grass = Node(6, 5);
        var grassSprite = grass.nodeSprites[0].objectTransform.GetComponentInChildren<SpriteRenderer>()!.sprite;
        Assert.Null(grass.nodeSprites[0].spriteRenderer);

        water.animTimer = 0f; // the scene set-up's own tick already counted one frame
        int first = water.animFrame;
        var shown = new List<(int frame, Sprite? sprite, Sprite? overlay)>();
        Sprite? last = renderer.sprite;
        for (int f = 1; f <= 150; f++)
        {
            Frame();
            if (renderer.sprite == last) continue;
            last = renderer.sprite;
            shown.Add((f, renderer.sprite, overlay.sprite));
        }

        Assert.Equal(4, shown.Count); // 2.5 s at a swap every 31 or 32 frames
        Assert.InRange(shown[0].frame, 31, 32);
        for (int k = 1; k < shown.Count; k++) Assert.InRange(shown[k].frame - shown[k - 1].frame, 31, 32);
        for (int k = 0; k < shown.Count; k++)
        {
            int frame = (first + k) % 2;
            Assert.Same(frame == 0 ? Frame0 : Frame1, shown[k].sprite);
            Assert.Same(frame == 0 ? Overlay0 : Overlay1, shown[k].overlay);
        }

        // Not floating: neither moved nor animated. Floating without a renderer: moved, sprite kept.
        Assert.Same(stillSprite, stillRenderer.sprite);
        Assert.Equal(0f, still.animTimer);
        Assert.Equal(still.nodeSprites[0].startPosition, still.nodeSprites[0].objectTransform.position);
        Assert.NotEqual(grass.nodeSprites[0].startPosition, grass.nodeSprites[0].objectTransform.position);
        Assert.Same(grassSprite, grass.nodeSprites[0].objectTransform.GetComponentInChildren<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void OnlySailingDepthThrowsWavesOnTheFrameSwaps()
    {
        BootSea();
        var calm = RandomSource.State;
        for (int f = 0; f < 200; f++) Frame();
        Assert.Equal(calm, RandomSource.State); // calm water draws no numbers
        Assert.Equal(0, Waves());

        Weather.StartSailing();
        for (int f = 0; f < 200; f++) Frame();
        Assert.True(Waves() > 0);
        Assert.All(Nodes(), n => Assert.InRange(n.effectCount, 0, GameServices.MaxEffectsPerNode));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SplashesLandOnlyOnBoatWaterAndNeverInHell(bool onHell)
    {
        BootSea();
        database.databaseStruct.onHell = onHell;
        var before = RandomSource.State;
        for (int k = 0; k < 60; k++) root.mapGenerator.SplashWaterCubes();
        if (onHell)
        {
            Assert.Equal(0, Waves());
            Assert.Equal(before, RandomSource.State);
            return;
        }
        Assert.True(Waves() > 0);
        Assert.All(Nodes().Where(n => n.effectCount > 0), n => Assert.Equal(TileKind.BoatWater, n.tileKind));
    }

    [Fact]
    public void TheHubTickBobsTheTilesAndClearingPutsThemBack()
    {
        BootSea();
        run.gameLocked = false;
        Weather.StartSailing();
        var sprites = Nodes().SelectMany(n => n.nodeSprites).ToList();
        host.Step(20);
        Assert.True(Weather.waveLength > 0f);
        Assert.Equal(Weather.windLength, Material.GetGlobalFloat(WeatherController.DeltaTimeParameter));
        Assert.Contains(sprites, s => s.objectTransform.position != s.startPosition);

        root.mapGenerator.ClearMap();
        Assert.All(sprites, s => Assert.Equal(s.startPosition, s.objectTransform.position));
        Weather.Tick(); // no island between scenes: nothing to move
    }

    [Fact]
    public void SeaBackgroundPaintsTheGradientBehindEverythingAndDriftsWithTheWind()
    {
        BootSea();
        var camera = Camera.main!;
        var sea = Weather.seaBackground!;
        run.currentIndex = 14;
        Weather.SetBackground(MapKind.Boat);
        sea.Follow(camera);

        var px = sea.texture!.pixels;
        Assert.Equal(Bytes(BoatColours[11]), Pixel(px, 0, 0));
        Assert.Equal(Bytes(BoatColours[8]), Pixel(px, 0, SeaBackground.Height - 1));
        Assert.Equal(BoatColours[8], camera.backgroundColor);
        int version = sea.texture.Version;
        sea.Follow(camera);
        Assert.Equal(version, sea.texture.Version); // unchanged colours: no repaint

        var centre = IsoProjection.Project(camera.transform.position);
        float farthestTile = Nodes().SelectMany(n => n.nodeSprites).Min(s => IsoProjection.Depth(s.objectTransform.position));
        Vector2 Offset() => IsoProjection.Project(sea.transform.position) - centre;
        Assert.True(IsoProjection.Depth(sea.transform.position) < farthestTile - 100f);
        Assert.Equal(0f, Offset().Y, 2);

        // The wind clock slides the foam sideways and wraps after one foam period.
        Material.SetGlobalFloat(WeatherController.DeltaTimeParameter, 0f);
        sea.Follow(camera);
        float x0 = Offset().X;
        Material.SetGlobalFloat(WeatherController.DeltaTimeParameter, 1f);
        sea.Follow(camera);
        Assert.Equal(x0 + SeaBackground.FoamTexelsPerWind, Offset().X, 2);
        Material.SetGlobalFloat(WeatherController.DeltaTimeParameter, SeaBackground.FoamPeriod / SeaBackground.FoamTexelsPerWind);
        sea.Follow(camera);
        Assert.Equal(x0, Offset().X, 2);

        run.currentIndex = 0;
        database.databaseStruct.onHell = true;
        Weather.SetBackground(MapKind.Boat);
        sea.Follow(camera);
        Assert.Equal(Bytes(BoatColours[7]), Pixel(sea.texture.pixels, 5, 0));
    }

    [Fact]
    public void SailingWeatherFramesDoNotAllocateOnceWarm()
    {
        BootSea();
        // A fresh save's opening story would end inside the measured frames and unlock the hub, which then
        // ticks the weather too: these frames are about sailing only.
        root.introController.StopAllRoutines();
        Weather.StartSailing();
        // The host runs the effects (back to their pool when done) and the background's late step; the
        // locked hub leaves the weather to this loop.
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                host.Step();
                Weather.Tick();
                if (f % 30 == 0) root.mapGenerator.SplashWaterCubes();
            }
        }
        // Pools grow to the most objects alive at once and are never trimmed, so the first minute of waves
        // still makes effect objects as a new peak is reached; for this seed the pool has its peak by then.
        Frames(3000);
        // Frame by frame, so a failure says which phase allocated.
        var probe = new List<string>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Weather.Tick();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (f % 30 == 0) root.mapGenerator.SplashWaterCubes();
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            if (b3 != b0) probe.Add($"f{f}: step {b1 - b0} tick {b2 - b1} splash {b3 - b2}");
        }
        Assert.True(probe.Count == 0, string.Join("; ", probe));
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Weather.seaBackground!.transform.position.Y < -100f);
    }

    private static (byte, byte, byte, byte) Pixel(byte[] p, int x, int y)
    {
        int k = (y * SeaBackground.Width + x) * 4;
        return (p[k], p[k + 1], p[k + 2], p[k + 3]);
    }

    private static (byte, byte, byte, byte) Bytes(Color c)
        => ((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f), 255);
}
