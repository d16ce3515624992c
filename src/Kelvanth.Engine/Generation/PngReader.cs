/*
 * Decodes a PNG held in memory into a flat RGBA array and measures how two such arrays differ.
 * Decoding walks the chunks, gathers the compressed image data, inflates it in one go and then
 * undoes the row filters from top to bottom, since a row can depend on the one above. Pictures
 * come out with four bytes per pixel whichever colour type was stored, so the comparison can use
 * one index formula for both inputs. Unsupported formats and malformed data end in exceptions.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kelvanth.Engine.Generation;

/// <summary>
/// Reads the PNG files our tools write (screenshots, contact sheets): 8-bit RGB or RGBA, not interlaced, no
/// palette. Enough to compare two pictures pixel by pixel; anything else is refused with the reason.
/// </summary>
public static class PngReader
{
    /// <summary>
    /// Pixels run row by row from the top, so (x, y) starts at (y * Width + x) * 4. Record equality
    /// compares the array by reference; use PictureDifference.Of to compare contents.
    /// </summary>
    public readonly record struct Picture(int Width, int Height, byte[] Rgba);

    public static Picture Read(string path) => Decode(File.ReadAllBytes(path));

    public static Picture Decode(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so their bytes are joined before
        // inflating.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // The 12 bytes are length, type and CRC, four each. Adding as long keeps a huge length
            // from wrapping past this check. The CRC is stepped over, not compared.
            if (length < 0 || at + 12 + (long)length > png.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"PNG of bit depth {depth}, colour type {colour}, interlace {interlace} is not read here");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        // Both stay 0 when no IHDR chunk was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        // Each row is preceded by its filter byte: a 2x2 RGB picture has a stride of 6 and
        // inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros because the filters treat the row above the first as zero. The two
        // buffers swap after each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes of the same channel, already unfiltered; left
                // of the first pixel counts as 0.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = raw[row + 1 + i];
                // The cast keeps the low byte, as PNG filters work modulo 256: 200 + 100 gives 44.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                rgba[o] = line[px * channels];
                rgba[o + 1] = line[px * channels + 1];
                rgba[o + 2] = line[px * channels + 2];
                rgba[o + 3] = channels == 4 ? line[px * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Where two pictures of one size differ: the count of differing pixels and the box around them.</summary>
public readonly record struct PictureDifference(int Pixels, int Left, int Top, int Right, int Bottom, int LargestChannelStep)
{
    public bool Identical => Pixels == 0;

    /// <summary>Compares pixel by pixel; with <paramref name="mask"/> given, marks each differing pixel there (red on a grey copy of <paramref name="a"/>).</summary>
    public static PictureDifference Of(PngReader.Picture a, PngReader.Picture b, byte[]? mask = null)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"pictures of different sizes: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
        // The starting bounds lose to any real coordinate, so the first differing pixel sets all
        // four. Right and bottom are inclusive.
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, step = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                int o = (y * a.Width + x) * 4;
                int d = 0;
                // Alpha counts too, so pixels differing only in opacity are reported.
                for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a.Rgba[o + k] - b.Rgba[o + k]));
                // The mask needs width * height * 4 bytes. Equal pixels are written as well, hence
                // this comes before the skip below.
                if (mask != null)
                {
                    // Dividing by 6 halves the average, so grey stays at 127 or below and the red
                    // stands out.
                    byte grey = (byte)((a.Rgba[o] + a.Rgba[o + 1] + a.Rgba[o + 2]) / 6);
                    mask[o] = d > 0 ? (byte)255 : grey;
                    mask[o + 1] = mask[o + 2] = d > 0 ? (byte)0 : grey;
                    mask[o + 3] = 255;
                }
                if (d == 0) continue;
                count++;
                step = Math.Max(step, d);
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        }
        // Returning default keeps the starting bounds out of the result when nothing differs.
        return count == 0 ? default : new PictureDifference(count, left, top, right, bottom, step);
    }

    public override string ToString() => Identical
        ? "identical"
        : $"{Pixels} pixels differ, within x {Left}..{Right}, y {Top}..{Bottom}, by up to {LargestChannelStep} in a channel";
}
