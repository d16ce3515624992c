namespace Kelvanth.Engine.Generation;

/// <summary>A track's sound: one voice template played at each note's pitch.</summary>
public sealed class Instrument
{
    public Waveform Wave { get; set; } = Waveform.Square;
    public float Duty { get; set; } = 0.5f;
    public Envelope Envelope { get; set; } = new();
    public FilterSettings? Filter { get; set; }
    public float Volume { get; set; } = 0.5f;
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }
    /// <summary>Each note starts this many semitones above its pitch and slides down to it (kick drums, zaps).</summary>
    public float PitchDrop { get; set; }
    /// <summary>Seconds the drop takes; 0 = the note's whole length.</summary>
    public float PitchDropTime { get; set; }
    /// <summary>When above 0 every note plays at this frequency (noise drums); only velocity and length vary.</summary>
    public float FixedFrequency { get; set; }
    public int Seed { get; set; }
    public int CrushBits { get; set; }

    public static Instrument Kick() => new()
    {
        Wave = Waveform.Sine, PitchDrop = 24f, PitchDropTime = 0.06f, FixedFrequency = 50f,
        Envelope = new Envelope(0.001f, 0.25f, 0f, 0.02f), Volume = 0.9f,
    };

    public static Instrument Snare() => new()
    {
        Wave = Waveform.Noise, Envelope = new Envelope(0.001f, 0.14f, 0f, 0.02f),
        Filter = new FilterSettings(FilterKind.BandPass, 1800f, 0f, 0.8f), Volume = 0.7f, Seed = 11,
    };

    public static Instrument HiHat() => new()
    {
        Wave = Waveform.Noise, Envelope = new Envelope(0.001f, 0.04f, 0f, 0.01f),
        Filter = new FilterSettings(FilterKind.HighPass, 7000f), Volume = 0.35f, Seed = 23,
    };

    internal VoiceSettings ToVoice(int midi, double gateSeconds)
    {
        double f = FixedFrequency > 0f ? FixedFrequency : Pitch.MidiToFrequency(midi);
        bool drop = PitchDrop != 0f;
        return new VoiceSettings
        {
            Wave = Wave,
            FreqStart = drop ? f * Math.Pow(2.0, PitchDrop / 12.0) : f,
            FreqEnd = drop ? f : 0,
            Slide = SlideCurve.Exponential,
            SlideSeconds = PitchDropTime,
            Duty = Duty,
            VibratoHz = VibratoRate,
            VibratoSemitones = VibratoDepth,
            Seed = Seed + midi * 31,
            Envelope = Envelope ?? new Envelope(),
            Gate = gateSeconds,
            Filter = Filter,
            CrushBits = CrushBits,
            CrushDownsample = 1,
            Volume = Volume,
        };
    }
}

/// <summary>A note inside a pattern: starts at Step, held for Length steps.</summary>
public sealed class SongNote
{
    public int Step { get; set; }
    public int Length { get; set; } = 1;
    /// <summary>Note name ("C4", "F#3") or MIDI number ("60").</summary>
    public string Pitch { get; set; } = "C4";
    public float Velocity { get; set; } = 1f;

    public SongNote() { }

    public SongNote(int step, string pitch, int length = 1, float velocity = 1f)
    {
        Step = step; Pitch = pitch; Length = length; Velocity = velocity;
    }

    public SongNote(int step, int midi, int length = 1, float velocity = 1f)
        : this(step, midi.ToString(System.Globalization.CultureInfo.InvariantCulture), length, velocity) { }

    /// <summary>
    /// Tracker-style shorthand, one token per step separated by spaces: a pitch starts a note, "-" holds
    /// the previous note one more step, "." is a rest. A pitch may carry a velocity: "C4@0.6".
    /// Example: "C4 - . E4 G4@0.5 - - .".
    /// </summary>
    public static List<SongNote> ParseSteps(string steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var notes = new List<SongNote>();
        SongNote? current = null;
        int step = 0;
        foreach (string token in steps.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "-")
            {
                if (current is not null) current.Length++;
            }
            else if (token == ".")
            {
                current = null;
            }
            else
            {
                string pitch = token;
                float velocity = 1f;
                int at = token.IndexOf('@');
                if (at >= 0)
                {
                    pitch = token[..at];
                    if (!float.TryParse(token.AsSpan(at + 1), System.Globalization.NumberStyles.Float,
                            System.Globalization.CultureInfo.InvariantCulture, out velocity))
                        throw new FormatException($"Bad velocity in step {step}: \"{token}\".");
                }
                if (!Generation.Pitch.TryParseMidi(pitch, out _))
                    throw new FormatException($"Not a note in step {step}: \"{token}\" (use a name like C4, '-' to hold, '.' to rest).");
                current = new SongNote(step, pitch, 1, velocity);
                notes.Add(current);
            }
            step++;
        }
        return notes;
    }
}

public sealed class SongTrack
{
    public string Name { get; set; } = "";
    public Instrument Instrument { get; set; } = new();
    public float Volume { get; set; } = 1f;
    /// <summary>Semitones added to every note.</summary>
    public int Transpose { get; set; }
    /// <summary>Pattern id → notes. A pattern the track lacks is silence for this track.</summary>
    public Dictionary<string, List<SongNote>> Patterns { get; set; } = new();
    /// <summary>Own sequence of pattern ids, looped over the song (e.g. a drum loop); null = the song's arrangement.</summary>
    public List<string>? Arrangement { get; set; }

    public SongTrack() { }
    public SongTrack(string name, Instrument instrument) { Name = name; Instrument = instrument; }

