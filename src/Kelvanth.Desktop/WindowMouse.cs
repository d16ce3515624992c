using System.Numerics;

namespace Kelvanth.Desktop;

/// <summary>What raylib shows of the mouse at one poll, in window pixels (the renderer's PollInput reads it).</summary>
public readonly record struct MouseReport(Vector2 Position, bool OnWindow, bool LeftPressed, bool LeftDown,
    bool RightPressed, bool RightDown, float Wheel);

/// <summary>
/// The window's mouse, once a frame: the pointer through the letterbox into interface pixels, the buttons' presses
/// and releases in order from the platform where it gives them (<see cref="X11ButtonEvents"/>), raylib's view
/// where it does not, and the wheel.
/// </summary>
public sealed class WindowMouse : IDisposable
{
    private readonly IButtonEventSource? platform;

    public PointerButtons Buttons { get; }

    /// <summary>Reads the platform's button events where it has them (<see cref="X11ButtonEvents"/>), raylib's view elsewhere.</summary>
    public WindowMouse() : this(X11ButtonEvents.TryOpen())
    {
        if (platform is X11ButtonEvents x) Console.WriteLine("input: mouse buttons from " + x.Description);
    }

    /// <summary>Button events from <paramref name="platform"/>; null reads raylib's view alone.</summary>
    public WindowMouse(IButtonEventSource? platform)
    {
        this.platform = platform;
        Buttons = new PointerButtons(platform != null);
    }

    /// <summary>One poll: the platform's events since the last one, then raylib's report of the same moment.</summary>
    public void Feed(ScreenLayout layout, in MouseReport report)
    {
        Input.MovePointer(layout.WindowToLogical(report.Position));
        platform?.Drain(Buttons, report.OnWindow);
        Buttons.Settle(0, report.LeftPressed, report.LeftDown);
        // The right button and the wheel stand in for the two-finger tap (the zoom toggle).
        Buttons.Settle(1, report.RightPressed, report.RightDown);
        Input.AddScroll(report.Wheel);
    }

    public void Dispose() => (platform as IDisposable)?.Dispose();
}

/// <summary>The platform's presses and releases below raylib, in order.</summary>
public interface IButtonEventSource
{
    /// <summary>Hands every press and release since the last call to <paramref name="buttons"/>, oldest first.</summary>
    void Drain(PointerButtons buttons, bool pointerOnWindow);
}
