/*
 * Encodes a straight RGBA byte buffer as a PNG image. The Encode overloads and the path-based
 * Write all end in the stream-based Write, which checks the size and then emits the signature,
 * IHDR, a single IDAT and IEND, in the order the format requires. Rows are filtered and compressed
 * into memory first, because a chunk's length has to precede its data. WriteChunk frames each
 * chunk and closes it with a checksum from Crc32, whose lookup table is built once and then only
 * read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>Writes 8-bit RGBA PNG files (no palette, no interlace).</summary>
public static class PngWriter
{
    /// <summary>
    /// Written raw ahead of the first chunk, without length or checksum, since readers identify a
    /// PNG by these leading bytes.
    /// </summary>
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(PixelCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return Encode(canvas.Width, canvas.Height, canvas.Rgba);
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        using var ms = new MemoryStream();
        Write(ms, width, height, rgba);
        return ms.ToArray();
    }

    public static void Write(string path, PixelCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        using var fs = File.Create(path);
        Write(fs, canvas.Width, canvas.Height, canvas.Rgba);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} must be positive.");
        // The product is taken as long so a huge size cannot wrap round and match by accident.
        // Passing the check also proves that width * height * 4 fits an int, which the row offsets
        // below rely on.
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Pixel buffer holds {rgba.Length} bytes, {width}x{height} RGBA needs {(long)width * height * 4}.", nameof(rgba));

        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, ihdr);

        int stride = width * 4;
        // The capacity is only a starting guess of half the filtered size; the stream grows when
        // the data compresses less well.
        using (var raw = new MemoryStream(height * (stride + 1) / 2 + 64))
        {
            // This stream must be disposed before raw is read, because disposal writes the last
            // compressed block and the zlib trailer. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // filter "Sub" on every row: flat pixel-art areas become runs of zeros
                byte[] row = new byte[stride + 1];
                row[0] = 1;
                for (int y = 0; y < height; y++)
                {
                    ReadOnlySpan<byte> src = rgba.Slice(y * stride, stride);
                    // The first pixel has no left neighbour, so its four bytes are stored
                    // unchanged.
                    for (int i = 0; i < 4; i++) row[1 + i] = src[i];
                    // Differences wrap modulo 256: 10 after 250 is stored as 16, and a decoder
                    // gets 250 + 16 = 266, which wraps back to 10.
                    for (int i = 4; i < stride; i++) row[1 + i] = (byte)(src[i] - src[i - 4]);
                    z.Write(row);
                }
            }
            // GetBuffer avoids a copy but returns the whole backing array, so the span is cut to
            // the bytes really written.
            WriteChunk(output, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length field, so the register is carried
        // from one Update call into the next.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected, poly 0xEDB88320) as used by PNG and zip.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Pushes one byte through the register bit by bit. For n = 128, seven plain shifts
            // leave 1, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Feeds bytes into a running (pre-inverted) register; start with 0xFFFFFFFF and invert at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] t = Table;
        foreach (byte b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}
