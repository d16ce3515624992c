
/*
 * Tests the sound synthesiser at two levels: whole SoundRecipe objects turned into samples by
 * Render, and the static Synth routines that change a float buffer in place. The routine tests
 * fill a buffer with a known signal, run a step over it, then measure it with Rms, Peak or a count
 * of zero crossings. Noise is drawn from explicit seeds, so the measured numbers repeat from run
 * to run. The helper buffers hold Sr samples, one second at 44100 Hz, so fractions of Sr are
 * fractions of a second.
 */
namespace Kelvanth.Tests.Engine.Generation;

public class SynthTests
{
    private const int Sr = 44100;

    /// <summary>
    /// Builds a new recipe on every call, which lets a test change a layer of one copy without
    /// touching another. The layers between them use noise, a filter sweep, vibrato, bit crushing
    /// and late starts, so the repeatability test covers those stages together.
    /// </summary>
    private static SoundRecipe Explosion() => new("explosion",
        new SoundLayer
        {
            Wave = Waveform.Noise, Duration = 0.6f, FrequencyStart = 6000f, FrequencyEnd = 300f, Seed = 4,
            Envelope = new Envelope(0.002f, 0.3f, 0.2f, 0.2f),
            Filter = new FilterSettings(FilterKind.LowPass, 4000f, 200f, 1.2f),
        },
        new SoundLayer
        {
            Wave = Waveform.Sine, Start = 0.05f, Duration = 0.4f, FrequencyStart = 120f, FrequencyEnd = 40f,
            VibratoRate = 9f, VibratoDepth = 0.5f, Envelope = Envelope.Pluck(0.35f), Volume = 0.8f,
        },
        new SoundLayer
        {
            Wave = Waveform.Square, Start = 0.1f, Duration = 0.3f, FrequencyStart = 220f, Duty = 0.25f,
            CrushBits = 4, CrushDownsample = 3, Volume = 0.3f,
        },
        new SoundLayer { Wave = Waveform.BrownNoise, Duration = 0.5f, Seed = 9, FrequencyStart = 0f, Volume = 0.5f },
        new SoundLayer { Wave = Waveform.PinkNoise, Duration = 0.2f, Seed = 2, FrequencyStart = 0f, Volume = 0.5f })
    {
        // The 0.9 here is the peak that the repeatability test expects in the finished samples,
        // after layers and echo are summed.
        NormalizePeak = 0.9f, FadeOut = 0.05f, Echo = new EchoSettings(0.12f, 0.3f, 0.3f),
    };

    [Fact]
    public void Same_recipe_renders_identical_samples_and_seed_matters()
    {
        // Two separately built recipes are rendered, so equality also shows that nothing carries
        // over from one render to the next.
        float[] a = Explosion().Render(), b = Explosion().Render();
        Assert.Equal(a, b);
        var other = Explosion();
        // Only the first noise layer's seed changes, from 4 to 5, so any difference in the samples
        // comes from the seed.
        other.Layers[0].Seed = 5;
        Assert.NotEqual(a, other.Render());
        foreach (float v in a) Assert.InRange(v, -1f, 1f);
        Assert.Equal(0.9f, Synth.Peak(a), 3);
    }

    [Theory]
    [InlineData(0.25f, 0f, 44100)]
    [InlineData(0.1f, 0.3f, 44100)]
    [InlineData(1.0f, 0.5f, 22050)]
    public void Rendered_length_is_the_latest_layer_end(float duration, float start, int rate)
    {
        // The second layer ends at 0.05 s, before the first in all three cases, so taking the
        // length from the last layer listed would fail. For 0.1 s starting at 0.3 s the sound ends
        // at 0.4 s, which is 17640 samples at 44100 Hz.
        var r = new SoundRecipe("t", new SoundLayer { Duration = duration, Start = start }, new SoundLayer { Duration = 0.05f });
        float[] s = r.Render(rate);
        Assert.Equal((int)Math.Round((start + duration) * rate), s.Length);
        Assert.Equal(start + duration, WavWriter.DurationSeconds(s, rate), 3);
    }

    [Fact]
    public void Echo_lengthens_the_sound_by_its_tail()
    {
        var r = new SoundRecipe("e", new SoundLayer { Duration = 0.1f }) { Echo = new EchoSettings(0.1f, 0.5f, 0.5f) };
        float[] s = r.Render();
        // The dry sound is 0.1 s or 4410 samples, and the echo's own TailSeconds is added on top.
        // The slice measured below runs from 0.1 s to 0.2 s, where the dry layer is already over
        // and only the echo can be heard.
        Assert.Equal(Synth.SampleCount(0.1 + r.Echo!.TailSeconds), s.Length);
        // a repeat arrives one delay after the dry sound ended
        Assert.True(Synth.Rms(s.AsSpan(Synth.SampleCount(0.1), Synth.SampleCount(0.1))) > 0.05);
    }

