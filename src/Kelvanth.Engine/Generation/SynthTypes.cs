namespace Kelvanth.Engine.Generation;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise; the frequency, when above 0, is a sample-and-hold rate (lower = grainier).</summary>
    Noise,
    /// <summary>Softer noise with less hiss (about -3 dB per octave).</summary>
    PinkNoise,
    /// <summary>Rumbling noise (about -6 dB per octave): surf, wind, engines.</summary>
    BrownNoise,
}

public enum SlideCurve
{
    Linear,
    /// <summary>Equal musical intervals per unit of time; sounds natural for drops and sweeps.</summary>
    Exponential,
}

public enum FilterKind
{
    None,
    /// <summary>Biquad (12 dB/oct) with resonance Q.</summary>
    LowPass,
    HighPass,
    BandPass,
    /// <summary>Gentle 6 dB/oct smoothing, no resonance.</summary>
    OnePoleLowPass,
    OnePoleHighPass,
}

/// <summary>ADSR in seconds; Sustain is a level 0..1. Release starts when the note's gate ends.</summary>
public sealed class Envelope
{
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; } = 0.05f;
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.05f;

    public Envelope() { }

    public Envelope(float attack, float decay, float sustain, float release)
    {
        Attack = attack; Decay = decay; Sustain = sustain; Release = release;
    }

    /// <summary>Hit shape: instant start, decays to silence.</summary>
    public static Envelope Pluck(float decay) => new(0f, decay, 0f, 0.01f);

    /// <summary>Level at time t (seconds) for a note held for gate seconds.</summary>
    public float LevelAt(double t, double gate)
    {
        if (t < 0) return 0f;
        if (t < gate) return HeldLevel(t);
        double r = t - gate;
        if (Release <= 0f || r >= Release) return 0f;
        return (float)(HeldLevel(gate) * (1.0 - r / Release));
    }

    private float HeldLevel(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1.0 - (1.0 - Sustain) * (t / Decay));
        return Sustain;
    }
}

public sealed class FilterSettings
{
    public FilterKind Kind { get; set; } = FilterKind.None;
    /// <summary>Cutoff (or centre, for band-pass) in Hz at the start of the sound.</summary>
    public float Cutoff { get; set; } = 1000f;
    /// <summary>Cutoff at the end of the sound, swept exponentially; 0 = no sweep.</summary>
    public float CutoffEnd { get; set; }
    /// <summary>Resonance of the biquad kinds; 0.707 is flat.</summary>
    public float Q { get; set; } = 0.707f;

    public FilterSettings() { }

    public FilterSettings(FilterKind kind, float cutoff, float cutoffEnd = 0f, float q = 0.707f)
    {
        Kind = kind; Cutoff = cutoff; CutoffEnd = cutoffEnd; Q = q;
    }
}

public sealed class EchoSettings
{
    public float Delay { get; set; } = 0.15f;
    /// <summary>Share of each repeat fed into the next, 0..0.95.</summary>
    public float Feedback { get; set; } = 0.35f;
    /// <summary>Level of the repeats against the dry sound.</summary>
    public float Mix { get; set; } = 0.4f;

    public EchoSettings() { }

    public EchoSettings(float delay, float feedback, float mix)
    {
        Delay = delay; Feedback = feedback; Mix = mix;
    }

    /// <summary>How long the repeats ring after the dry sound ends (until ~-40 dB, at most 2 s).</summary>
    public float TailSeconds
    {
        get
        {
            if (Delay <= 0f || Mix <= 0f) return 0f;
            float fb = Math.Clamp(Feedback, 0f, 0.95f);
            int repeats = fb <= 0.001f ? 1 : (int)Math.Ceiling(Math.Log(0.01 / Math.Max(Mix, 0.011)) / Math.Log(fb)) + 1;
            return Math.Min(Math.Clamp(repeats, 1, 32) * Delay, 2f);
        }
    }
}
