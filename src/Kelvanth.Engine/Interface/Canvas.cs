using System.Numerics;

namespace Kelvanth.Engine.Interface;

/// <summary>
/// Root of a widget tree. Active, enabled canvases are drawn over the world in <see cref="sortingOrder"/> (higher on
/// top; equal orders in the order they were enabled) and take pointer input in the reverse order. A canvas below
/// another canvas is part of that tree: disabling it hides its subtree, its own sort order is not used.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> enabledCanvases = new(8);
    private static readonly List<Canvas> sortedRoots = new(8);
    private static Scene? registryScene;
    private static int nextSerial;
    // Declared first: static fields start in the order they are written, and the screen size starts from it.
    public static readonly Vector2 DefaultScreenSize = new(640f, 360f);

    private static Vector2 screenSizeField = DefaultScreenSize;
    private static float windowScaleField = 1f;

    /// <summary>Size of the interface picture in interface pixels; the desktop host sets its logical size.</summary>
    public static Vector2 screenSize
    {
        get => screenSizeField;
        set => screenSizeField = new Vector2(MathF.Max(value.X, 1f), MathF.Max(value.Y, 1f));
    }

    /// <summary>
    /// Window pixels per interface pixel, as the host shows the picture; 1 where there is no window. Scalers that
    /// keep pixel art crisp round against it.
    /// </summary>
    public static float windowScale
    {
        get => windowScaleField;
        set => windowScaleField = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public int sortingOrder;
    /// <summary>Interface pixels per canvas pixel; a <see cref="CanvasScaler"/> on the same object writes it.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;
    /// <summary>Snap drawn edges to whole interface pixels so pixel art stays crisp.</summary>
    public bool pixelPerfect = true;

    internal int serial;
    private RectTransform? rectTransformField;

    public RectTransform rectTransform => rectTransformField ??= WidgetTree.EnsureRectTransform(gameObject);

    /// <summary>Size in canvas pixels: the screen divided by the scale factor.</summary>
    public Vector2 size => scaleFactor > 0f ? screenSize / scaleFactor : Vector2.Zero;

    /// <summary>True when no object above this one holds a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        var list = Registry();
        if (!list.Contains(this))
        {
            serial = ++nextSerial;
            list.Add(this);
        }
    }

    protected internal override void OnDisable() => Registry().Remove(this);

    /// <summary>Lets the scaler on this object set the scale factor now.</summary>
    public void RefreshScale()
    {
        var scaler = gameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) scaler.Refresh();
    }

    /// <summary>Appends the raycast targets of this (root) canvas under an interface-pixel point, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> results)
    {
        if (!isActiveAndEnabled) return;
        RefreshScale();
        int start = results.Count;
        var v = new WidgetTree.CollectHits(screenPoint, results);
        WidgetTree.Walk(this, ref v);
        results.Reverse(start, results.Count - start);
    }

    /// <summary>The outermost canvas on or above the transform.</summary>
    public static Canvas? RootOf(Transform? t)
    {
        Canvas? found = null;
        for (; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    private static List<Canvas> Registry()
    {
        // A new scene (restart, test) drops the canvases of the old one.
        if (registryScene != Scene.Current)
        {
            registryScene = Scene.Current;
            enabledCanvases.Clear();
            sortedRoots.Clear();
        }
        return enabledCanvases;
    }

    /// <summary>Enabled root canvases from bottom to top, scales refreshed. The list is reused.</summary>
    internal static List<Canvas> SortedRoots()
    {
        var list = Registry();
        sortedRoots.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.RefreshScale();
            // Insertion sort: a handful of canvases, and no comparer delegate.
            int j = sortedRoots.Count;
            sortedRoots.Add(c);
            while (j > 0 && Before(c, sortedRoots[j - 1]))
            {
                sortedRoots[j] = sortedRoots[j - 1];
                j--;
            }
            sortedRoots[j] = c;
        }
        return sortedRoots;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;

    internal static void ResetRegistry()
    {
        enabledCanvases.Clear();
        sortedRoots.Clear();
        registryScene = null;
        screenSizeField = DefaultScreenSize;
        windowScaleField = 1f;
    }
}

public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>
/// Sets the scale factor of the canvas on its object: a constant, or from the screen against a reference
/// resolution. A subclass can replace the screen-size rule by overriding <see cref="HandleScaleWithScreenSize"/>.
/// </summary>
public class CanvasScaler : Behaviour
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;
    /// <summary>Used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = Canvas.DefaultScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, between blends them logarithmically.</summary>
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;

    private Canvas? target;

    /// <summary>The canvas on the same object, looked up when first needed.</summary>
    protected Canvas? targetCanvas => target ??= gameObject.GetComponent<Canvas>();

    /// <summary>Applies the current settings to the canvas.</summary>
    public void Refresh()
    {
        if (targetCanvas == null) return;
        if (uiScaleMode == CanvasScaleMode.ScaleWithScreenSize) HandleScaleWithScreenSize();
        else
        {
            SetScaleFactor(scaleFactor);
            SetReferencePixelsPerUnit(referencePixelsPerUnit);
        }
    }

    protected virtual void HandleScaleWithScreenSize()
    {
        SetScaleFactor(ScaleFor(Canvas.screenSize, referenceResolution, screenMatchMode, matchWidthOrHeight));
        SetReferencePixelsPerUnit(referencePixelsPerUnit);
    }

    /// <summary>The screen-size rule; any other mode value gives 0 (the canvas is then neither drawn nor hit).</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f)) return 0f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        switch (mode)
        {
            case ScreenMatchMode.MatchWidthOrHeight:
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                return MathF.Pow(2f, lw + (lh - lw) * Mathx.Clamp01(match));
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default: return 0f;
        }
    }

    /// <summary>Below this many window pixels per canvas pixel, pixel text is too small to be worth a whole scale.</summary>
    public const int SmallestWholeScale = 2;

    /// <summary>
    /// Rounds a scale factor so one canvas pixel covers a whole number of window pixels (at
    /// <paramref name="windowScale"/> window pixels per interface pixel): the nearest whole number, or the other
    /// neighbour when rounding up would leave the canvas smaller than <paramref name="reference"/> on either axis.
    /// When neither whole number fits, or it would be under <see cref="SmallestWholeScale"/>, the factor is kept.
    /// </summary>
    public static float SnapToWindowPixels(float factor, Vector2 screen, Vector2 reference, float windowScale)
    {
        if (!(factor > 0f) || !float.IsFinite(factor) || !(windowScale > 0f)) return factor;
        float exact = factor * windowScale;
        float down = MathF.Floor(exact), up = MathF.Ceiling(exact);
        // A tie goes down: the larger canvas always holds the layout.
        bool upFirst = up - exact < exact - down;
        float first = upFirst ? up : down, second = upFirst ? down : up;
        if (WholeFits(first, exact, screen, reference, windowScale)) return first / windowScale;
        if (WholeFits(second, exact, screen, reference, windowScale)) return second / windowScale;
        return factor;
    }

    private static bool WholeFits(float whole, float exact, Vector2 screen, Vector2 reference, float windowScale)
    {
        if (whole < SmallestWholeScale) return false;
        if (whole <= exact) return true;
        float f = whole / windowScale;
        // A hair of slack: 640 / 1.25 must count as 512.
        return screen.X / f >= reference.X - 0.01f && screen.Y / f >= reference.Y - 0.01f;
    }

    protected void SetScaleFactor(float value)
    {
        var c = targetCanvas;
        if (c != null) c.scaleFactor = value;
    }

    protected void SetReferencePixelsPerUnit(float value)
    {
        var c = targetCanvas;
        if (c != null) c.referencePixelsPerUnit = value;
    }
}
