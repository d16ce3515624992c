/*
 * Renders and processes mono float audio in place on buffers the caller supplies. For a sound
 * layer or song note, RenderVoice runs Tone, then the envelope, filter, bit crusher and volume
 * over one buffer; the recipes then mix voices together with MixInto and finish with the echo,
 * fade, normalise, gain and clamp steps. Oscillator phase, noise state, filter history and echo
 * delay line are local to a call, so nothing carries over between calls. The only shared data is a
 * sine table that is built once and then read. Durations become sample counts through SampleCount,
 * which keeps rounding the same across the steps.
 */
using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>Everything needed to render one voice (a sound layer or one song note).</summary>
internal struct VoiceSettings
{
    public Waveform Wave;
    /// <summary>
    /// Both are in hertz; a FreqEnd of 0 or less means the pitch stays at FreqStart.
    /// </summary>
    public double FreqStart, FreqEnd;
    public SlideCurve Slide;
    /// <summary>
    /// 0 stretches the slide over the whole buffer, release included; otherwise the pitch holds at
    /// FreqEnd once this time has passed.
    /// </summary>
    public double SlideSeconds;
    public float Duty;
    public float VibratoHz, VibratoSemitones;
    public int Seed;
    public Envelope Envelope;
    /// <summary>
    /// Seconds the note is held before the release starts. The buffer must be long enough for gate
    /// plus release, or the tail is cut off.
    /// </summary>
    public double Gate;
    public FilterSettings? Filter;
    /// <summary>
    /// Crushing runs when CrushBits is above 0 or CrushDownsample is above 1, so 0 and 1 leave the
    /// voice as it is.
    /// </summary>
    public int CrushBits, CrushDownsample;
    public float Volume;
}

