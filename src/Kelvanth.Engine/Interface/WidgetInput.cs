using System.Numerics;

namespace Kelvanth.Engine.Interface;

/// <summary>
/// The pointer on the interface. Runs once per frame right after input is read: finds the topmost raycast target
/// under the pointer (highest canvas sort order first, then the last drawn within a canvas) and gives the widget that
/// owns it press, drag, release and click. A press that starts on a widget stays with it until release.
/// </summary>
public static class WidgetInput
{
    private static Selectable? pressed;
    private static bool pressOnWidget;
    private static Vector2 lastPointer;
    private static Scene? stateScene;

    /// <summary>
    /// The pointer is over a raycast target this frame, or the press held (or released this frame) began on one.
    /// The world ignores taps while it is set.
    /// </summary>
    public static bool IsPointerOverWidget { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public static Graphic? hoveredGraphic { get; private set; }

    /// <summary>The widget holding the current press, if any.</summary>
    public static Selectable? pressedWidget => pressed;

    /// <summary>The frame loop's step; call it directly only in tests that drive input by hand.</summary>
    public static void Process()
    {
        if (stateScene != Scene.Current) Reset();
        stateScene = Scene.Current;

        Vector2 p = Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
        var canvases = Canvas.SortedRoots();
        if (canvases.Count == 0 && pressed == null && !pressOnWidget)
        {
            IsPointerOverWidget = false;
            hoveredGraphic = null;
            return;
        }

        var top = Topmost(canvases, p);
        hoveredGraphic = top;
        var handler = top != null ? WidgetTree.FindHandler(top.gameObject) : null;

        // A widget switched off mid-press loses it without a release.
        if (pressed != null && !pressed.isActiveAndEnabled) pressed = null;

        bool releasedOnWidget = false;
        if (down)
        {
            pressOnWidget = top != null;
            pressed = handler != null && handler.IsInteractable() ? handler : null;
            lastPointer = p;
            pressed?.OnPointerDown(p);
        }
        else if (held)
        {
            if (pressed != null && p != lastPointer)
            {
                lastPointer = p;
                pressed.OnDrag(p);
            }
        }
        else if (up)
        {
            releasedOnWidget = pressOnWidget;
            var was = pressed;
            pressed = null;
            pressOnWidget = false;
            if (was != null)
            {
                was.SetPressedVisual(false);
                was.OnPointerUp(p);
                if (handler == was && was.IsInteractable()) was.OnPointerClick(p);
            }
        }
        else
        {
            // Missed the release (the widget's scene object was switched off and on, a lost frame): let go.
            pressed?.SetPressedVisual(false);
            pressed = null;
            pressOnWidget = false;
        }

        pressed?.SetPressedVisual(handler == pressed);
        IsPointerOverWidget = top != null || pressOnWidget || releasedOnWidget;
    }

    /// <summary>The topmost raycast target under an interface-pixel point, over all canvases.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => Topmost(Canvas.SortedRoots(), screenPoint);

    /// <summary>Every raycast target under the point, topmost first (the list is cleared first).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var canvases = Canvas.SortedRoots();
        for (int i = canvases.Count - 1; i >= 0; i--) canvases[i].Raycast(screenPoint, results);
    }

    private static Graphic? Topmost(List<Canvas> canvases, Vector2 p)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var v = new WidgetTree.CollectHits(p, null);
            WidgetTree.Walk(canvases[i], ref v);
            if (v.topmost != null) return v.topmost;
        }
        return null;
    }

    internal static void Reset()
    {
        pressed = null;
        pressOnWidget = false;
        IsPointerOverWidget = false;
        hoveredGraphic = null;
        lastPointer = default;
        stateScene = null;
    }
}