    [Fact]
    public void Envelope_follows_attack_decay_sustain_release()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        var buf = new float[Synth.SampleCount(0.6)];
        // A buffer of ones multiplied by the envelope becomes the envelope itself, so the samples
        // can be read as levels.
        Array.Fill(buf, 1f);
        // With the gate at 0.3 s and a release of 0.2 s the level reaches zero at 0.5 s, which
        // leaves the last 0.1 s of the buffer to prove that it stays silent.
        Synth.ApplyEnvelope(buf, Sr, env, gateSeconds: 0.3);

        // Reads the last sample before time t, so At(0.3) still sees the sustain level and not the
        // first step of the release.
        float At(double t) => buf[Synth.SampleCount(t) - 1];
        Assert.Equal(0.5f, At(0.05), 2);   // half-way up the attack
        Assert.Equal(1f, At(0.1), 3);      // peak
        Assert.Equal(0.75f, At(0.15), 2);  // half-way down the decay
        Assert.Equal(0.5f, At(0.3), 3);    // sustain until the gate
        Assert.Equal(0.25f, At(0.4), 2);   // half-way through the release
        for (int i = Synth.SampleCount(0.5); i < buf.Length; i++) Assert.Equal(0f, buf[i]);
        // LevelAt must agree with the buffer version: 0.1 s into a 0.2 s release from 0.5 leaves
        // 0.25.
        Assert.Equal(0.25f, env.LevelAt(0.4, 0.3), 2);
    }

    [Fact]
    public void Release_starts_from_the_level_reached_when_the_gate_closes_early()
    {
        var buf = new float[Synth.SampleCount(0.2)];
        Array.Fill(buf, 1f);
        // The gate closes half-way up a 0.1 s attack, at a level of about 0.5. A release that
        // began from the sustain level of 1 would jump upwards and break the 0.51 limit.
        Synth.ApplyEnvelope(buf, Sr, new Envelope(0.1f, 0f, 1f, 0.1f), gateSeconds: 0.05);
        Assert.True(Synth.Peak(buf) <= 0.51f);
        Assert.True(buf[Synth.SampleCount(0.06)] < buf[Synth.SampleCount(0.05) - 1]);
    }

    /// <summary>
    /// Returns a fresh second of noise per call, because the filter tests overwrite the buffer they
    /// are given.
    /// </summary>
    private static float[] WhiteNoise(int seed = 1)
    {
        var b = new float[Sr];
        Synth.Tone(b, Sr, Waveform.Noise, 0, seed: seed);
        return b;
    }

    private static float[] SineAt(double hz)
    {
        var b = new float[Sr];
        Synth.Tone(b, Sr, Waveform.Sine, hz);
        return b;
    }

    public static TheoryData<string, FilterKind, float, float> FilterCases => new()
    {
        // input, filter, cutoff, expected output/input RMS ratio upper bound
        { "noise", FilterKind.LowPass, 500f, 0.2f },
        { "noise", FilterKind.OnePoleLowPass, 500f, 0.3f },
        { "noise", FilterKind.BandPass, 1000f, 0.35f },
        { "sine100", FilterKind.HighPass, 4000f, 0.01f },
        { "sine100", FilterKind.OnePoleHighPass, 4000f, 0.05f },
        { "sine8000", FilterKind.LowPass, 300f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_remove_energy_outside_their_band(string input, FilterKind kind, float cutoff, float maxRatio)
    {
        // Any name other than the first two falls through to the 8000 Hz sine, so a new input name
        // in the table needs its own arm here.
        float[] x = input switch { "noise" => WhiteNoise(), "sine100" => SineAt(100), _ => SineAt(8000) };
        // This has to be measured before filtering, since Filter overwrites x.
        double before = Synth.Rms(x);
        Synth.Filter(x, Sr, kind, cutoff);
        double after = Synth.Rms(x.AsSpan(Sr / 10)); // skip the settling start
        // The noise limits leave room above the ideal figure: a perfect 500 Hz low-pass on flat
        // noise up to 22050 Hz keeps 500/22050 of the power, an RMS ratio of about 0.15 against
        // the limit of 0.2.
        Assert.True(after / before < maxRatio, $"{kind} kept {after / before:P1}");
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 200f)]
    [InlineData(FilterKind.HighPass, 4000f)]
    [InlineData(FilterKind.BandPass, 1000f)]
    public void Filters_pass_signal_inside_their_band(FilterKind kind, float hz)
    {
        float[] x = SineAt(hz);
        // The cutoff is set well clear of the tone: ten times above it for the low-pass, eight
        // times below it for the high-pass, and right on it for the band-pass.
        Synth.Filter(x, Sr, kind, kind == FilterKind.LowPass ? 2000f : kind == FilterKind.HighPass ? 500f : hz);
        Assert.InRange(Synth.Rms(x.AsSpan(Sr / 10)), 0.6, 0.75); // sine RMS is 0.707
    }

    [Fact]
    public void Low_pass_sweep_lets_through_more_at_the_open_end()
    {
        float[] x = WhiteNoise(3);
        Synth.Filter(x, Sr, FilterKind.LowPass, 200f, cutoffEnd: 12000f);
        // Compares the last tenth of a second, where the cutoff nears 12000 Hz, with 0.05 s to
        // 0.15 s, where it is still low. The second slice begins late to miss the filter's
        // start-up.
        Assert.True(Synth.Rms(x.AsSpan(Sr * 9 / 10)) > 3 * Synth.Rms(x.AsSpan(Sr / 20, Sr / 10)));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_run_at_the_requested_pitch(Waveform wave)
    {
        float[] x = new float[Sr];
        Synth.Tone(x, Sr, wave, 220);
        int crossings = 0;
        // Over one second the number of upward crossings equals the pitch in Hz. The range allows
        // one either way because a wave that starts at zero has no negative sample before its
        // first rise.
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) crossings++;
        Assert.InRange(crossings, 219, 221);
        Assert.InRange(Synth.Peak(x), 0.95f, 1.1f);
    }

    /// <summary>
    /// Half-way from 200 to 800 Hz is 500 on a linear slide, but the geometric mean, √(200 × 800) =
    /// 400, on an exponential one.
    /// </summary>
    [Theory]
    [InlineData(SlideCurve.Linear, 0.5, 500)]
    [InlineData(SlideCurve.Exponential, 0.5, 400)]
    public void Pitch_slides_reach_their_midpoint(SlideCurve curve, double at, double expectedHz)
    {
        var x = new float[Sr];
        Synth.Tone(x, Sr, Waveform.Sine, 200, 800, curve);
        // count upward crossings in a 50 ms window around the midpoint
        int from = (int)((at - 0.025) * Sr), to = (int)((at + 0.025) * Sr), crossings = 0;
        for (int i = from + 1; i < to; i++) if (x[i - 1] < 0 && x[i] >= 0) crossings++;
        // One crossing in 0.05 s stands for 20 Hz, so 500 Hz shows as 25 crossings. The 10% margin
        // absorbs about two miscounted crossings.
        Assert.InRange(crossings / 0.05, expectedHz * 0.9, expectedHz * 1.1);
    }

    [Fact]
    public void Noise_streams_depend_only_on_their_seed()
    {
        Assert.Equal(WhiteNoise(1), WhiteNoise(1));
        Assert.NotEqual(WhiteNoise(1), WhiteNoise(2));
        double mean = 0;
        foreach (float v in WhiteNoise(1)) mean += v;
        // The mean must sit near zero, or the noise would carry a constant offset into the mix.
        Assert.InRange(mean / Sr, -0.02, 0.02);
    }

    [Fact]
    public void Bit_crush_limits_levels_and_holds_samples()
    {
        float[] x = SineAt(440);
        Synth.BitCrush(x, 3, 4);
        var levels = new HashSet<float>(x);
        // Three bits give 8 steps between -1 and 1, and counting both ends makes at most 9
        // distinct levels.
        Assert.True(levels.Count <= 9);
        for (int i = 0; i + 3 < x.Length; i += 4) Assert.True(x[i] == x[i + 1] && x[i] == x[i + 3]);
    }

    [Fact]
    public void Mix_fades_and_normalise_do_what_they_say()
    {
        var dst = new float[10];
        // Offsets may run past either end of the target. From 8, only two of the four samples fit.
        // From -2, the first two are dropped and the third lands on index 0.
        Synth.MixInto(dst, new float[] { 1, 1, 1, 1 }, 8, 0.5f);
        Synth.MixInto(dst, new float[] { 1, 1, 1 }, -2, 1f);
        Assert.Equal(new float[] { 1, 0, 0, 0, 0, 0, 0, 0, 0.5f, 0.5f }, dst);

        var f = new float[100];
        Array.Fill(f, 0.5f);
        // At 1000 samples per second, 0.01 s is 10 samples, so the two fades touch only the ends
        // and index 50 keeps its 0.5.
        Synth.FadeIn(f, 1000, 0.01);
        Synth.FadeOut(f, 1000, 0.01);
        Assert.Equal(0f, f[0]);
        Assert.Equal(0f, f[^1]);
        Assert.Equal(0.5f, f[50]);
        // Normalize returns the gain it applied: the peak of 0.5 needs a factor of 2 to reach 1.
        // For a silent buffer it returns 1 instead of dividing by a zero peak.
        Assert.Equal(2f, Synth.Normalize(f, 1f));
        Assert.Equal(1f, Synth.Peak(f));
        Assert.Equal(1f, Synth.Normalize(new float[5])); // silence stays silence
    }
}
