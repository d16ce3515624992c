namespace Kelvanth.Game.Voyage;

/// <summary>
/// The sea's wave and wind clocks and the background colours. Every frame the tiles bob on the wave and the
/// wind clock goes to the background; setting sail speeds both up until the next scene.
/// </summary>
public sealed class WeatherController : GameBehaviour
{
    public const string WindSpeedParameter = "WindSpeed";
    /// <summary>Global shader float: the wind clock, read by the background's drift.</summary>
    public const string DeltaTimeParameter = "DeltaTime";
    /// <summary>The background gradient's four colours, Color1 to Color4.</summary>
    public static readonly string[] GradientParameters =
    [
        "_ColorGradients_Color1_1", "_ColorGradients_Color2_1", "_ColorGradients_Color3_1", "_ColorGradients_Color4_1",
    ];

    public const float CalmWaveSpeed = 5f;
    public const float CalmWindSpeed = 0.5f;
    public const float CalmWaveDepth = 1f;
    public const float WindWrap = 10000f;
    public const float SailingWaveFactor = 1.35f;
    /// <summary>The boat stage with its own dark sea; it keeps it even in hell.</summary>
    public const int KrakenStageIndex = 14;

    public MapGenerator? mapGenerator;
    public Material? backgroundMaterial;
    public float waveLength;
    public float windLength;
    public float waveSpeed;
    public float windSpeed;
    public float waveDepth;
    public bool isSailing;

    /// <summary>The wave's clock in radians, handed to the island's bobbing tiles.</summary>
    public float WaveClock => waveLength * waveSpeed;

    /// <summary>Draws what the background material describes; made with the first scene.</summary>
    public SeaBackground? seaBackground;

    /// <summary>Calm weather for a new scene. The wind clock runs on, so the background never jumps.</summary>
    public void Setup()
    {
        waveLength = 0f;
        waveSpeed = CalmWaveSpeed;
        windSpeed = CalmWindSpeed;
        waveDepth = CalmWaveDepth;
        isSailing = false;
        SetBackground(run.currentMap);
        backgroundMaterial?.SetFloat(WindSpeedParameter, windSpeed);
        EnsureSeaBackground();
    }

    public void SetBackground(MapKind map)
    {
        var material = backgroundMaterial;
        if (material == null || !content.mapDict.TryGetValue(map, out var record)) return;
        int first = BackgroundBase(map, run.currentIndex, database.databaseStruct.onHell);
        var colours = record.backgroundColors;
        for (int i = 0; i < GradientParameters.Length; i++)
        {
            // The content check makes every map carry its groups of four; a short list leaves the rest as they were.
            if (first + i < colours.Count) material.SetColor(GradientParameters[i], colours[first + i]);
        }
    }

    /// <summary>The first of the four colours: open sea 0, hell 4, the kraken stage 8. Only the boat has more than one group.</summary>
    public static int BackgroundBase(MapKind map, int stageIndex, bool onHell)
    {
        if (map != MapKind.Boat) return 0;
        if (stageIndex == KrakenStageIndex) return 8;
        return onHell ? 4 : 0;
    }

    public void Tick()
    {
        float dt = Time.deltaTime;
        waveLength += dt;
        windLength += dt * windSpeed;
        mapGenerator?.MoveCubesUpAndDown(waveDepth, WaveClock);
        Material.SetGlobalFloat(DeltaTimeParameter, windLength);
        // Under sail the clocks run on, so the faster wave never snaps back mid-voyage.
        if (isSailing) return;
        if (waveLength > waveSpeed) waveLength = 0f;
        if (windLength > WindWrap) windLength = 0f;
    }

    public void StartSailing()
    {
        windSpeed *= Utils.RandomFloat(1.25f, 1.5f);
        waveSpeed *= SailingWaveFactor;
        waveDepth = Utils.RandomFloat(1.5f, 2f);
        isSailing = true;
    }

    private void EnsureSeaBackground()
    {
        if (seaBackground != null || backgroundMaterial == null) return;
        var obj = new GameObject("SeaBackground", transform);
        var renderer = obj.AddComponent<SpriteRenderer>();
        seaBackground = obj.AddComponent<SeaBackground>();
        seaBackground.material = backgroundMaterial;
        seaBackground.spriteRenderer = renderer;
    }
}
