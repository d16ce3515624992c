using System.Numerics;

namespace Kelvanth.Engine.Core;

/// <summary>Mouse as touch. The window writes the raw state; the game reads the per-frame view.</summary>
public static class Input
{
    private static bool rawDown, rawPressed, wasDown, isDown;
    private static Vector2 rawPosition, position;

    /// <summary>Pointer position in interface pixels, origin top-left.</summary>
    public static Vector2 mousePosition => position;
    public static bool GetMouseButton(int button) => button == 0 && isDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && isDown && !wasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !isDown && wasDown;
    public static int touchCount => isDown || wasDown ? 1 : 0;

    /// <param name="pressed">A press began since the last frame; a click shorter than a frame still counts as one frame down.</param>
    public static void SetPointer(Vector2 pos, bool down, bool pressed = false)
    {
        rawPosition = pos;
        rawDown = down;
        rawPressed |= pressed;
    }

    internal static void BeginFrame()
    {
        wasDown = isDown;
        // A press and release between two frames is held down for one frame, then released.
        isDown = rawDown || (rawPressed && !wasDown);
        rawPressed = false;
        position = rawPosition;
    }

    internal static void Reset()
    {
        rawDown = rawPressed = wasDown = isDown = false;
        rawPosition = position = default;
    }
}
