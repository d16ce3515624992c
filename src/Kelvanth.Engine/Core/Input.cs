using System.Numerics;

namespace Kelvanth.Engine.Core;

/// <summary>
/// Mouse as touch. The window writes the raw state; the game reads the per-frame view. The left button is the
/// finger; the right button and the wheel are desktop extras that stand in for gestures a mouse cannot make.
/// </summary>
public static class Input
{
    private static bool rawDown, rawPressed, wasDown, isDown;
    private static bool rawRightDown, rawRightPressed, wasRightDown, isRightDown;
    private static float rawScroll, scroll;
    private static Vector2 rawPosition, position;

    /// <summary>Pointer position in interface pixels, origin top-left.</summary>
    public static Vector2 mousePosition => position;
    /// <summary>Wheel steps this frame; positive away from the user.</summary>
    public static float mouseScrollDelta => scroll;
    public static bool GetMouseButton(int button) => button == 0 ? isDown : button == 1 && isRightDown;
    public static bool GetMouseButtonDown(int button) => button == 0 ? isDown && !wasDown : button == 1 && isRightDown && !wasRightDown;
    public static bool GetMouseButtonUp(int button) => button == 0 ? !isDown && wasDown : button == 1 && !isRightDown && wasRightDown;
    /// <summary>Touches on the screen: the left button is the one finger a mouse has.</summary>
    public static int touchCount => isDown || wasDown ? 1 : 0;

    /// <param name="pressed">A press began since the last frame; a click shorter than a frame still counts as one frame down.</param>
    public static void SetPointer(Vector2 pos, bool down, bool pressed = false)
    {
        rawPosition = pos;
        rawDown = down;
        rawPressed |= pressed;
    }

    /// <summary>The right button, with the same short-click rule as the left one.</summary>
    public static void SetSecondaryButton(bool down, bool pressed = false)
    {
        rawRightDown = down;
        rawRightPressed |= pressed;
    }

    /// <summary>Wheel movement since the last frame; steps add up until the frame reads them.</summary>
    public static void AddScroll(float steps) => rawScroll += steps;

    internal static void BeginFrame()
    {
        wasDown = isDown;
        // A press and release between two frames is held down for one frame, then released.
        isDown = rawDown || (rawPressed && !wasDown);
        rawPressed = false;
        wasRightDown = isRightDown;
        isRightDown = rawRightDown || (rawRightPressed && !wasRightDown);
        rawRightPressed = false;
        scroll = rawScroll;
        rawScroll = 0f;
        position = rawPosition;
    }

    internal static void Reset()
    {
        rawDown = rawPressed = wasDown = isDown = false;
        rawRightDown = rawRightPressed = wasRightDown = isRightDown = false;
        rawScroll = scroll = 0f;
        rawPosition = position = default;
    }
}
