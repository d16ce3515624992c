namespace Kelvanth.Engine.Generation;

/// <summary>One voice of a sound effect, placed at Start and lasting Duration seconds (release included).</summary>
public sealed class SoundLayer
{
    public Waveform Wave { get; set; } = Waveform.Square;
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start { get; set; }
    /// <summary>Total length in seconds; the envelope's release occupies its end.</summary>
    public float Duration { get; set; } = 0.2f;
    public float FrequencyStart { get; set; } = 440f;
    /// <summary>Frequency reached by the end of the slide; 0 = no slide.</summary>
    public float FrequencyEnd { get; set; }
    public SlideCurve Slide { get; set; } = SlideCurve.Exponential;
    /// <summary>Seconds the slide takes, then the pitch holds; 0 = the whole layer.</summary>
    public float SlideTime { get; set; }
    /// <summary>Square wave high share, 0.5 = even.</summary>
    public float Duty { get; set; } = 0.5f;
    public float VibratoRate { get; set; }
    /// <summary>Vibrato swing in semitones.</summary>
    public float VibratoDepth { get; set; }
    public Envelope Envelope { get; set; } = new();
    public FilterSettings? Filter { get; set; }
    public float Volume { get; set; } = 1f;
    public int Seed { get; set; }
    /// <summary>Bit depth for a crushed, lo-fi layer; 0 = clean.</summary>
    public int CrushBits { get; set; }
    /// <summary>Sample-hold factor for a crushed layer; 1 = none.</summary>
    public int CrushDownsample { get; set; } = 1;

    internal VoiceSettings ToVoice() => new()
    {
        Wave = Wave,
        FreqStart = FrequencyStart,
        FreqEnd = FrequencyEnd,
        Slide = Slide,
        SlideSeconds = SlideTime,
        Duty = Duty,
        VibratoHz = VibratoRate,
        VibratoSemitones = VibratoDepth,
        Seed = Seed,
        Envelope = Envelope ?? new Envelope(),
        Gate = Math.Max(0f, Duration - (Envelope?.Release ?? 0f)),
        Filter = Filter,
        CrushBits = CrushBits,
        CrushDownsample = CrushDownsample,
        Volume = Volume,
    };
}

/// <summary>A sound effect as data: layers mixed together, then master effects.</summary>
public sealed class SoundRecipe
{
    public string Name { get; set; } = "";
    public List<SoundLayer> Layers { get; set; } = new();
    public float Volume { get; set; } = 1f;
    /// <summary>When above 0, the mix is scaled so its loudest sample reaches this level (before Volume).</summary>
    public float NormalizePeak { get; set; }
    public float FadeIn { get; set; }
    public float FadeOut { get; set; }
    /// <summary>Optional echo; the sound grows by the echo's tail.</summary>
    public EchoSettings? Echo { get; set; }

    public SoundRecipe() { }
    public SoundRecipe(string name, params SoundLayer[] layers) { Name = name; Layers.AddRange(layers); }

    /// <summary>Length of the rendered sound in seconds (latest layer end, plus echo tail).</summary>
    public float Duration
    {
        get
        {
            float end = 0f;
            foreach (var l in Layers) end = Math.Max(end, Math.Max(0f, l.Start) + Math.Max(0f, l.Duration));
            if (Echo is not null && end > 0f) end += Echo.TailSeconds;
            return end;
        }
    }

    public float[] Render(int sampleRate = Synth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        var output = new float[Synth.SampleCount(Duration, sampleRate)];
        int longest = 0;
        foreach (var l in Layers) longest = Math.Max(longest, Synth.SampleCount(l.Duration, sampleRate));
        var scratch = new float[longest];
        foreach (var layer in Layers)
        {
            int n = Synth.SampleCount(layer.Duration, sampleRate);
            if (n == 0) continue;
            Span<float> voice = scratch.AsSpan(0, n);
            VoiceSettings settings = layer.ToVoice();
            Synth.RenderVoice(voice, sampleRate, in settings);
            Synth.MixInto(output, voice, Synth.SampleCount(layer.Start, sampleRate));
        }
        if (Echo is not null) Synth.Echo(output, sampleRate, Echo.Delay, Echo.Feedback, Echo.Mix);
        if (FadeIn > 0f) Synth.FadeIn(output, sampleRate, FadeIn);
        if (FadeOut > 0f) Synth.FadeOut(output, sampleRate, FadeOut);
        if (NormalizePeak > 0f) Synth.Normalize(output, NormalizePeak);
        Synth.Gain(output, Volume);
        Synth.Clamp(output);
        return output;
    }
}
