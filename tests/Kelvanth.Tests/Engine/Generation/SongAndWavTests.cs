/*
 * Checks the music generator from note text to audio file: pitch names, step shorthand, song
 * length and timing, looping, error messages and the WAV encoding. Songs are described as a
 * SongRecipe whose tracks hold named patterns, and an arrangement lists the patterns in playing
 * order; Render turns this into float samples, which WavWriter packs as 16-bit data. Most tests
 * compute the expected sample positions from the tempo by hand. Mistakes in a recipe are expected
 * to surface at Render, not while the recipe is being built.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvanth.Tests.Engine.Generation;

public class SongAndWavTests
{
    /// <summary>
    /// Render called without a rate is expected to work at this rate, so the expected lengths below
    /// are multiplied by it.
    /// </summary>
    private const int Sr = 44100;

    // Four short patterns arranged into a ~46 s sea shanty loop.
    internal static SongRecipe Shanty() => new()
    {
        Name = "shanty",
        Bpm = 125,
        PatternSteps = 16,
        Tracks =
        {
            new SongTrack("lead", new Instrument { Wave = Waveform.Square, Duty = 0.25f, VibratoRate = 5f, VibratoDepth = 0.2f, Volume = 0.4f })
                .Pattern("a", "E5 - G5 - A5 - - . G5 - E5 - D5 - - .")
                .Pattern("b", "C5 - D5 - E5 - G5 - A5 G5 E5 - - - . ."),
            new SongTrack("bass", new Instrument
                {
                    Wave = Waveform.Triangle, Envelope = new Envelope(0.005f, 0.1f, 0.8f, 0.1f),
                    Filter = new FilterSettings(FilterKind.LowPass, 900f),
                })
                .Pattern("a", "A2 - - - A2 - - - E2 - - - E2 - - -")
                .Pattern("b", "F2 - - - F2 - - - G2 - - - G2 - - -"),
            new SongTrack("kick", Instrument.Kick()) { Arrangement = ["d"] }
                .Pattern("d", "C2 . . . C2 . . . C2 . . . C2 . . ."),
            new SongTrack("snare", Instrument.Snare()) { Arrangement = ["d"] }
                .Pattern("d", ". . . . C4 . . . . . . . C4 . C4@0.4 ."),
            new SongTrack("hat", Instrument.HiHat()) { Arrangement = ["d"] }
                .Pattern("d", "C6 C6@0.5 C6 C6@0.5 C6 C6@0.5 C6 C6@0.5 C6 C6@0.5 C6 C6@0.5 C6 C6@0.5 C6 C6@0.5"),
        },
        Arrangement = ["a", "a", "b", "a", "a", "b", "b", "a", "a", "a", "b", "a", "a", "b", "b", "a", "a", "b", "a", "a", "b", "b", "a", "a"],
    };

    [Fact]
    public void Song_renders_deterministically_for_its_full_length()
    {
        var song = Shanty();
        // The second render uses a newly built recipe, so equal samples cannot come from state
        // kept in the first one.
        float[] a = song.Render(), b = Shanty().Render();
        Assert.Equal(a, b);
        Assert.True(song.DurationSeconds > 45);
        // A sixteenth at 125 bpm lasts 0.12 s, so 24 sections of 16 steps make 46.08 s, or
        // 2,032,128 samples.
        Assert.Equal((int)Math.Round(song.DurationSeconds * Sr), a.Length);
        Assert.Equal(0.9f, Synth.Peak(a), 3);
        // the music keeps going to the end, not just the first patterns
        Assert.True(Synth.Rms(a.AsSpan(a.Length - Sr)) > 0.05);
    }

    [Theory]
    [InlineData(120f, 4, 16, 2, 4.0)]   // 32 sixteenths at 120 bpm
    [InlineData(90f, 4, 16, 3, 8.0)]
    [InlineData(140f, 2, 8, 5, 60.0 / 140 / 2 * 40)]
    [InlineData(100f, 3, 12, 1, 2.4)]  // triplet grid
    public void Song_length_is_tempo_times_steps(float bpm, int stepsPerBeat, int patternSteps, int sections, double seconds)
    {
        // Length is 60 / bpm / steps per beat × pattern steps × sections: at 100 bpm with three
        // steps per beat, 12 steps of 0.2 s give 2.4 s. The single short note shows that silence
        // after the last note still counts.
        var song = new SongRecipe { Bpm = bpm, StepsPerBeat = stepsPerBeat, PatternSteps = patternSteps };
        song.Tracks.Add(new SongTrack("t", new Instrument()) { Patterns = { ["p"] = [new SongNote(0, "A4", 2)] } });
        for (int i = 0; i < sections; i++) song.Arrangement.Add("p");
        Assert.Equal(seconds, song.DurationSeconds, 6);
        Assert.Equal((int)Math.Round(seconds * Sr), song.Render().Length);
    }

    [Fact]
    public void Notes_start_on_their_step()
    {
        const int rate = 8000; // 1000 samples per step at 120 bpm
        // A peak of 0 leaves the level as synthesised, which the exact -0.5 below depends on. The
        // envelope has no attack or release, so the note begins and stops sharply on its step.
        var song = new SongRecipe { Bpm = 120, PatternSteps = 8, NormalizePeak = 0f };
        song.Tracks.Add(new SongTrack("t", new Instrument { Wave = Waveform.Triangle, Envelope = new Envelope(0f, 0f, 1f, 0f) })
            .Pattern("p", ". . . A4 . . . ."));
        song.Arrangement.AddRange(["p", "p"]);
        float[] s = song.Render(rate);
        Assert.Equal(16000, s.Length);
        // The note is on the fourth step, index 3, so it starts at sample 3000 and ends at 4000.
        // The second pattern begins at 8000 and its note at 11000, with pure silence between the
        // two.
        Assert.Equal(3000, Array.FindIndex(s, v => v != 0f));
        Assert.All(s[4000..11000], v => Assert.Equal(0f, v));
        Assert.Equal(-0.5f, s[11000]); // triangle starts at its trough, instrument volume 0.5
    }

    [Fact]
    public void Release_tails_wrap_to_the_start_of_a_looping_song()
    {
        SongRecipe Make(bool loop)
        {
            // The note takes the last of four steps, so it ends exactly with the song and its 0.2
            // s release has to go somewhere: round to the start when looping, past the end
            // otherwise.
            var song = new SongRecipe { Bpm = 120, PatternSteps = 4, NormalizePeak = 0f, Loop = loop };
            song.Tracks.Add(new SongTrack("t", new Instrument { Envelope = new Envelope(0f, 0f, 1f, 0.2f) })
                .Pattern("p", ". . . A4"));
            song.Arrangement.Add("p");
            return song;
        }
        float[] looped = Make(true).Render(), open = Make(false).Render();
        // Four steps of 0.125 s are half a second, so a looping song keeps its exact length while
        // the open one grows by the release.
        Assert.Equal(Sr / 2, looped.Length);
        Assert.Equal(Sr / 2 + Synth.SampleCount(0.2), open.Length);
        // the last note's tail is heard at the loop start only when looping
        Assert.True(Synth.Rms(looped.AsSpan(0, 1000)) > 0.1);
        Assert.Equal(0.0, Synth.Rms(open.AsSpan(0, 1000)));
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below and the second must appear in
    /// the message. A key without a matching case would leave the song valid, and the test would
    /// fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BadSongs => new()
    {
        { "tempo", "tempo" },
        { "missing pattern", "'z'" },
        { "step outside pattern", "step 20" },
        { "bad pitch", "\"H9\"" },
        { "track arrangement", "'q'" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void Authoring_mistakes_are_reported_with_context(string mistake, string expectedInMessage)
    {
        // The song is valid at this point, so the exception can come only from the one thing each
        // case then breaks.
        var song = new SongRecipe { Name = "bad", PatternSteps = 16, Arrangement = ["a"] };
        var track = new SongTrack("lead", new Instrument()).Pattern("a", "C4");
        song.Tracks.Add(track);
        switch (mistake)
        {
            case "tempo": song.Bpm = 0; break;
            case "missing pattern": song.Arrangement.Add("z"); break;
            // The pattern has 16 steps, numbered from 0, so step 20 lies beyond its end.
            case "step outside pattern": track.Patterns["a"].Add(new SongNote(20, "C4")); break;
            case "bad pitch": track.Patterns["a"].Add(new SongNote(1, "H9")); break;
            // The track's own arrangement names a pattern that the track does not have, while the
            // song's arrangement remains correct.
            case "track arrangement": song.Tracks.Add(new SongTrack("drum", new Instrument()) { Arrangement = ["q"] }); break;
        }
        var ex = Assert.Throws<InvalidDataException>(() => song.Render());
        Assert.Contains(expectedInMessage, ex.Message);
    }

    /// <summary>
    /// The number is (octave + 1) × 12 plus the semitone: C#4 is 5 × 12 + 1 = 61. A sharp may cross
    /// into the next octave, as B#3 does at 60, and a bare number is taken as it is.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("c#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("B#3", 60)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("72", 72)]
    public void Note_names_map_to_midi(string name, int midi) => Assert.Equal(midi, Pitch.ParseMidi(name));

    /// <summary>
    /// Besides unknown letters and a missing octave, values past 127 are refused, whether named
    /// (G#9 would be 128) or given as a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("G#9")]
    [InlineData("128")]
    public void Bad_note_names_are_rejected(string name) => Assert.Throws<FormatException>(() => Pitch.ParseMidi(name));

    [Fact]
    public void Step_shorthand_builds_notes_with_lengths_and_velocities()
    {
        // Each token takes one step: a dash lengthens the note before it, a dot is a rest and @
        // sets the velocity. C4 therefore holds steps 0 to 2, E4 falls on step 4 and G4 lasts from
        // 5 to 6.
        var notes = SongNote.ParseSteps("C4 - - . E4@0.5 G4 - .");
        Assert.Equal(3, notes.Count);
        Assert.Equal((0, 3, "C4", 1f), (notes[0].Step, notes[0].Length, notes[0].Pitch, notes[0].Velocity));
        Assert.Equal((4, 1, "E4", 0.5f), (notes[1].Step, notes[1].Length, notes[1].Pitch, notes[1].Velocity));
        Assert.Equal((5, 2, "G4", 1f), (notes[2].Step, notes[2].Length, notes[2].Pitch, notes[2].Velocity));
        Assert.Throws<FormatException>(() => SongNote.ParseSteps("C4 x"));
        Assert.Equal(440.0, Pitch.MidiToFrequency(69), 9);
        Assert.Equal(261.6256, Pitch.FrequencyOf("C4"), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(22050)]
    public void Wav_header_describes_mono_16_bit_data(int count)
    {
        var samples = new float[count];
        // The values run from -1 to 1 in thirds and repeat every seven samples. A count of 0 skips
        // the loop and must still give a complete 44-byte header.
        for (int i = 0; i < count; i++) samples[i] = (i % 7 - 3) / 3f;
        byte[] wav = WavWriter.Encode(samples, 22050);
        ReadOnlySpan<byte> w = wav;

        Assert.Equal(44 + 2 * count, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own eight-byte start, so it is 36 plus two bytes per
        // sample, while the data size further down counts the samples alone.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(w[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(w[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[20..]));       // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[22..]));       // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(w[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(w[28..]));   // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(w[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(w[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(2 * count, BinaryPrimitives.ReadInt32LittleEndian(w[40..]));
        Assert.Equal(count / 22050.0, WavWriter.DurationSeconds(samples, 22050));
    }

    /// <summary>
    /// Input is clamped to -1 to 1 and scaled by 32767 on both sides, so -1 gives -32767 and not
    /// -32768. A half is 16383.5, rounded to 16384, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(float.NaN, 0)]
    public void Samples_convert_to_clamped_pcm(float v, short pcm) => Assert.Equal(pcm, WavWriter.ToPcm16(v));
}
