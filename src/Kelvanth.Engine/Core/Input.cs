using System.Numerics;

namespace Kelvanth.Engine.Core;

/// <summary>
/// Mouse as touch. The window writes the raw state; the game reads the per-frame view. The left button is the
/// finger; the right button and the wheel are desktop extras that stand in for gestures a mouse cannot make.
/// Each button keeps its presses and releases in the order they happened and hands out one per frame, so a click
/// shorter than a frame is down for one frame and up the next, and two clicks in one frame are two clicks.
/// </summary>
public static class Input
{
    private static readonly ButtonLatch left = new(), right = new();
    private static float rawScroll, scroll;
    private static Vector2 rawPosition, position;

    /// <summary>Pointer position in interface pixels, origin top-left.</summary>
    public static Vector2 mousePosition => position;
    /// <summary>Wheel steps this frame; positive away from the user.</summary>
    public static float mouseScrollDelta => scroll;
    public static bool GetMouseButton(int button) => button == 0 ? left.isDown : button == 1 && right.isDown;
    public static bool GetMouseButtonDown(int button) => button == 0 ? left.isDown && !left.wasDown : button == 1 && right.isDown && !right.wasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 ? !left.isDown && left.wasDown : button == 1 && !right.isDown && right.wasDown;
    /// <summary>Touches on the screen: the left button is the one finger a mouse has.</summary>
    public static int touchCount => left.isDown || left.wasDown ? 1 : 0;

    /// <param name="pressed">A press began since the last frame; a click shorter than a frame still counts as one frame down.</param>
    public static void SetPointer(Vector2 pos, bool down, bool pressed = false)
    {
        rawPosition = pos;
        left.Set(down, pressed, pos);
    }

    /// <summary>The right button, with the same short-click rule as the left one.</summary>
    public static void SetSecondaryButton(bool down, bool pressed = false) => right.Set(down, pressed, rawPosition);

    /// <summary>Where the pointer is now, leaving the buttons as they are.</summary>
    public static void MovePointer(Vector2 pos) => rawPosition = pos;

    /// <summary>
    /// One press or release, in the order the platform gave them, at the pointer's present place (0 left, 1 right).
    /// One that leaves the button as it already is (a second press without a release) is ignored.
    /// </summary>
    public static void QueueButton(int button, bool down)
    {
        if (button == 0) left.Push(down, rawPosition);
        else if (button == 1) right.Push(down, rawPosition);
    }

    /// <summary>Whether the button is down once every press and release given so far has been handed out.</summary>
    public static bool QueuedButtonDown(int button) => button == 0 ? left.queuedDown : button == 1 && right.queuedDown;

    /// <summary>Wheel movement since the last frame; steps add up until the frame reads them.</summary>
    public static void AddScroll(float steps) => rawScroll += steps;

    internal static void BeginFrame()
    {
        // A press or release handed out this frame is seen where the pointer was when it happened.
        position = left.Advance(out var at) ? at : rawPosition;
        right.Advance(out _);
        scroll = rawScroll;
        rawScroll = 0f;
    }

    internal static void Reset()
    {
        left.Clear();
        right.Clear();
        rawScroll = scroll = 0f;
        rawPosition = position = default;
    }

    /// <summary>A button's presses and releases not yet handed out, oldest first, in a fixed ring.</summary>
    private sealed class ButtonLatch
    {
        // 16 clicks ahead of the frames is far past any hand; more drop the newest clicks, never the last state.
        private const int Capacity = 32;
        private readonly bool[] downs = new bool[Capacity];
        private readonly Vector2[] places = new Vector2[Capacity];
        private int head, count;
        public bool queuedDown, wasDown, isDown;

        public void Set(bool down, bool pressed, Vector2 at)
        {
            if (pressed)
            {
                if (queuedDown) Push(false, at);
                Push(true, at);
            }
            Push(down, at);
        }

        public void Push(bool down, Vector2 at)
        {
            if (down == queuedDown) return;
            if (count == Capacity)
            {
                // Full: the last queued change is the opposite of this one, so taking it back ends in the same state.
                count--;
                queuedDown = !queuedDown;
                return;
            }
            int i = (head + count) % Capacity;
            downs[i] = down;
            places[i] = at;
            count++;
            queuedDown = down;
        }

        public bool Advance(out Vector2 at)
        {
            wasDown = isDown;
            if (count == 0)
            {
                at = default;
                return false;
            }
            isDown = downs[head];
            at = places[head];
            head = (head + 1) % Capacity;
            count--;
            return true;
        }

        public void Clear()
        {
            head = count = 0;
            queuedDown = wasDown = isDown = false;
        }
    }
}
