/*
 * Checks the PNG writer, the CRC, the pixel font's measurements and glyphs, and the contact sheet
 * built from them. The PNG output is judged by a small decoder kept here: ReadChunks splits the
 * file and verifies each checksum with SlowCrc, then DecodePixels unpacks the image data and
 * undoes the row filters. The font tests draw text and compare what appears with what Measure
 * promised. The sheet test counts colours in the rendered result and derives its size from the
 * label widths.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelvanth.Tests.Engine.Generation;

public class PngAndSheetTests
{
    // Bit-by-bit CRC-32, deliberately not the table version under test.
    private static uint SlowCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Bits are taken lowest first. Subtracting the low bit from zero gives a mask of all
            // ones when it is set and zero otherwise, so the polynomial is applied only for a set
            // bit, without a branch.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
        }
        return ~crc;
    }

    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<(string, byte[])>();
        int p = 8;
        while (p < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC, which
            // makes 12 bytes besides the data. The CRC covers type and data but not the length, so
            // the checked slice starts at p + 4.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            string type = Encoding.ASCII.GetString(png, p + 4, 4);
            byte[] data = png.AsSpan(p + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + len));
            Assert.Equal(SlowCrc(png.AsSpan(p + 4, len + 4)), crc);
            chunks.Add((type, data));
            p += 12 + len;
        }
        // Ending exactly at the file's length shows that no stray bytes follow the last chunk.
        Assert.Equal(png.Length, p);
        return chunks;
    }

    // Undoes the row filters a PNG decoder would meet (we only emit None/Sub, but accept Up too).
    private static byte[] DecodePixels(byte[] idat, int width, int height)
    {
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] f = raw.ToArray();
        int stride = width * 4;
        // Every row carries one filter byte before its pixels, hence stride + 1.
        Assert.Equal(height * (stride + 1), f.Length);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            byte filter = f[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = f[y * (stride + 1) + 1 + i];
                // Both predictors read already decoded bytes: the same channel one pixel back,
                // four bytes away, and the same byte in the row above. Outside the image they
                // count as 0. The sums wrap at 256, as the filters require.
                int left = i >= 4 ? px[y * stride + i - 4] : 0;
                int up = y > 0 ? px[(y - 1) * stride + i] : 0;
                px[y * stride + i] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + left),
                    2 => (byte)(v + up),
                    _ => throw new InvalidDataException($"unexpected filter {filter}"),
                };
            }
        }
        return px;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(64, 48)]
    public void Png_is_well_formed_and_round_trips_pixels(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        // The bytes are written straight into the buffer, so alpha varies along with the colours
        // and each channel must survive unchanged.
        for (int i = 0; i < c.Rgba.Length; i++) c.Rgba[i] = (byte)(i * 37 + i / 5);
        byte[] png = PngWriter.Encode(c);

        var chunks = ReadChunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(ch => ch.Type).ToArray());
        byte[] ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // These five bytes mean eight bits per channel, colour type 6 (RGBA), the standard
        // compression and filter methods, and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);
        Assert.Empty(chunks[2].Data);
        Assert.Equal(c.Rgba, DecodePixels(chunks[1].Data, w, h));
        Assert.Equal(png, PngWriter.Encode(c));
    }

    [Fact]
    public void Png_rejects_a_buffer_of_the_wrong_size() =>
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(4, 4, new byte[4 * 4 * 4 - 1]));

    /// <summary>
    /// The digits 1 to 9 are the customary test input for CRC-32, which ties the result to the
    /// standard and not only to SlowCrc.
    /// </summary>
    [Fact]
    public void Crc_matches_known_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Theory]
    [InlineData("A", 5, 7)]
    [InlineData("I.", 6, 7)]       // proportional: I is 3 wide, '.' 2, one gap
    [InlineData("AB:12", 25, 7)]   // a colon keeps a blank column before what follows
    [InlineData(":[", 7, 7)]
    [InlineData("HI\nA", 9, 16)]
    [InlineData("", 0, 0)]
    public void Measure_matches_what_is_drawn(string text, int w, int h)
    {
        // Measure counts no gap after the last glyph: "I." is 3 + 1 + 2 = 6. For two lines the
        // wider one sets the width, and the height is 7 + 2 + 7 = 16. Drawing at scale 2 must then
        // fill exactly twice the measured box.
        var font = PixelFont.Default;
        Assert.Equal((w, h), font.Measure(text));
        Assert.Equal((w * 3, h * 3), font.Measure(text, 3));
        if (text.Length == 0) return;
        var c = new PixelCanvas(80, 60);
        int end = font.Draw(c, 10, 10, text, Rgba32.White, 2);
        Assert.Equal((10, 10, w * 2, h * 2), c.OpaqueBounds());
        Assert.True(end > 10);
    }

    [Fact]
    public void Every_advertised_character_has_a_distinct_glyph()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-:.,!?'\"/\\()+=%#*<>[]";
        var seen = new HashSet<string>();
        foreach (char ch in chars)
        {
            Assert.True(PixelFont.Default.HasGlyph(ch), $"missing '{ch}'");
            var c = new PixelCanvas(8, 8);
            // Case must be kept here, otherwise a and A would draw the same and the set would
            // report a duplicate.
            PixelFont.Default.Draw(c, 0, 0, ch.ToString(), Rgba32.White, keepCase: true);
            Assert.True(c.CountOpaque() > 0, $"'{ch}' draws nothing");
            // Byte arrays compare by reference in a set, so the pixels are turned into a string.
            // Add returns false when an equal picture is already there.
            Assert.True(seen.Add(Convert.ToBase64String(c.Rgba)), $"'{ch}' looks like another glyph");
        }
        Assert.True(PixelFont.Default.HasGlyph('q'));  // lower case maps to upper
        Assert.False(PixelFont.Default.HasGlyph('~'));
    }

    [Fact]
    public void Contact_sheet_places_every_image_with_its_label()
    {
        // The transparent checker and black background keep other colours out of the counts below.
        // Seven images in three columns need three rows, the last holding one.
        var sheet = new ContactSheet { Columns = 3, Padding = 2, CheckerA = Rgba32.Transparent, Background = Rgba32.Black };
        var red = new Rgba32(255, 0, 0);
        for (int i = 0; i < 7; i++)
        {
            var img = new PixelCanvas(10, 10);
            img.Clear(red);
            sheet.Add($"S_{i}", img);
        }
        PixelCanvas c = sheet.Render();
        int reds = 0, labels = 0;
        for (int i = 0; i < c.Rgba.Length; i += 4)
        {
            var p = new Rgba32(c.Rgba[i], c.Rgba[i + 1], c.Rgba[i + 2], c.Rgba[i + 3]);
            // Only exact matches count: seven images of 100 pixels must appear whole, so a label
            // drawn over an image or a clipped cell would lower the number.
            if (p == red) reds++;
            else if (p == sheet.LabelColor) labels++;
        }
        Assert.Equal(7 * 100, reds);
        Assert.True(labels > 7 * 10);
        // The widest label sets the cell: digits are not all of one width.
        int cellW = 10;
        for (int i = 0; i < 7; i++) cellW = Math.Max(cellW, PixelFont.Default.MeasureWidth($"S_{i}"));
        int cellH = 10 + PixelFont.Default.GlyphHeight + 2;
        // One padding comes first, then each cell adds its own size plus one padding, in three
        // columns and three rows.
        Assert.Equal((2 + 3 * (cellW + 2), 2 + 3 * (cellH + 2)), (c.Width, c.Height));
        Assert.Equal(PngWriter.Encode(c), PngWriter.Encode(sheet.Render()));
    }
}
