namespace Kelvanth.Engine.Core;

/// <summary>What a host draws each frame; the headless host draws nothing.</summary>
public interface IFrameRenderer
{
    void DrawWorld();
    void ApplyScreenFilter();
    void DrawInterface();
}

/// <summary>
/// Runs one frame in the fixed order: input, widget input (press, drag, release, click on the interface), Update
/// (the hub's per-frame step), routines waiting for a frame or for seconds, LateUpdate, world drawing, the screen
/// filter, interface drawing, end-of-frame routines.
/// </summary>
public static class EngineLoop
{
    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>Polled at the start of every frame (the window feeds mouse and keys here).</summary>
    public static Action? PollInput { get; set; }

    public static void Frame(float realDelta)
    {
        Time.Advance(realDelta);
        PollInput?.Invoke();
        Input.BeginFrame();
        // Before Update: the game reads WidgetInput.IsPointerOverWidget to keep interface taps off the world.
        WidgetInput.Process();
        Scene.Current.RunUpdate();
        Routines.RunFramePhase();
        // Read again: an Update or a routine may have reset the scene (a restart).
        Scene.Current.RunLateUpdate();
        var r = Renderer;
        if (r != null)
        {
            r.DrawWorld();
            r.ApplyScreenFilter();
            r.DrawInterface();
        }
        Routines.RunEndOfFramePhase();
        AudioSystem.Update(Time.unscaledDeltaTime);
    }

    /// <summary>Forgets every object, routine and clock value (tests and benchmarks).</summary>
    public static void ResetAll()
    {
        Scene.Reset();
        Time.Reset();
        Screen.Reset();
        Input.Reset();
        WidgetInput.Reset();
        Canvas.ResetRegistry();
        AudioSystem.Reset();
        ScreenFilter.material = null;
        Material.ResetGlobals();
        Camera.main = null;
        Renderer = null;
        PollInput = null;
    }
}

/// <summary>Steps the real game with fixed scaled and real time and no window.</summary>
public sealed class HeadlessHost
{
    public float FrameSeconds { get; }

    public HeadlessHost(float frameSeconds = 1f / 60f) => FrameSeconds = frameSeconds;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Frame(FrameSeconds);
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.Frame(FrameSeconds);
        }
        return condition();
    }
}
