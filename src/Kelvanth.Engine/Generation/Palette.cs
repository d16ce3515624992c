namespace Kelvanth.Engine.Generation;

/// <summary>A small ordered ramp of colours, usually dark to light.</summary>
public sealed class Palette
{
    private readonly Rgba32[] _colors;

    public Palette(params Rgba32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length == 0) throw new ArgumentException("A palette needs at least one colour.", nameof(colors));
        _colors = (Rgba32[])colors.Clone();
    }

    /// <summary>Each entry as "#rrggbb" (see <see cref="Rgba32.FromHex"/>).</summary>
    public static Palette FromHex(params string[] hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var c = new Rgba32[hex.Length];
        for (int i = 0; i < hex.Length; i++) c[i] = Rgba32.FromHex(hex[i]);
        return new Palette(c);
    }

    /// <summary>count colours spread evenly from dark to light (inclusive).</summary>
    public static Palette Ramp(Rgba32 dark, Rgba32 light, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var c = new Rgba32[count];
        for (int i = 0; i < count; i++) c[i] = Rgba32.Lerp(dark, light, count == 1 ? 0f : i / (float)(count - 1));
        return new Palette(c);
    }

    /// <summary>A ramp around one base colour: darker shades below it, lighter above.</summary>
    public static Palette AroundBase(Rgba32 baseColor, int count, float spread = 0.6f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var c = new Rgba32[count];
        for (int i = 0; i < count; i++)
        {
            float t = count == 1 ? 0f : i / (float)(count - 1) * 2f - 1f;
            c[i] = baseColor.Shade(t * spread);
        }
        return new Palette(c);
    }

    public int Count => _colors.Length;

    /// <summary>Index is clamped to the ramp, so data can ask for "one darker" without range checks.</summary>
    public Rgba32 this[int index] => _colors[index < 0 ? 0 : index >= _colors.Length ? _colors.Length - 1 : index];

    /// <summary>Smooth colour along the ramp, t in [0, 1].</summary>
    public Rgba32 Lerp(float t)
    {
        if (_colors.Length == 1 || t <= 0f) return _colors[0];
        if (t >= 1f) return _colors[^1];
        float f = t * (_colors.Length - 1);
        int i = (int)f;
        return Rgba32.Lerp(_colors[i], _colors[i + 1], f - i);
    }

    /// <summary>Nearest ramp entry to t in [0, 1], no blending (keeps pixel art crisp).</summary>
    public Rgba32 Step(float t)
    {
        int i = (int)(t * _colors.Length);
        return this[i];
    }

    public Rgba32 Shade(int index, float amount) => this[index].Shade(amount);

    public int NearestIndex(Rgba32 c)
    {
        int best = 0, bestD = int.MaxValue;
        for (int i = 0; i < _colors.Length; i++)
        {
            Rgba32 p = _colors[i];
            int dr = p.R - c.R, dg = p.G - c.G, db = p.B - c.B;
            int d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