/// <summary>
/// Deterministic sound building blocks on mono float buffers (nominally [-1, 1]).
/// Each operation is a plain function of its inputs, so recipes render identically every time.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// Negative durations count as 0, so the result can size a buffer. Rounds to the nearest
    /// sample: 0.25 s at 44100 Hz is 11025.
    /// </summary>
    public static int SampleCount(double seconds, int sampleRate = DefaultSampleRate) =>
        seconds <= 0 ? 0 : (int)Math.Round(seconds * sampleRate);

    public static double DurationSeconds(int sampleCount, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        return sampleCount / (double)sampleRate;
    }

    public static double DurationSeconds(ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate) =>
        DurationSeconds(samples.Length, sampleRate);

    // --- oscillators -------------------------------------------------------------------------

    private const int SineTableBits = 11;
    private const int SineTableSize = 1 << SineTableBits;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        // The extra last entry repeats the start of the cycle, so interpolation at index 2047 can
        // read index 2048 without a wrap test.
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / SineTableSize);
        return t;
    }

    /// <summary>sin(2π·phase) for phase in [0, 1), from a table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin01(double phase)
    {
        double f = phase * SineTableSize;
        int i = (int)f;
        float frac = (float)(f - i);
        // Wraps the index so that a phase rounding up to exactly 1 reads entry 0 and not past the
        // table. A phase of 0.25 gives index 512, the crest of the sine.
        i &= SineTableSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    // Band-limited step correction; keeps square and saw from aliasing into whistles at high pitch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        // Covers the sample just after a jump: the correction is -1 at t = 0 and fades to 0 at t =
        // dt.
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        // Covers the sample just before the jump, rising from 0 to +1. Added to a square stepping
        // from -1 to +1, both sides meet at 0, which softens the edge.
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>Small fast PRNG; the stream depends only on the seed.</summary>
    private struct NoiseSource
    {
        private uint _s;
        /// <summary>
        /// The multiplication spreads neighbouring seeds apart. State 0 must be replaced because
        /// the shifts and xors in Next would map it to 0 for ever.
        /// </summary>
        public NoiseSource(int seed) { _s = (uint)seed * 0x9E3779B9u ^ 0xA5A5A5A5u; if (_s == 0) _s = 0x6D2B79F5u; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            uint x = _s;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _s = x;
            // Reinterpreting the bits as signed and dividing by 2^31 gives values from -1 to 1.
            return (int)x * (1f / 2147483648f);
        }
    }

    /// <summary>
    /// Overwrites dst with a waveform whose frequency slides from freqStart to freqEnd over slideSeconds
    /// (0 = the whole buffer; freqEnd &lt;= 0 = no slide), with optional vibrato. For noise waveforms the
    /// frequency is the sample-and-hold rate (0 = a new value every sample).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> dst, int sampleRate, Waveform wave, double freqStart, double freqEnd = 0,
        SlideCurve slide = SlideCurve.Exponential, double slideSeconds = 0, float duty = 0.5f,
        float vibratoHz = 0f, float vibratoSemitones = 0f, int seed = 0)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        int n = dst.Length;
        if (n == 0) return;
        double f0 = Math.Max(freqStart, 0), f1 = freqEnd > 0 ? freqEnd : f0;
        // At least one sample, so a very short slide does not divide by zero below.
        int slideSamples = slideSeconds > 0 ? Math.Max(1, (int)Math.Round(slideSeconds * sampleRate)) : n;
        bool sliding = f1 != f0;
        // A geometric slide needs both ends above 0; a start at 0 Hz falls back to the linear
        // step.
        bool expo = slide == SlideCurve.Exponential && f0 > 0 && f1 > 0;
        // The per-sample factor whose slideSamples-th power is f1 / f0: from 880 to 440 Hz over
        // 100 samples it is 0.5^(1/100), about 0.9931.
        double ratio = expo ? Math.Pow(f1 / f0, 1.0 / slideSamples) : 1.0;
        double step = sliding && !expo ? (f1 - f0) / slideSamples : 0.0;
        double invRate = 1.0 / sampleRate;
        bool vib = vibratoHz > 0f && vibratoSemitones != 0f;
        double vibInc = vibratoHz * invRate, vibPhase = 0;
        // Converts semitones to a natural-log factor for MathF.Exp below: a depth of 12 gives
        // exp(0.693) = 2, one octave up at the crest.
        float vibK = vibratoSemitones * (MathF.Log(2f) / 12f);
        // Kept off 0 and 1 so that the square has both a high and a low part in its cycle.
        double dutyD = Math.Clamp(duty, 0.01f, 0.99f);

        var rng = new NoiseSource(seed);
        float held = 0f, pinkB0 = 0f, pinkB1 = 0f, pinkB2 = 0f, brown = 0f;
        // Depends on the enum order: values from Noise upward are treated as noise, and the switch
        // below handles them in its default case.
        bool isNoise = wave >= Waveform.Noise;
        // Draws a value before the loop, as a slow hold rate would otherwise output zeros until
        // the phase first wraps.
        if (isNoise) held = NextNoise(wave, ref rng, ref pinkB0, ref pinkB1, ref pinkB2, ref brown);

        double phase = 0, f = f0;
        for (int i = 0; i < n; i++)
        {
            double fi = f;
            if (vib)
            {
                fi *= MathF.Exp(vibK * Sin01(vibPhase));
                vibPhase += vibInc; if (vibPhase >= 1) vibPhase -= 1;
            }
            // Fraction of a cycle advanced per sample: 441 Hz at 44100 Hz is 0.01.
            double dt = fi * invRate;
            float s;
            switch (wave)
            {
                case Waveform.Sine:
                    s = Sin01(phase);
                    break;
                case Waveform.Square:
                {
                    double v = phase < dutyD ? 1.0 : -1.0;
                    // From half a cycle per sample upward, the correction zones before and after
                    // an edge would overlap, so the plain wave is used.
                    if (dt > 0 && dt < 0.5)
                    {
                        v += PolyBlep(phase, dt);
                        // The falling edge lies at the duty point, so the phase is measured again
                        // from there; its correction is subtracted because the jump goes down.
                        double p2 = phase - dutyD; if (p2 < 0) p2 += 1.0;
                        v -= PolyBlep(p2, dt);
                    }
                    s = (float)v;
                    break;
                }
                case Waveform.Saw:
                {
                    double v = 2.0 * phase - 1.0;
                    // The saw drops from +1 to -1 at the wrap, so the correction for an upward
                    // step is subtracted.
                    if (dt > 0 && dt < 0.5) v -= PolyBlep(phase, dt);
                    s = (float)v;
                    break;
                }
                case Waveform.Triangle:
                    // Runs from -1 at phase 0 to +1 at 0.5 and back. It has no jump, so it needs
                    // no step correction.
                    s = (float)(1.0 - 4.0 * Math.Abs(phase - 0.5));
                    break;
                default:
                    // noise: a new value whenever the hold phase wraps, or every sample without a rate
                    if (dt <= 0 || dt >= 1) held = NextNoise(wave, ref rng, ref pinkB0, ref pinkB1, ref pinkB2, ref brown);
                    else if (phase + dt >= 1.0) held = NextNoise(wave, ref rng, ref pinkB0, ref pinkB1, ref pinkB2, ref brown);
                    s = held;
                    break;
            }
            dst[i] = s;
            phase += dt;
            // Floor removes several whole cycles at once, which matters when the frequency exceeds
            // the sample rate.
            if (phase >= 1.0) phase -= Math.Floor(phase);
            if (sliding && i < slideSamples)
            {
                if (expo) f *= ratio; else f += step;
                // Sets the exact target on the last slide sample, so rounding built up over many
                // steps does not leave the held pitch slightly off.
                if (i == slideSamples - 1) f = f1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NextNoise(Waveform wave, ref NoiseSource rng, ref float b0, ref float b1, ref float b2, ref float brown)
    {
        float w = rng.Next();
        switch (wave)
        {
            case Waveform.PinkNoise:
                // three-pole approximation of a 1/f spectrum
                b0 = 0.99765f * b0 + w * 0.0990460f;
                b1 = 0.96300f * b1 + w * 0.2965164f;
                b2 = 0.57000f * b2 + w * 1.0526913f;
                return Math.Clamp((b0 + b1 + b2 + w * 0.1848f) * 0.25f, -1f, 1f);
            case Waveform.BrownNoise:
                // A leaky running sum: the factor 0.985 pulls it back toward 0. Constant
                // full-scale input would still climb toward 0.06 * 0.985 / 0.015 = 3.94, hence the
                // clamp on the result.
                brown = (brown + w * 0.06f) * 0.985f;
                return Math.Clamp(brown * 3.0f, -1f, 1f);
            default:
                return w;
        }
    }

    // --- envelope and dynamics ---------------------------------------------------------------

    /// <summary>Multiplies by the ADSR envelope of a note held for gateSeconds; silent after the release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ApplyEnvelope(Span<float> buf, int sampleRate, Envelope env, double gateSeconds)
    {
        ArgumentNullException.ThrowIfNull(env);
        int n = buf.Length;
        int a = SampleCount(env.Attack, sampleRate), d = SampleCount(env.Decay, sampleRate);
        // A gate longer than the buffer is cut to it, in which case no release is heard.
        int gate = Math.Min(n, SampleCount(gateSeconds, sampleRate));
        int r = SampleCount(env.Release, sampleRate);
        float sus = Math.Clamp(env.Sustain, 0f, 1f);
        float level = 0f;
        int i = 0;
        for (; i < gate; i++)
        {
            // Counting from i + 1 reaches full level on the last attack sample. With a = 4, d = 2
            // and sustain 0.5 the levels are 0.25, 0.5, 0.75, 1, 0.75, 0.5. A zero attack or decay
            // skips its branch, so neither divides by zero.
            if (i < a) level = (i + 1) / (float)a;
            else if (i < a + d) level = 1f - (1f - sus) * ((i - a + 1) / (float)d);
            else level = sus;
            buf[i] *= level;
        }
        if (gate == 0) level = 0f;
        // The release falls from the level actually reached, so a note let go during its attack
        // does not jump up to the sustain level first.
        float releaseFrom = level;
        for (int k = 0; i < n; i++, k++)
        {
            // The last release sample is exactly 0, and the rest of the buffer is silenced; with r
            // = 0 that begins right after the gate.
            buf[i] = k < r ? buf[i] * releaseFrom * (1f - (k + 1) / (float)r) : 0f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Gain(Span<float> buf, float gain)
    {
        if (gain == 1f) return;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>Linear ramp from silence over the first seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeIn(Span<float> buf, int sampleRate, double seconds)
    {
        int m = Math.Min(buf.Length, SampleCount(seconds, sampleRate));
        // With m = 4 the factors are 0, 0.25, 0.5 and 0.75, and the next sample is untouched at
        // full level.
        for (int i = 0; i < m; i++) buf[i] *= i / (float)m;
    }

    /// <summary>Linear ramp to silence over the last seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeOut(Span<float> buf, int sampleRate, double seconds)
    {
        int m = Math.Min(buf.Length, SampleCount(seconds, sampleRate));
        int start = buf.Length - m;
        // Mirrors FadeIn so that the final sample is exactly 0: with m = 4 the factors are 0.75,
        // 0.5, 0.25 and 0.
        for (int i = 0; i < m; i++) buf[start + i] *= (m - 1 - i) / (float)m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        // A NaN sample fails the comparison and so does not affect the peak.
        foreach (float v in buf) { float a = Math.Abs(v); if (a > p) p = a; }
        return p;
    }

    /// <summary>Root mean square level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Rms(ReadOnlySpan<float> buf)
    {
        if (buf.IsEmpty) return 0;
        double sum = 0;
        // Summing in double keeps small squares from being lost against a large running total in
        // long buffers.
        foreach (float v in buf) sum += v * (double)v;
        return Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Scales so the loudest sample reaches peak; silent buffers are left alone. Returns the gain used.</summary>
    public static float Normalize(Span<float> buf, float peak = 1f)
    {
        float p = Peak(buf);
        // Near-silence is left alone, since dividing by a tiny peak would blow up rounding noise
        // or give an infinite gain.
        if (p < 1e-9f) return 1f;
        // Works in both directions: for a target of 0.9, a peak of 0.25 gives a gain of 3.6 and a
        // peak of 1.8 gives 0.5.
        float g = peak / p;
        Gain(buf, g);
        return g;
    }

    /// <summary>Hard limit to [-1, 1] (NaN becomes 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clamp(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i];
            // NaN fails both range comparisons, so it reaches the last test and becomes 0.
            buf[i] = v > 1f ? 1f : v < -1f ? -1f : float.IsNaN(v) ? 0f : v;
        }
    }

    /// <summary>Gentle saturation: drive &gt; 1 adds warmth and keeps peaks under 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> buf, float drive = 1f)
    {
        // Scales so that an input of 1 comes out as 1, for any drive from 0.01 up; the floor keeps
        // the divisor above 0.
        float norm = 1f / MathF.Tanh(Math.Max(drive, 0.01f));
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    /// <summary>Reduces resolution to the given bits (2..16) and holds each value for downsample samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BitCrush(Span<float> buf, int bits, int downsample = 1)
    {
        bool quantise = bits is >= 1 and < 16;
        // Steps per unit of amplitude: 4 bits give 8, so 0.3 * 8 = 2.4 rounds to 2 and comes out
        // as 0.25. Bit depths of 0, or 16 and above, leave the resolution alone.
        float levels = quantise ? (1 << (bits - 1)) : 0f;
        if (downsample < 1) downsample = 1;
        if (!quantise && downsample == 1) return;
        float held = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % downsample == 0)
            {
                held = buf[i];
                if (quantise) held = MathF.Round(held * levels) / levels;
            }
            buf[i] = held;
        }
    }

    /// <summary>Adds src·gain into dst starting at offset samples; whatever falls outside dst is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(Span<float> dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        // A negative offset skips the start of src: with -3, src[3] lands on dst[0]. If the ranges
        // do not meet, to is not above from and nothing is mixed.
        int from = Math.Max(0, -offset);
        int to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Feedback echo in place: repeats every delay seconds, each feedback times the last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> buf, int sampleRate, double delaySeconds, float feedback, float mix)
    {
        int d = SampleCount(delaySeconds, sampleRate);
        if (d <= 0 || mix == 0f) return;
        // Staying below 1 makes each repeat quieter than the last, so the loop cannot build up
        // without end.
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        // A ring buffer exactly one delay long, so the slot about to be overwritten holds the
        // value from d samples ago.
        float[] line = new float[d];
        int p = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float echoed = line[p];
            float x = buf[i];
            // Feedback goes into the line while mix only scales the output. A single 1 with
            // feedback 0.5 and mix 0.4 is followed by echoes of 0.4, 0.2 and 0.1. The buffer does
            // not grow here, so the caller must leave room for the tail.
            line[p] = x + echoed * feedback;
            buf[i] = x + echoed * mix;
            if (++p == d) p = 0;
        }
    }

    // --- filters ---------------------------------------------------------------------------

    /// <summary>Filters in place; with cutoffEnd &gt; 0 the cutoff sweeps exponentially across the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Filter(Span<float> buf, int sampleRate, FilterKind kind, float cutoff, float cutoffEnd = 0f, float q = 0.707f)
    {
        if (kind == FilterKind.None || buf.IsEmpty) return;
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        // Holds the cutoff below half the sample rate, where the coefficient formulas stop being
        // valid; at 44100 Hz the limit is 19845 Hz.
        float nyq = sampleRate * 0.45f;
        float c0 = Math.Clamp(cutoff, 10f, nyq);
        float c1 = cutoffEnd > 0f ? Math.Clamp(cutoffEnd, 10f, nyq) : c0;
        bool sweep = c1 != c0;
        int n = buf.Length;

        if (kind is FilterKind.OnePoleLowPass or FilterKind.OnePoleHighPass)
        {
            bool high = kind == FilterKind.OnePoleHighPass;
            float y = 0f, a = OnePoleCoefficient(c0, sampleRate);
            for (int i = 0; i < n; i++)
            {
                // A sweep refreshes the coefficient on every 16th sample, which avoids a Pow and
                // an Exp per sample; y carries on across the change.
                if (sweep && (i & 15) == 0) a = OnePoleCoefficient(SweepAt(c0, c1, i, n), sampleRate);
                float x = buf[i];
                // y moves the fraction a of the way to the input, which gives the low-pass; the
                // high-pass is what remains, x - y.
                y += a * (x - y);
                buf[i] = high ? x - y : y;
            }
            return;
        }

        // Biquad divides by q, so it has to stay above 0.
        float qq = Math.Max(q, 0.05f);
        Biquad(kind, c0, qq, sampleRate, out float b0, out float b1, out float b2, out float a1, out float a2);
        // Last two inputs and outputs. They start at 0 on each call, so filtering a buffer in
        // pieces gives a different result from filtering it whole.
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            if (sweep && (i & 15) == 0)
                Biquad(kind, SweepAt(c0, c1, i, n), qq, sampleRate, out b0, out b1, out b2, out a1, out a2);
            float x = buf[i];
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            // Flushes the vanishing tail of the feedback to 0, because arithmetic on subnormal
            // numbers can be very slow.
            if (float.IsSubnormal(y)) y = 0f;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = y;
        }
    }

    public static void Filter(Span<float> buf, int sampleRate, FilterSettings? settings)
    {
        if (settings is null) return;
        Filter(buf, sampleRate, settings.Kind, settings.Cutoff, settings.CutoffEnd, settings.Q);
    }

    public static void LowPass(Span<float> buf, int sampleRate, float cutoff, float q = 0.707f) =>
        Filter(buf, sampleRate, FilterKind.LowPass, cutoff, 0f, q);

    public static void HighPass(Span<float> buf, int sampleRate, float cutoff, float q = 0.707f) =>
        Filter(buf, sampleRate, FilterKind.HighPass, cutoff, 0f, q);

    public static void BandPass(Span<float> buf, int sampleRate, float centre, float q = 1f) =>
        Filter(buf, sampleRate, FilterKind.BandPass, centre, 0f, q);

    /// <summary>
    /// Equal ratios over equal times: a sweep from 100 to 1600 Hz passes 400 Hz halfway, not 850.
    /// The n &lt;= 1 case avoids dividing by zero.
    /// </summary>
    private static float SweepAt(float c0, float c1, int i, int n) =>
        c0 * MathF.Pow(c1 / c0, n <= 1 ? 0f : i / (float)(n - 1));

    /// <summary>
    /// The result lies between 0 and 1 and grows with the cutoff, so a higher cutoff lets the
    /// output follow the input faster.
    /// </summary>
    private static float OnePoleCoefficient(float cutoff, int sampleRate) =>
        1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);

    // Standard "cookbook" biquad coefficients, normalised by a0.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Biquad(FilterKind kind, float cutoff, float q, int sampleRate,
        out float b0, out float b1, out float b2, out float a1, out float a2)
    {
        double w = 2.0 * Math.PI * cutoff / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2.0 * q);
        double a0 = 1.0 + alpha;
        double nb0, nb1, nb2;
        switch (kind)
        {
            case FilterKind.HighPass:
                nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = (1 + cos) / 2;
                break;
            case FilterKind.BandPass:
                // constant 0 dB peak gain
                nb0 = alpha; nb1 = 0; nb2 = -alpha;
                break;
            default:
                // Also serves any kind without a case of its own. The numerator terms sum to 2 *
                // (1 - cos), as do the denominator terms, so a constant signal passes at gain 1.
                nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = (1 - cos) / 2;
                break;
        }
        // Dividing by a0 here lets the filter loop leave that term out of its recurrence.
        b0 = (float)(nb0 / a0); b1 = (float)(nb1 / a0); b2 = (float)(nb2 / a0);
        a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
    }

    // --- voices --------------------------------------------------------------------------------

    internal static void RenderVoice(Span<float> dst, int sampleRate, in VoiceSettings v)
    {
        // Tone overwrites the whole span, so a reused scratch buffer needs no clearing; the later
        // steps all work on its result in place.
        Tone(dst, sampleRate, v.Wave, v.FreqStart, v.FreqEnd, v.Slide, v.SlideSeconds, v.Duty, v.VibratoHz, v.VibratoSemitones, v.Seed);
        ApplyEnvelope(dst, sampleRate, v.Envelope, v.Gate);
        Filter(dst, sampleRate, v.Filter);
        // Crushing follows the envelope, so a fading note drops through the coarse levels. Volume
        // comes last and therefore does not change where those levels fall.
        if (v.CrushBits > 0 || v.CrushDownsample > 1) BitCrush(dst, v.CrushBits, v.CrushDownsample);
        Gain(dst, v.Volume);
    }
}
