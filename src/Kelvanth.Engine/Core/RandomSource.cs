namespace Kelvanth.Engine.Core;

/// <summary>
/// The game's one shared random source. Seedable so a battle or a run can be replayed.
/// xoshiro128** over 32-bit state: fast, small, and the same on every machine.
/// </summary>
public static class RandomSource
{
    private static uint s0, s1, s2, s3;

    static RandomSource() => Seed(Environment.TickCount);

    public static int LastSeed { get; private set; }

    public static void Seed(int seed)
    {
        LastSeed = seed;
        // SplitMix32 to spread the seed over the state.
        uint z = (uint)seed;
        s0 = SplitMix(ref z); s1 = SplitMix(ref z); s2 = SplitMix(ref z); s3 = SplitMix(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint x = z;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        return x ^ (x >> 16);
    }

    public static uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        // Lemire's multiply-shift with rejection: unbiased.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return min + (int)(m >> 32);
    }

    /// <summary>Uniform float in [min, max); min when the range is empty.</summary>
    public static float Range(float min, float max)
    {
        if (!(max > min)) return min;
        float v = min + (max - min) * Value();
        // Rounding can land on max itself for wide or far-off ranges.
        return v < max ? v : MathF.BitDecrement(max);
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>State snapshot, to replay from a point.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (s0, s1, s2, s3);
        set => (s0, s1, s2, s3) = value;
    }
}
