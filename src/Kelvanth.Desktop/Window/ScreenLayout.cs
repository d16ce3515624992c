using System.Numerics;

namespace Kelvanth.Desktop.Window;

/// <summary>Where the fixed-size logical picture sits in the window: scaled by <see cref="ScreenFit"/>, centred with black bars.</summary>
public readonly struct ScreenLayout
{
    public readonly float OffsetX, OffsetY, Scale;
    public readonly int LogicalWidth, LogicalHeight;

    public ScreenLayout(float offsetX, float offsetY, float scale, int logicalWidth, int logicalHeight)
    {
        OffsetX = offsetX;
        OffsetY = offsetY;
        Scale = scale;
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
    }

    public float Width => LogicalWidth * Scale;
    public float Height => LogicalHeight * Scale;

    public static ScreenLayout Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        if (windowWidth < 1) windowWidth = 1;
        if (windowHeight < 1) windowHeight = 1;
        float scale = ScreenFit.Scale(windowWidth, windowHeight, logicalWidth, logicalHeight);
        float w = logicalWidth * scale, h = logicalHeight * scale;
        // Whole-pixel offsets keep the scaled texels on the window's pixel grid.
        float ox = MathF.Floor((windowWidth - w) * 0.5f);
        float oy = MathF.Floor((windowHeight - h) * 0.5f);
        return new ScreenLayout(ox, oy, scale, logicalWidth, logicalHeight);
    }

    /// <summary>Window pixels to logical interface pixels (origin top-left); outside the picture gives values out of range.</summary>
    public Vector2 WindowToLogical(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}
