/*
 * Turns float samples into a complete WAV file in memory: a fixed header, then one little-endian
 * 16-bit value per sample. Both Write overloads go through Encode, so the whole file exists as one
 * array before any byte reaches the disk or stream. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>Mono 16-bit PCM WAV output.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = Synth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        // Above 1,073,741,823 samples the doubling throws OverflowException instead of wrapping to
        // a wrong size.
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[HeaderSize + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // Counts the bytes after this field: the header less its first 8, plus the data; 100
        // samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);             // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);             // bits per sample
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        // With no samples the loop is skipped and the result is the bare header.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderSize + i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = Synth.DefaultSampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));

    public static void Write(Stream output, ReadOnlySpan<float> samples, int sampleRate = Synth.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Goes in at the stream's current position; the stream is left open for the caller.
        output.Write(Encode(samples, sampleRate));
    }

    /// <summary>Clamped to [-1, 1]; NaN becomes silence.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        // Not -32768, so that -1 and 1 mirror each other.
        if (v <= -1f) return -32767;
        if (v >= 1f) return 32767;
        // Ties go to the even value: 0.5 gives 16383.5, stored as 16384.
        return (short)MathF.Round(v * 32767f);
    }

    public static double DurationSeconds(ReadOnlySpan<float> samples, int sampleRate = Synth.DefaultSampleRate) =>
        Synth.DurationSeconds(samples.Length, sampleRate);
}
