/*
 * Tests the numeric helpers in Mathx, the AnimationCurve evaluator and the static RandomSource.
 * Rotations and curves are compared with values worked out by hand, or with the input after a
 * round trip. RandomSource keeps one state for all callers, so its sequence and distribution tests
 * seed it before drawing, which makes their statistical limits give the same result on each run.
 */
using System.Numerics;

namespace Kelvanth.Tests.Engine;

public sealed class MathTests
{
    /// <summary>
    /// 0.49999997 is the largest float below 0.5. Adding 0.5 to it in float arithmetic rounds to 1,
    /// so rounding by adding a half and taking the floor would fail this case.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(7.5f, 8)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49999997f, 0)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void RoundToInt_sends_halves_to_the_even_neighbour(float v, int expected)
        => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Theory]
    // euler x, y, z, vector, expected: z is applied first, then x, then y.
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)] // x first takes +z to -y, which y leaves alone
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)] // z first takes +x to +y, which y leaves alone
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)] // z: +x to +y, then x: +y to +z
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 0, 1, 2, 3, 1, 2, 3)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var v = Vector3.Transform(new Vector3(vx, vy, vz), Mathx.Euler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), v) < 1e-5f, $"got {v}");
    }

    /// <summary>
    /// The x angles stay strictly between -90 and 90. Beyond that, a second set of angles describes
    /// the same rotation, and the original ones could not be expected back.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(80, -30, 200)]
    [InlineData(-85, 359, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 250)]
    public void ToEuler_gives_back_the_angles_away_from_gimbal_lock(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Assert.Equal(Wrap(x), e.X, 2);
        Assert.Equal(Wrap(y), e.Y, 2);
        Assert.Equal(Wrap(z), e.Z, 2);
    }

    /// <summary>
    /// Brings the expected angle into the 0 to 360 range that ToEuler answers in, so -45 becomes
    /// 315. Values within 0.005 of a full turn count as 0, since both mean the same direction.
    /// </summary>
    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a > 359.995f ? 0f : a;
    }

    /// <summary>
    /// With x at 90 or -90, y and z turn about the same axis and only their combination is fixed,
    /// so the test compares rotations instead of angles.
    /// </summary>
    [Theory]
    [InlineData(90, 40, 0)]
    [InlineData(90, 10, 60)]
    [InlineData(-90, 200, 30)]
    public void ToEuler_at_gimbal_lock_still_describes_the_same_rotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    public static TheoryData<string, float, float> CurvePoints => new()
    {
        // Straight line through slope tangents.
        { "linear", 1f, 2f },
        { "linear", 0.5f, 1f },
        // Clamped to the end values outside the keys, even with steep end tangents.
        { "linear", -3f, 0f },
        { "linear", 9f, 4f },
        // Flat tangents: smoothstep.
        { "ease", 0.5f, 0.5f },
        { "ease", 0.25f, 0.15625f },
        // t³ on [0, 2]: slopes 0 and 12 reproduce the cubic only if tangents are scaled by the key gap.
        { "cubic", 0.5f, 0.125f },
        { "cubic", 1f, 1f },
        { "cubic", 1.5f, 3.375f },
        // t² over uneven keys at 0, 1 and 3, given out of order: picks the right segment.
        { "square", 0.5f, 0.25f },
        { "square", 1f, 1f },
        { "square", 2f, 4f },
        { "square", 2.5f, 6.25f },
        { "square", 3f, 9f },
        { "square", 4f, 9f },
        // A stepped (infinite) tangent holds the value until the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 5f },
        { "single", -1f, 7f },
        { "single", 1f, 7f },
        { "empty", 1f, 0f },
    };

    /// <summary>
    /// Keyframe takes time, value, incoming slope and outgoing slope. In the cubic at t = 1,
    /// half-way along a gap of 2, the values give 4 and the end slope gives -0.125 × 12 × 2 = -3,
    /// which makes 1. Without the factor 2 for the gap the result would be 2.5.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 2, 4),
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "cubic" => new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(2, 8, 12, 12)),
        "square" => new AnimationCurve(new Keyframe(3, 9, 6, 6), new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2)),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5)),
        "single" => new AnimationCurve(new Keyframe(0, 7, 3, 3)),
        "empty" => new AnimationCurve(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void AnimationCurve_is_cubic_Hermite_with_slope_tangents(string curve, float t, float expected)
        => Assert.Equal(expected, Curve(curve).Evaluate(t), 4);
}