    /// <summary>Adds a pattern from <see cref="SongNote.ParseSteps"/> shorthand.</summary>
    public SongTrack Pattern(string id, string steps)
    {
        Patterns[id] = SongNote.ParseSteps(steps);
        return this;
    }
}

/// <summary>
/// A song as data: tracks of notes grouped into fixed-length patterns, played in the order of the
/// arrangement. The rendered length is exactly arrangement × pattern steps at the tempo.
/// </summary>
public sealed class SongRecipe
{
    public string Name { get; set; } = "";
    public float Bpm { get; set; } = 120f;
    public int StepsPerBeat { get; set; } = 4;
    /// <summary>Steps per pattern (the loop unit).</summary>
    public int PatternSteps { get; set; } = 16;
    public List<SongTrack> Tracks { get; set; } = new();
    /// <summary>Pattern ids in play order; each entry lasts PatternSteps steps.</summary>
    public List<string> Arrangement { get; set; } = new();
    public float Volume { get; set; } = 1f;
    /// <summary>When above 0, the mix is scaled so its peak reaches this level (before Volume).</summary>
    public float NormalizePeak { get; set; } = 0.9f;
    /// <summary>Release tails past the end wrap to the start, so the song loops without a click or gap.</summary>
    public bool Loop { get; set; } = true;

    public double StepSeconds => 60.0 / (Bpm * StepsPerBeat);
    public int TotalSteps => Arrangement.Count * PatternSteps;
    public double DurationSeconds => TotalSteps * StepSeconds;

    public float[] Render(int sampleRate = Synth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Validate();
        double stepSamples = StepSeconds * sampleRate;
        int songSamples = (int)Math.Round(TotalSteps * stepSamples);
        int total = songSamples;
        if (!Loop)
        {
            float maxRelease = 0f;
            foreach (var t in Tracks) maxRelease = Math.Max(maxRelease, t.Instrument.Envelope?.Release ?? 0f);
            total += Synth.SampleCount(maxRelease, sampleRate);
        }
        var output = new float[total];
        if (songSamples == 0) return output;

        // identical notes (pitch and length) are rendered once per track and reused
        var cache = new Dictionary<(int Midi, int Length), float[]>();
        foreach (var track in Tracks)
        {
            cache.Clear();
            List<string> order = track.Arrangement ?? Arrangement;
            if (order.Count == 0) continue;
            Envelope env = track.Instrument.Envelope ?? new Envelope();
            for (int section = 0; section < Arrangement.Count; section++)
            {
                if (!track.Patterns.TryGetValue(order[section % order.Count], out var notes)) continue;
                foreach (var note in notes)
                {
                    int midi = Math.Clamp(Pitch.ParseMidi(note.Pitch) + track.Transpose, 0, 127);
                    int length = Math.Max(1, note.Length);
                    if (!cache.TryGetValue((midi, length), out float[]? voice))
                    {
                        double gate = length * StepSeconds;
                        voice = new float[Synth.SampleCount(gate + env.Release, sampleRate)];
                        VoiceSettings settings = track.Instrument.ToVoice(midi, gate);
                        Synth.RenderVoice(voice, sampleRate, in settings);
                        cache[(midi, length)] = voice;
                    }
                    long absStep = (long)section * PatternSteps + note.Step;
                    int start = (int)Math.Round(absStep * stepSamples);
                    float gain = note.Velocity * track.Volume;
                    Synth.MixInto(output, voice, start, gain);
                    int overflow = start + voice.Length - output.Length;
                    if (Loop && overflow > 0)
                        Synth.MixInto(output, voice.AsSpan(voice.Length - overflow), 0, gain);
                }
            }
        }
        if (NormalizePeak > 0f) Synth.Normalize(output, NormalizePeak);
        Synth.Gain(output, Volume);
        Synth.Clamp(output);
        return output;
    }

    /// <summary>Throws InvalidDataException naming the first authoring mistake found.</summary>
    public void Validate()
    {
        string who = Name.Length > 0 ? $"Song '{Name}'" : "Song";
        if (!(Bpm > 0f)) throw new InvalidDataException($"{who}: tempo must be above 0 bpm, got {Bpm}.");
        if (StepsPerBeat < 1) throw new InvalidDataException($"{who}: steps per beat must be at least 1, got {StepsPerBeat}.");
        if (PatternSteps < 1) throw new InvalidDataException($"{who}: pattern length must be at least 1 step, got {PatternSteps}.");
        bool anyFollows = false;
        foreach (var t in Tracks) anyFollows |= t.Arrangement is null;
        if (anyFollows)
        {
            // a typo in the arrangement would otherwise render as a silent section
            foreach (string id in Arrangement)
            {
                bool known = false;
                foreach (var t in Tracks)
                    if (t.Arrangement is null && t.Patterns.ContainsKey(id)) { known = true; break; }
                if (!known) throw new InvalidDataException($"{who}: arrangement names pattern '{id}', which no track defines.");
            }
        }
        foreach (var t in Tracks)
        {
            if (t.Arrangement is not null)
                foreach (string id in t.Arrangement)
                    if (!t.Patterns.ContainsKey(id))
                        throw new InvalidDataException($"{who}, track '{t.Name}': its arrangement names pattern '{id}', which it does not define.");
            foreach (var (id, notes) in t.Patterns)
                foreach (var n in notes)
                {
                    if (n.Step < 0 || n.Step >= PatternSteps)
                        throw new InvalidDataException($"{who}, track '{t.Name}', pattern '{id}': note at step {n.Step} lies outside the {PatternSteps}-step pattern.");
                    if (!Pitch.TryParseMidi(n.Pitch, out _))
                        throw new InvalidDataException($"{who}, track '{t.Name}', pattern '{id}': \"{n.Pitch}\" at step {n.Step} is not a note.");
                }
        }
    }
}
