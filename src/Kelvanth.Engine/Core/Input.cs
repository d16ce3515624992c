using System.Numerics;

namespace Kelvanth.Engine;

/// <summary>Mouse as touch. The window writes the raw state; the game reads the per-frame view.</summary>
public static class Input
{
    private static bool rawDown, wasDown, isDown;
    private static Vector2 rawPosition, position;

    /// <summary>Pointer position in interface pixels, origin top-left.</summary>
    public static Vector2 mousePosition => position;
    public static bool GetMouseButton(int button) => button == 0 && isDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && isDown && !wasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !isDown && wasDown;
    public static int touchCount => isDown || wasDown ? 1 : 0;

    public static void SetPointer(Vector2 pos, bool down)
    {
        rawPosition = pos;
        rawDown = down;
    }

    internal static void BeginFrame()
    {
        wasDown = isDown;
        isDown = rawDown;
        position = rawPosition;
    }

    internal static void Reset()
    {
        rawDown = wasDown = isDown = false;
        rawPosition = position = default;
    }
}