/// <summary>
/// RandomSource is static, so a test drawing from it in parallel would disturb these sequences;
/// tests within one collection run one after another.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class RandomSourceTests
{
    [Fact]
    public void Seed_makes_the_sequence_repeat_exactly()
    {
        // Mixes the three kinds of draw, so the comparison also covers how they advance the shared
        // state in turn.
        static List<float> Draw()
        {
            var l = new List<float>();
            for (int i = 0; i < 200; i++)
            {
                l.Add(RandomSource.Range(0, 1000));
                l.Add(RandomSource.Value());
                l.Add(RandomSource.Range(-5f, 5f));
            }
            return l;
        }

        RandomSource.Seed(1234);
        var first = Draw();
        RandomSource.Seed(1234);
        Assert.Equal(first, Draw());
        RandomSource.Seed(1235);
        Assert.NotEqual(first, Draw());

        RandomSource.Seed(99);
        // One draw moves the state away from its seeded start, so restoring State is tested in the
        // middle of a sequence.
        RandomSource.Range(0, 10);
        var state = RandomSource.State;
        var next = Draw();
        RandomSource.State = state;
        Assert.Equal(next, Draw());
    }

    [Theory]
    // min, max: every value of [min, max) shows up and nothing outside it
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    public void Int_range_covers_min_to_max_exclusive(int min, int max)
    {
        RandomSource.Seed(7);
        var seen = new int[max - min];
        for (int i = 0; i < 5000; i++)
        {
            int v = RandomSource.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen[v - min]++;
        }
        // For -3 to 3 there are six values, so about 833 hits each are expected and 666 to 1000
        // are accepted.
        int expected = 5000 / (max - min);
        Assert.All(seen, n => Assert.InRange(n, expected * 0.8, expected * 1.2));
    }

    /// <summary>
    /// An equal or reversed pair is an empty range, and it yields min without an exception.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void Empty_int_range_returns_min(int min, int max) => Assert.Equal(min, RandomSource.Range(min, max));

    [Fact]
    public void Full_int_span_does_not_overflow()
    {
        RandomSource.Seed(3);
        bool neg = false, pos = false;
        for (int i = 0; i < 100; i++)
        {
            // The span is 2³² - 1, which does not fit in an int and would wrap to -1, making the
            // widest range look empty.
            int v = RandomSource.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            neg |= v < 0;
            pos |= v > 0;
        }
        Assert.True(neg && pos);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(1f, 1.0000001f)] // one float step wide: only min fits
    [InlineData(1e7f, 1e7f + 1f)]
    public void Float_range_stays_below_max(float min, float max)
    {
        RandomSource.Seed(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            // Scaling a random fraction can round up to max itself. Near 1e7 neighbouring floats
            // are 1 apart, so in that case too only min is a valid result.
            float v = RandomSource.Range(min, max);
            Assert.True(v >= min && v < max, $"{v} outside [{min}, {max})");
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Only the wide ranges are checked for spread, since the narrow ones have a single float
        // to return.
        if (max - min >= 1f && MathF.Abs(min) < 1000f) Assert.True(hi - lo > (max - min) * 0.95f);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(3f, -1f)]
    public void Empty_float_range_returns_min(float min, float max) => Assert.Equal(min, RandomSource.Range(min, max));

    [Fact]
    public void Value_is_in_zero_to_one()
    {
        RandomSource.Seed(5);
        double sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = RandomSource.Value();
            Assert.True(v >= 0f && v < 1f);
            sum += v;
        }
        // The mean of 20000 even draws strays by about 0.002, so a limit of 0.01 catches a real
        // bias but leaves room for chance.
        Assert.InRange(sum / 20000, 0.49, 0.51);
    }
}
