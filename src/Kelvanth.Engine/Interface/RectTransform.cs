using System.Numerics;

namespace Kelvanth.Engine.Interface;

/// <summary>An axis-aligned rectangle; which way y runs depends on who hands it out.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Half-open: the left and lower edges are inside, the right and upper ones are not, so neighbours never share a point.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>
/// Where a widget sits inside its parent's rectangle. Layout runs y-up like the toolkit the heads-up display is
/// authored for: anchor and pivot (0, 0) are the parent's lower-left corner and a positive anchoredPosition.y moves
/// a widget up. Sizes and positions are canvas pixels (reference units before the canvas scale factor).
/// <see cref="screenRect"/> turns the result into interface pixels, y-down from the top-left, as drawn and hit-tested.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Pivot position relative to the anchor point (the pivot's spot inside the anchor rectangle).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchor rectangle: the full size when both anchors meet, a margin when they stretch.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Scales the widget and its children about its pivot (the scene transform's scale).</summary>
    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Fills the parent: both anchors at the corners, no margins.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The widget's own rectangle around its pivot, in its own units (before scale), y-up.</summary>
    public Rect rect => WidgetTree.PlacementOf(transform).local;

    /// <summary>The rectangle in the root canvas, canvas pixels from its lower-left corner, y-up.</summary>
    public Rect canvasRect => WidgetTree.PlacementOf(transform).CanvasRect();

    /// <summary>The rectangle in interface pixels, origin top-left, y-down: what is drawn and what the pointer hits.</summary>
    public Rect screenRect
    {
        get
        {
            var p = WidgetTree.PlacementOf(transform);
            var c = canvas;
            return p.ScreenRect(new ScreenMap(c != null ? c.scaleFactor : 1f, Canvas.screenSize.Y, false));
        }
    }

    /// <summary>The root canvas above (or on) this object; null outside any canvas.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>Places a child inside the parent's placement.</summary>
    internal static WidgetPlacement Place(RectTransform rt, in WidgetPlacement parent)
    {
        Rect pr = parent.local;
        Vector2 pMin = pr.min, pSize = pr.size;
        Vector2 aMin = pMin + pSize * rt.anchorMin;
        Vector2 aMax = pMin + pSize * rt.anchorMax;
        Vector2 size = aMax - aMin + rt.sizeDelta;
        Vector2 pivotAt = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        var s = rt.transform.localScale;
        return new WidgetPlacement(
            new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y),
            parent.origin + parent.scale * pivotAt,
            parent.scale * new Vector2(s.X, s.Y));
    }
}

/// <summary>How canvas pixels (y-up) map to interface pixels (y-down): the canvas scale and the screen height.</summary>
internal readonly struct ScreenMap
{
    public readonly float scale, screenHeight;
    public readonly bool snap;
    /// <summary>Interface pixels per snapping step: one, or one canvas pixel when that is a whole block of window pixels.</summary>
    public readonly float step;

    public ScreenMap(float scale, float screenHeight, bool snap, float step = 1f)
    {
        this.scale = scale;
        this.screenHeight = screenHeight;
        this.snap = snap;
        this.step = step > 0f ? step : 1f;
    }

    /// <summary>The step for a canvas of this scale: a canvas pixel of whole window pixels keeps everything on its own grid.</summary>
    public static float StepFor(float scale)
    {
        float window = scale * Canvas.windowScale;
        return window >= 1f && MathF.Abs(window - MathF.Round(window)) < 1e-4f ? scale : 1f;
    }

    /// <summary>The nearest whole step.</summary>
    public float Round(float v) => step == 1f ? Mathx.Round(v) : Mathx.Round(v / step) * step;
}

/// <summary>A widget's rectangle in its own units, and the map from those units to canvas pixels.</summary>
internal readonly struct WidgetPlacement
{
    public readonly Rect local;
    /// <summary>Canvas position of the local origin (the pivot).</summary>
    public readonly Vector2 origin;
    /// <summary>Canvas pixels per local unit (accumulated scale).</summary>
    public readonly Vector2 scale;

    public WidgetPlacement(Rect local, Vector2 origin, Vector2 scale)
    {
        this.local = local;
        this.origin = origin;
        this.scale = scale;
    }

    public static WidgetPlacement Root(Vector2 size) => new(new Rect(0f, 0f, size.X, size.Y), Vector2.Zero, Vector2.One);

    public Rect CanvasRect()
    {
        Vector2 a = origin + scale * local.min, b = origin + scale * local.max;
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public Rect ScreenRect(in ScreenMap map)
    {
        Rect c = CanvasRect();
        float k = map.scale;
        return new Rect(c.x * k, map.screenHeight - c.yMax * k, c.width * k, c.height * k);
    }

    /// <summary>The screen rectangle as drawn: on a pixel-perfect canvas every edge lands on a whole interface pixel.</summary>
    public Rect DrawnRect(in ScreenMap map)
    {
        Rect r = ScreenRect(map);
        return map.snap ? Snap(r, map) : r;
    }

    /// <summary>Rounds the edges, not position and size apart, so touching rectangles stay touching.</summary>
    public static Rect Snap(Rect r, in ScreenMap map) =>
        Rect.MinMax(map.Round(r.xMin), map.Round(r.yMin), map.Round(r.xMax), map.Round(r.yMax));

    /// <summary>
    /// Moves the corner to the nearest whole pixel and rounds the size on its own, so equal glyphs stay equal: a
    /// glyph at a half pixel would otherwise lose a row to rounding its two edges apart.
    /// </summary>
    public static Rect SnapKeepingSize(Rect r, in ScreenMap map)
    {
        float k = map.step;
        return new(MathF.Floor(r.x / k + 0.5f) * k, MathF.Floor(r.y / k + 0.5f) * k,
            MathF.Max(1f, MathF.Floor(r.width / k + 0.5f)) * k, MathF.Max(1f, MathF.Floor(r.height / k + 0.5f)) * k);
    }

    /// <summary>Interface pixels per local unit, per axis.</summary>
    public Vector2 PixelScale(in ScreenMap map) => new(MathF.Abs(scale.X) * map.scale, MathF.Abs(scale.Y) * map.scale);
}
