namespace Kelvanth.Engine.Core;

/// <summary>Frame time. Scaled time stands still while <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    /// <summary>A frame never counts as longer than this, so a stall does not fast-forward the game.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    private static float scale = 1f;
    public static float timeScale
    {
        get => scale;
        set => scale = value >= 0f && float.IsFinite(value) ? value : 0f; // NaN would poison the clocks
    }

    /// <summary>Frames per second the host aims for (60 or 30). A host treats 0 or less as <see cref="MenuFrameRate"/>.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>The cap of screens that only wait for a tap: enough for the interface's animations.</summary>
    public const int MenuFrameRate = 30;

    internal static void Advance(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * scale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += realDelta;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        scale = 1f;
        targetFrameRate = 60;
    }
}
