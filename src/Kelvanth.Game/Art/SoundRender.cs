namespace Kelvanth.Game.Art;

/// <summary>
/// Renders a sound recipe to exactly the samples <see cref="SoundRecipe.Render"/> gives, but every voice
/// of a thread reuses one scratch buffer. Start-up renders a few hundred effects at once, and a fresh
/// scratch array per effect was enough garbage to stall all render threads in collections.
/// </summary>
internal static class SoundRender
{
    [ThreadStatic] private static float[]? scratch;

    /// <summary>Renders a tiny sound through every synth path once, so their code is compiled before the real work.</summary>
    public static void WarmUp()
    {
        var recipe = new SoundRecipe { Name = "warm-up", FadeIn = 0.0001f, FadeOut = 0.0001f, NormalizePeak = 0.5f, Echo = new EchoSettings(0.0005f, 0.2f, 0.2f) };
        foreach (Waveform wave in Enum.GetValues<Waveform>())
            recipe.Layers.Add(new SoundLayer
            {
                Wave = wave, Duration = 0.002f, FrequencyStart = 440f, FrequencyEnd = 220f, VibratoRate = 5f, VibratoDepth = 0.1f,
                Filter = new FilterSettings((FilterKind)((int)wave % 6), 1000f, 2000f), CrushBits = 8,
            });
        float[] s = Render(recipe, Synth.DefaultSampleRate);
        Synth.Peak(s);
    }

    public static float[] Render(SoundRecipe recipe, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        var output = new float[Synth.SampleCount(recipe.Duration, sampleRate)];
        foreach (var layer in recipe.Layers)
        {
            int n = Synth.SampleCount(layer.Duration, sampleRate);
            if (n == 0) continue;
            if (scratch is null || scratch.Length < n) scratch = new float[Math.Max(n, 1 << 16)];
            Span<float> voice = scratch.AsSpan(0, n);
            var env = layer.Envelope ?? new Envelope();
            Synth.Tone(voice, sampleRate, layer.Wave, layer.FrequencyStart, layer.FrequencyEnd, layer.Slide, layer.SlideTime,
                layer.Duty, layer.VibratoRate, layer.VibratoDepth, layer.Seed);
            Synth.ApplyEnvelope(voice, sampleRate, env, Math.Max(0f, layer.Duration - env.Release));
            Synth.Filter(voice, sampleRate, layer.Filter);
            if (layer.CrushBits > 0 || layer.CrushDownsample > 1) Synth.BitCrush(voice, layer.CrushBits, layer.CrushDownsample);
            Synth.Gain(voice, layer.Volume);
            Synth.MixInto(output, voice, Synth.SampleCount(layer.Start, sampleRate));
        }
        if (recipe.Echo is not null) Synth.Echo(output, sampleRate, recipe.Echo.Delay, recipe.Echo.Feedback, recipe.Echo.Mix);
        if (recipe.FadeIn > 0f) Synth.FadeIn(output, sampleRate, recipe.FadeIn);
        if (recipe.FadeOut > 0f) Synth.FadeOut(output, sampleRate, recipe.FadeOut);
        if (recipe.NormalizePeak > 0f) Synth.Normalize(output, recipe.NormalizePeak);
        Synth.Gain(output, recipe.Volume);
        Synth.Clamp(output);
        return output;
    }

    /// <summary>
    /// A song's samples: the recipe's render with its DC offset taken out (off-centre squares leave one).
    /// The blocker starts from the state the song's own ending leaves, so the loop point stays seamless.
    /// </summary>
    public static float[] RenderSong(SongRecipe recipe, int sampleRate)
    {
        float[] s = recipe.Render(sampleRate);
        if (s.Length == 0) return s;
        float r = 1f - 2f * MathF.PI * 10f / sampleRate;
        float x1 = 0f, y1 = 0f;
        if (recipe.Loop)
            for (int i = Math.Max(0, s.Length - sampleRate); i < s.Length; i++)
            {
                float x = s[i];
                y1 = x - x1 + r * y1;
                x1 = x;
            }
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            float y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            s[i] = y;
        }
        // the render was scaled to peak × volume; taking the offset out moved the peak a little
        if (recipe.NormalizePeak > 0f) Synth.Normalize(s, recipe.NormalizePeak * recipe.Volume);
        Synth.Clamp(s);
        return s;
    }
}
