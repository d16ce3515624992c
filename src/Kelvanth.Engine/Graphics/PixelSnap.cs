namespace Kelvanth.Engine.Graphics;

/// <summary>
/// Sizes of scaled sprites in the world picture. A nearest sample that falls on a texel's edge, or a quad edge on a
/// pixel's centre, is decided by a GPU's rounding, which differs from one driver (and from the CPU) to another;
/// sizes chosen here keep every sample and edge clear of those boundaries, so the pixels are the same however they
/// are drawn.
/// </summary>
public static class PixelSnap
{
    /// <summary>How near (in texels, or pixels for an edge) a sample may come to a boundary and still count as clear of it.</summary>
    public const double Margin = 1.0 / 100.0;

    /// <summary>
    /// A sprite's drawn size, starting on a whole pixel, near <paramref name="size"/> whose samples and far edge are
    /// clear of boundaries. A size already clear is kept (an unscaled sprite, a whole multiple), and so is a stretch
    /// past 47 times or a shrink below 1/47 (a bar from one texel). Otherwise the texels-per-pixel ratio becomes p/q
    /// with p odd and both at most 47, so every sample lies at least 1/94 of a texel from a texel's edge and the far
    /// edge at least 1/94 of a pixel from a pixel's centre; the change is then at most about 2 % of the size (about
    /// 1 % near the unscaled size).
    /// </summary>
    public static float SnapSize(float size, int texels)
    {
        if (texels <= 0 || !(size > 0f) || size == texels || IsClear(size, texels)) return size;
        double r = texels / (double)size;
        if (r < 1.0 / MaxTerm || r > MaxTerm) return size;
        int bestP = 0, bestQ = 0;
        double bestError = double.MaxValue;
        for (int q = 1; q <= MaxTerm; q++)
        {
            int f = (int)Math.Floor(r * q);
            int low = (f & 1) == 1 ? f : f - 1;
            for (int p = low; p <= low + 2; p += 2)
            {
                if (p < 1 || p > MaxTerm) continue;
                double error = Math.Abs(p / (double)q - r);
                if (error < bestError)
                {
                    bestError = error;
                    bestP = p;
                    bestQ = q;
                }
            }
        }
        return bestP == 0 ? size : (float)(texels * (double)bestQ / bestP);
    }

    public const int MaxTerm = 47;

    /// <summary>
    /// Whether every sample of a sprite <paramref name="texels"/> wide drawn <paramref name="size"/> pixels wide from
    /// a whole pixel lies clear of the texel edges inside it, and its far edge clear of a pixel's centre. The
    /// sprite's own outer edges count too: the texel beyond may be another sprite's on the same sheet.
    /// </summary>
    public static bool IsClear(float size, int texels)
    {
        double far = size - 0.5 - Math.Floor(size - 0.5);
        if (far < Margin || far > 1 - Margin) return false;
        double r = texels / (double)size;
        int samples = (int)Math.Ceiling(size - 0.5);
        for (int k = 0; k < samples; k++)
        {
            double at = (k + 0.5) * r;
            double f = at - Math.Floor(at);
            if (f < Margin || f > 1 - Margin) return false;
        }
        return true;
    }

}
