namespace Kelvanth.Engine.Interface;

/// <summary>
/// How far the fixed-size picture (world and interface) is scaled to sit in a window. From twice the picture's
/// size up the scale is a whole number, so pixel art stays crisp. Below that a whole scale would leave the picture
/// at 1× in a wide black frame with text a few pixels high, so the scale steps by quarters: three of every four
/// texels keep their size. A window smaller than the picture shrinks it to fit.
/// </summary>
public static class ScreenFit
{
    public static float Scale(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        float fit = MathF.Min(Math.Max(windowWidth, 1) / (float)pictureWidth, Math.Max(windowHeight, 1) / (float)pictureHeight);
        if (fit >= 2f) return MathF.Floor(fit);
        if (fit >= 1f) return MathF.Floor(fit * 4f) / 4f;
        return fit;
    }
}
