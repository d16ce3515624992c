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
        var normal = CanvasController.NormalCanvasResolution;
        if (referenceResolution.X < normal.X && referenceResolution.Y < normal.Y)
        {
            float normalFactor = ScaleFor(MeasuredSize, normal, screenMatchMode, matchWidthOrHeight);
            float normalSnapped = SnapToWindowPixels(normalFactor, Canvas.screenSize, normal, Canvas.windowScale);
            if (snapped <= normalSnapped) return factor;
        }
        return snapped;
    }
}
