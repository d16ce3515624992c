using System.Numerics;

namespace Kelvanth.Desktop.Window;

/// <summary>What raylib shows of the mouse at one poll, in window pixels (the renderer's PollInput reads it).</summary>
public readonly record struct MouseReport(Vector2 Position, Vector2 WindowSize, bool OnWindow, bool LeftPressed, bool LeftDown,
    bool RightPressed, bool RightDown, float Wheel);

/// <summary>
/// The window's mouse, once a frame: the pointer through the letterbox into interface pixels, the buttons' presses
/// and releases in order from the platform where it gives them (<see cref="X11ButtonEvents"/>), raylib's view
/// where it does not, and the wheel.
/// </summary>
public sealed class WindowMouse : IButtonSink, IDisposable
{
    private readonly IButtonEventSource? platform;
    private readonly Func<Vector2>? windowOrigin;
    // This poll's, for the platform's events.
    private ScreenLayout pollLayout;
    private MouseReport pollReport;
    private Vector2 origin;
    private bool originRead;

    public PointerButtons Buttons { get; }

    /// <summary>
    /// Button events from <paramref name="platform"/> (null reads raylib's view alone), whose screen positions are
    /// turned into window pixels by where the window's inside sits on the screen, asked only when a button moved.
    /// </summary>
    public WindowMouse(IButtonEventSource? platform, Func<Vector2>? windowOrigin)
    {
        this.platform = platform;
        this.windowOrigin = windowOrigin;
        Buttons = new PointerButtons(platform != null);
    }

    /// <summary>Reads the platform's button events where it has them (<see cref="X11ButtonEvents"/>), raylib's view elsewhere.</summary>
    public static WindowMouse Open(Func<Vector2> windowOrigin)
    {
        var x = X11ButtonEvents.TryOpen();
        if (x != null) Console.WriteLine("input: mouse buttons from " + x.Description);
        return new WindowMouse(x, windowOrigin);
    }

    /// <summary>One poll: the platform's events since the last one, then raylib's report of the same moment.</summary>
    public void Feed(ScreenLayout layout, in MouseReport report)
    {
        Input.MovePointer(layout.WindowToLogical(report.Position));
        pollLayout = layout;
        pollReport = report;
        originRead = false;
        platform?.Drain(this);
        Buttons.Settle(0, report.LeftPressed, report.LeftDown);
        // The right button and the wheel stand in for the two-finger tap (the zoom toggle).
        Buttons.Settle(1, report.RightPressed, report.RightDown);
        Input.AddScroll(report.Wheel);
    }

    /// <summary>
    /// A press or release from the platform, with the pointer's place on the screen as the platform has it now:
    /// raylib's may lag a poll behind (a tool that moves the pointer and clicks at once, a tap right after a move).
    /// </summary>
    public void Button(int button, bool down, Vector2 screen)
    {
        if (!originRead)
        {
            origin = windowOrigin?.Invoke() ?? Vector2.Zero;
            originRead = true;
        }
        var at = screen - origin;
        var size = pollReport.WindowSize;
        bool inside = at.X >= 0f && at.Y >= 0f && at.X < size.X && at.Y < size.Y;
        Input.MovePointer(pollLayout.WindowToLogical(at));
        Buttons.Platform(button, down, pollReport.OnWindow && inside);
    }

    public void Dispose() => (platform as IDisposable)?.Dispose();
}

/// <summary>The platform's presses and releases below raylib, in order.</summary>
public interface IButtonEventSource
{
    /// <summary>Hands every press and release since the last call to <paramref name="sink"/>, oldest first.</summary>
    void Drain(IButtonSink sink);
}

public interface IButtonSink
{
    /// <summary>Button 0 left, 1 right; <paramref name="screen"/> is the pointer on the screen, in pixels.</summary>
    void Button(int button, bool down, Vector2 screen);
}
