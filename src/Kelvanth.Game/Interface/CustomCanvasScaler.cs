using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Canvas scaler of the interface canvases: in the screen-size mode it measures the canvas's render camera
/// instead of the screen, so interface scaling follows the camera's picture.
/// </summary>
public sealed class CustomCanvasScaler : CanvasScaler
{
    /// <summary>The canvas on this object, fetched whenever the scaler is enabled.</summary>
    public Canvas? canvas;

    /// <summary>The camera the canvas is drawn through; none for a canvas drawn straight onto the screen.</summary>
    public Camera? renderCamera;

    /// <summary>Pixel size of the render camera's picture (the world picture is the logical screen on the desktop).</summary>
    public Vector2 renderCameraPixelSize = Canvas.DefaultScreenSize;

    protected override void OnEnable()
    {
        canvas = GetComponent<Canvas>();
        base.OnEnable();
    }

    /// <summary>
    /// A canvas of pixel-art pictures (the item strip) keeps whole window pixels to a canvas pixel at the big size too,
    /// where the heads-up canvases keep a fractional scale: it takes the nearest whole number above the normal
    /// size's, as long as <see cref="artContentSize"/> (what it shows, in canvas pixels) still fits the screen.
    /// </summary>
    public bool wholeArtPixels;
    public Vector2 artContentSize;

    /// <summary>The size the reference resolution is matched against.</summary>
    public Vector2 MeasuredSize => renderCamera != null ? renderCameraPixelSize : Canvas.screenSize;

    protected override void HandleScaleWithScreenSize()
    {
        float factor = ScaleFor(MeasuredSize, referenceResolution, screenMatchMode, matchWidthOrHeight);
        // A canvas drawn straight onto the screen lands in the window's own pixels: a fractional number of them per
        // canvas pixel makes glyph pixels and letter gaps uneven, so its factor is rounded to whole window pixels
        // where that fits. A camera's picture has pixels of its own, and keeps the factor as measured.
        if (renderCamera == null) factor = Snapped(factor);
        SetScaleFactor(factor);
        SetReferencePixelsPerUnit(referencePixelsPerUnit);
    }

    private float Snapped(float factor)
    {
        float snapped = SnapToWindowPixels(factor, Canvas.screenSize, referenceResolution, Canvas.windowScale);
        // The big canvas option must stay bigger than the normal one: where whole window pixels would make them the
        // same size, the big one keeps its measured factor, uneven pixels and all.
        var normal = OptionsWindows.NormalCanvasResolution;
        if (referenceResolution.X < normal.X && referenceResolution.Y < normal.Y)
        {
            float normalFactor = ScaleFor(MeasuredSize, normal, screenMatchMode, matchWidthOrHeight);
            float normalSnapped = SnapToWindowPixels(normalFactor, Canvas.screenSize, normal, Canvas.windowScale);
            if (snapped <= normalSnapped) snapped = factor;
            float window = snapped * Canvas.windowScale;
            if (wholeArtPixels && MathF.Abs(window - MathF.Round(window)) > 1e-4f) snapped = WholeArtFactor(snapped, normalSnapped);
        }
        return snapped;
    }

    private float WholeArtFactor(float factor, float normalSnapped)
    {
        float window = Canvas.windowScale;
        float exact = factor * window;
        float whole = MathF.Max(MathF.Round(exact, MidpointRounding.AwayFromZero), MathF.Floor(normalSnapped * window + 0.001f) + 1f);
        float f = whole / window;
        var screen = Canvas.screenSize;
        return screen.X / f >= artContentSize.X && screen.Y / f >= artContentSize.Y ? f : factor;
    }
}
