/*
 * Converts between note text, MIDI numbers and equal-tempered frequencies. Parsing rules live in
 * TryParseMidi; ParseMidi turns its false result into a FormatException, which FrequencyOf passes
 * on. NameOf goes the other way and spells with sharps only, so "Bb2" parses to 46 and comes back
 * as "A#2".
 */
using System.Globalization;

namespace Kelvanth.Engine.Generation;

/// <summary>Note names and MIDI numbers: "C4" = 60, "A4" = 69 = 440 Hz; sharps '#', flats 'b'.</summary>
public static class Pitch
{
    /// <summary>
    /// Twelve semitones double the frequency, so 81 gives 880 Hz; fractional input yields pitches
    /// between notes.
    /// </summary>
    public static double MidiToFrequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double FrequencyOf(string note) => MidiToFrequency(ParseMidi(note));

    /// <summary>Accepts a note name ("C4", "f#3", "Bb2", "C-1") or a MIDI number ("60"), 0..127.</summary>
    public static int ParseMidi(string note)
    {
        if (TryParseMidi(note, out int midi)) return midi;
        throw new FormatException($"Not a note: \"{note}\" (expected a name such as C4, F#3, Bb2 or a MIDI number 0-127).");
    }

    public static bool TryParseMidi(string? note, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(note)) return false;
        ReadOnlySpan<char> s = note.AsSpan().Trim();
        if (char.IsDigit(s[0]))
            return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi is >= 0 and <= 127;

        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semis < 0) return false;
        int i = 1;
        // Accidentals add up, so "C##4" is 62; a flat must be lowercase, though the note letter
        // may be either case.
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semis += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= s.Length || !int.TryParse(s[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            return false;
        // Octave -1 starts at 0, and an accidental may cross the octave boundary: "Cb4" is 5 * 12
        // - 1 = 59.
        int m = (octave + 1) * 12 + semis;
        if (m is < 0 or > 127) return false;
        midi = m;
        return true;
    }

    private static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static string NameOf(int midi) => $"{Names[((midi % 12) + 12) % 12]}{Math.DivRem(midi, 12).Quotient - 1}";
}
