namespace Kelvanth.Desktop.Window;

/// <summary>
/// Which texels the window samples for each pixel of a quad drawn at a whole number of window pixels per
/// interface pixel, worked in whole numbers so the answer is the GPU's wherever it is certain.
/// </summary>
public static class InterfaceSamples
{
    // A sample this close to a texel edge (in texels) could go either way on the GPU.
    public const double Margin = 1.0 / 128.0;

    /// <summary>
    /// Along one axis of a quad <paramref name="length"/> interface pixels long over <paramref name="size"/> texels
    /// from <paramref name="start"/>: for the interface pixels from <paramref name="first"/> on, the texel the window
    /// samples at the centre of each of its <paramref name="k"/> window pixels. <paramref name="texel"/> gets the
    /// first window pixel's and <paramref name="other"/> any other one met (else the same); false when there are more.
    /// </summary>
    public static bool Along(int first, int length, int start, int size, int k, Span<int> texel, Span<int> other)
    {
        long den = 2L * length * k;
        long margin = (long)Math.Ceiling(Margin * den);
        for (int i = 0; i < texel.Length; i++)
        {
            int main = -1, second = -1;
            for (int j = 0; j < k; j++)
            {
                // The window pixel's centre at (2m + 1) / 2 window pixels into the quad, in texels.
                long num = (2L * ((first + i) * (long)k + j) + 1) * size;
                long t = num / den, frac = num % den;
                if (!Note(t, size, ref main, ref second)) return false;
                if (frac < margin && !Note(t - 1, size, ref main, ref second)) return false;
                if (den - frac < margin && !Note(t + 1, size, ref main, ref second)) return false;
            }
            texel[i] = start + main;
            other[i] = start + (second < 0 ? main : second);
        }
        return true;
    }

    private static bool Note(long t, int size, ref int main, ref int second)
    {
        // A sample that could leave the source would read its neighbour on the page.
        if (t < 0 || t >= size) return false;
        if (main < 0) main = (int)t;
        else if (t != main)
        {
            if (second >= 0 && t != second) return false;
            second = (int)t;
        }
        return true;
    }
}
