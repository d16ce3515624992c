/*
 * Holds an immutable four-channel colour with parsing, formatting, blending and exact comparison.
 * Operations return a new value and leave the source untouched. Results that could leave the byte
 * range pass through ClampByte, while Shade and Lerp limit their factor instead, so their sums
 * stay within 0..255. ToString writes a form that FromHex reads back to an equal colour.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly struct Rgba32 : IEquatable<Rgba32>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;
    public readonly byte A;

    public Rgba32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>
    /// The default value has all four channels at 0, so this is black with zero alpha and is not
    /// equal to a transparent white.
    /// </summary>
    public static Rgba32 Transparent => default;
    public static Rgba32 Black => new(0, 0, 0);
    public static Rgba32 White => new(255, 255, 255);

    /// <summary>Channels given as ints are clamped to 0..255.</summary>
    public static Rgba32 FromInts(int r, int g, int b, int a = 255) => new(ClampByte(r), ClampByte(g), ClampByte(b), ClampByte(a));

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    public static Rgba32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3 && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint short3))
        {
            // Each hex digit is doubled by multiplying by 17: A is 10, and 10 * 17 = 170 = 0xAA,
            // so "#fa0" equals "#ffaa00".
            byte r = (byte)((short3 >> 8) & 0xF), g = (byte)((short3 >> 4) & 0xF), b = (byte)(short3 & 0xF);
            return new((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
        }
        if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits carry no alpha, so the constructor default of 255 applies; with eight
            // digits the lowest byte is alpha and the colour channels sit 8 bits higher.
            if (s.Length == 6) return new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new FormatException($"Not a colour: \"{hex}\" (expected #rgb, #rrggbb or #rrggbbaa).");
    }

    public Rgba32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>amount &lt; 0 darkens toward black, &gt; 0 lightens toward white; ±1 reaches it. Alpha kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba32 Shade(float amount)
    {
        if (amount == 0f) return this;
        if (amount < 0f)
        {
            // Channels are scaled by what remains after darkening: -0.25 gives k = 0.75, so 200
            // becomes 150. Adding 0.5 before the cast turns truncation into rounding.
            float k = amount <= -1f ? 0f : 1f + amount;
            return new((byte)(R * k + 0.5f), (byte)(G * k + 0.5f), (byte)(B * k + 0.5f), A);
        }
        float t = amount >= 1f ? 1f : amount;
        // Moves each channel by the share t of its distance to 255: 100 at 0.5 gives 177.5, plus
        // 0.5 is 178.
        return new((byte)(R + (255 - R) * t + 0.5f), (byte)(G + (255 - G) * t + 0.5f), (byte)(B + (255 - B) * t + 0.5f), A);
    }

    /// <summary>Multiplies RGB by a factor (0.7 = 30 % darker), clamped. Alpha kept.</summary>
    public Rgba32 Scale(float factor) =>
        new(ClampByte((int)(R * factor + 0.5f)), ClampByte((int)(G * factor + 0.5f)), ClampByte((int)(B * factor + 0.5f)), A);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t)
    {
        // Returning the end colours outside 0..1 prevents extrapolation, which would overflow the
        // byte casts below.
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new(
            (byte)(a.R + (b.R - a.R) * t + 0.5f),
            (byte)(a.G + (b.G - a.G) * t + 0.5f),
            (byte)(a.B + (b.B - a.B) * t + 0.5f),
            (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    /// <summary>
    /// Saturates instead of wrapping: -5 becomes 0 and 300 becomes 255, where a bare cast of 300
    /// would give 44.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte ClampByte(int v) => v < 0 ? (byte)0 : v > 255 ? (byte)255 : (byte)v;

    public bool Equals(Rgba32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Rgba32 o && Equals(o);
    /// <summary>
    /// The four channels fill the 32 bits without overlap, so different colours never share a hash
    /// code.
    /// </summary>
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public static bool operator ==(Rgba32 a, Rgba32 b) => a.Equals(b);
    public static bool operator !=(Rgba32 a, Rgba32 b) => !a.Equals(b);
    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
