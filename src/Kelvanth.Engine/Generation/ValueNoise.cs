using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>Seeded lattice value noise; pure function of (x, y, seed), no state.</summary>
public static class ValueNoise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)seed * 0x9E3779B9u;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>Hash of a lattice point in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lattice(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>Smoothly interpolated noise in [0, 1); one lattice cell per unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sample(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed);
        float c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Sum of octaves (each twice the frequency, half the weight), normalised to [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int seed, int octaves)
    {
        if (octaves <= 1) return Sample(x, y, seed);
        float sum = 0f, weight = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, seed + o * 1013) * weight;
            total += weight;
            weight *= 0.5f;
            x *= 2f; y *= 2f;
        }
        return sum / total;
    }
}
