using System.Numerics;
using Raylib_cs;

namespace Kelvanth.Desktop;

/// <summary>What raylib shows of the mouse at one poll, in window pixels.</summary>
public readonly record struct MouseReport(Vector2 Position, bool OnWindow, bool LeftPressed, bool LeftDown,
    bool RightPressed, bool RightDown, float Wheel);

/// <summary>
/// The window's mouse, once a frame: the pointer through the letterbox into interface pixels, the buttons' presses
/// and releases in order from the platform where it gives them (<see cref="X11ButtonEvents"/>), raylib's view
/// where it does not, and the wheel.
/// </summary>
public sealed class WindowMouse : IDisposable
{
    private readonly X11ButtonEvents? platform;

    public PointerButtons Buttons { get; }

    /// <summary>Opens the platform's button events when it has them; <paramref name="platformEvents"/> false reads raylib alone.</summary>
    public WindowMouse(bool platformEvents = true)
    {
        platform = platformEvents ? X11ButtonEvents.TryOpen() : null;
        Buttons = new PointerButtons(platform != null);
        if (platform != null) Console.WriteLine("input: mouse buttons from " + platform.Description);
    }

    /// <summary>The engine's input hook, from raylib's state of this frame.</summary>
    public void Poll(ScreenLayout layout)
    {
        var report = new MouseReport(Raylib.GetMousePosition(), Raylib.IsCursorOnScreen(),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.GetMouseWheelMove());
        Feed(layout, report);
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

    public void Dispose() => platform?.Dispose();
}
